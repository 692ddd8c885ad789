namespace Tunelark.Platform.Audio;

/// <summary>
/// The engine's audio: owns the mixer and the output device, publishes finished clip loads on the main thread and
/// keeps every source's playing position. With a device the mixer runs in the device's fill callback and positions
/// follow what it has mixed, smoothed with the engine clock. Without one (headless, no sound card) voices advance on
/// the engine clock, so positions read right and sounds still end.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    /// <summary>Voices that can sound at once (clips plus one-shots); when full, the oldest one-shot makes room.</summary>
    public const int MaxVoices = 128;
    /// <summary>Output rate asked of the device (the usual native rate, so the device does not resample again).</summary>
    public const int PreferredSampleRate = 48000;
    // A reading further than this from the mixer's report is replaced by the report rather than eased towards it.
    private const double SnapSeconds = 0.1;
    // Share of the remaining difference to the mixer's report taken each frame.
    private const double Correction = 0.1;

    public static AudioSystem? instance { get; private set; }

    private static float _masterVolume = 1f;
    /// <summary>Gain applied to the whole mix, 0..1.</summary>
    public static float masterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (instance != null) instance._mixer.masterVolume = _masterVolume;
        }
    }

    private sealed class Slot
    {
        public bool inUse;
        public AudioSource? owner;
        public bool oneShot;
        public AudioClip? clip;
        public ClipData? data;
        public float scale = 1f;
        public float pitch = 1f;
        public bool loop;
        public int serial;
        public bool paused;
        // Position in clip frames as the main thread reads it.
        public double position;
        public long startOrder;
        public int requestFrame;
    }

    private readonly IAudioDevice? _device;
    private readonly AudioMixer _mixer;
    private readonly AudioFill? _fill;
    private readonly Slot[] _slots = new Slot[MaxVoices];
    private readonly VoiceReport[] _reports = new VoiceReport[MaxVoices];
    private readonly List<AudioSource> _waitingForClips = new();
    private int _serial;
    private long _startCounter;
    private int _loggedFaults;
    private bool _warnedFull;
    private bool _shutDown;

    /// <summary>True when sound goes to an output device; false means positions follow the engine clock.</summary>
    public bool hasDevice => _device != null;
    public int outputSampleRate => _mixer.sampleRate;
    public int outputChannels => _mixer.channels;

    /// <summary>Voices in use (clips playing or paused, and one-shots).</summary>
    public int activeVoices
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _slots.Length; i++) if (_slots[i].inUse) n++;
            return n;
        }
    }

    private AudioSystem(IAudioDevice? device)
    {
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new Slot();
        _mixer = new AudioMixer(device?.sampleRate ?? PreferredSampleRate, device?.channels ?? 2, MaxVoices) { masterVolume = _masterVolume };
        if (device == null) return;
        _fill = _mixer.Mix;
        try
        {
            device.Start(_fill);
            _device = device;
        }
        catch (Exception e)
        {
            Log.Warning("The audio device would not start (" + e.Message + "): sound is silent and audio clocks follow the engine clock.");
            try { device.Dispose(); } catch (Exception) { }
        }
    }

    /// <summary>Creates the audio system, opening the backend's audio output unless the engine options turn audio off.</summary>
    public static void Boot(IBackend backend)
    {
        instance?.Shutdown();
        _masterVolume = 1f;
        IAudioDevice? device = null;
        if (Engine.options.audio)
        {
            try { device = backend.OpenAudio(PreferredSampleRate, 2); }
            catch (Exception e) { Log.Warning("Could not open the audio output: " + e.Message); }
        }
        instance = new AudioSystem(device);
    }

    public void EarlyUpdate()
    {
        if (_device == null) _mixer.Advance(Time.unscaledDeltaTime);
        // After the advance, so a source that starts on a finished load reads 0 in this frame, like one started in Update.
        AudioClip.DeliverFinishedLoads(this);
        if (_mixer.faults != _loggedFaults)
        {
            _loggedFaults = _mixer.faults;
            var fault = _mixer.lastFault;
            Log.Error("The audio mixer failed and played silence: " + (fault?.ToString() ?? "unknown error"));
        }
        _mixer.CopyReports(_reports);
        double dt = Time.unscaledDeltaTime;
        for (int i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            if (!s.inUse) continue;
            if (s.owner == null || s.owner.isDestroyed) { Stop(i); continue; }
            ref var r = ref _reports[i];
            var d = s.data!;
            if (r.serial != s.serial)
            {
                // The mixer has not applied the latest start, seek or pause yet: run on the engine clock meanwhile
                // (not in the frame of the request, which is where the reading starts from).
                if (!s.paused && _device != null && s.requestFrame != Time.frameCount) s.position = Wrap(s, s.position + dt * d.frequency * s.pitch);
                continue;
            }
            if (r.state is VoiceState.Ended or VoiceState.Idle)
            {
                s.position = d.frames;
                var owner = s.owner;
                bool primary = !s.oneShot;
                Release(i);
                if (primary) owner.VoiceEnded(i);
                continue;
            }
            if (s.paused || r.state == VoiceState.Paused || _device == null) { s.position = r.position; continue; }
            s.position = Smooth(s, r.position, dt);
        }
    }

    public void LateTick() { }

    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        for (int i = 0; i < _slots.Length; i++) if (_slots[i].inUse) Stop(i);
        _waitingForClips.Clear();
        try { _device?.Dispose(); } catch (Exception e) { Log.Exception(e); }
        if (instance == this) instance = null;
    }

    // ----- positions -----

    /// <summary>
    /// Moves the reading forward on the engine clock and eases it towards the mixer's report, which advances in
    /// whole buffers: readers once per frame then see a steady clock instead of buffer-sized steps.
    /// </summary>
    private static double Smooth(Slot s, double reported, double dt)
    {
        var d = s.data!;
        double predicted = s.position + dt * d.frequency * s.pitch;
        double err = reported - predicted;
        double next;
        if (Math.Abs(err) > SnapSeconds * d.frequency) next = reported;
        else next = Math.Max(predicted + err * Correction, s.position);
        return Wrap(s, next);
    }

    private static double Wrap(Slot s, double pos)
    {
        int frames = s.data!.frames;
        if (pos < frames) return pos;
        return s.loop && frames > 0 ? pos % frames : frames;
    }

    // ----- voices (main thread) -----

    internal double Position(int voice) => _slots[voice].position;
    internal bool IsOwnedBy(int voice, AudioSource source) => (uint)voice < MaxVoices && _slots[voice].inUse && _slots[voice].owner == source;

    internal int Start(AudioSource owner, AudioClip clip, ClipData data, double startFrame, float gain, float scale, float pitch, bool loop, bool oneShot)
    {
        int v = FindFreeSlot();
        if (v < 0)
        {
            if (!_warnedFull) Log.Warning($"All {MaxVoices} voices are busy: '{clip.name}' was not played.");
            _warnedFull = true;
            return -1;
        }
        var s = _slots[v];
        s.inUse = true;
        s.owner = owner;
        s.oneShot = oneShot;
        s.clip = clip;
        s.data = data;
        s.scale = scale;
        s.pitch = pitch;
        s.loop = loop;
        s.paused = false;
        s.position = startFrame;
        s.serial = ++_serial;
        s.requestFrame = Time.frameCount;
        s.startOrder = ++_startCounter;
        _mixer.Post(new MixCommand { kind = MixCommandKind.Start, voice = v, serial = s.serial, data = data, position = startFrame, gain = gain * scale, pitch = pitch, loop = loop });
        return v;
    }

    internal void Pause(int v)
    {
        var s = _slots[v];
        if (s.paused) return;
        s.paused = true;
        s.serial = ++_serial;
        _mixer.Post(new MixCommand { kind = MixCommandKind.Pause, voice = v, serial = s.serial, position = s.position });
    }

    internal void Resume(int v)
    {
        var s = _slots[v];
        if (!s.paused) return;
        s.paused = false;
        _mixer.Post(new MixCommand { kind = MixCommandKind.Resume, voice = v, serial = s.serial });
    }

    internal void Seek(int v, double frame)
    {
        var s = _slots[v];
        s.position = frame;
        s.serial = ++_serial;
        s.requestFrame = Time.frameCount;
        _mixer.Post(new MixCommand { kind = MixCommandKind.Seek, voice = v, serial = s.serial, position = frame });
    }

    internal void SetParams(int v, float gain, float pitch, bool loop)
    {
        var s = _slots[v];
        s.pitch = pitch;
        if (!s.oneShot) s.loop = loop;
        _mixer.Post(new MixCommand { kind = MixCommandKind.Params, voice = v, gain = gain * s.scale, pitch = pitch, loop = s.loop });
    }

    internal void Stop(int v)
    {
        if (!_slots[v].inUse) return;
        _mixer.Post(new MixCommand { kind = MixCommandKind.Stop, voice = v });
        Release(v);
    }

    // ----- per source -----

    internal void PauseOneShots(AudioSource owner)
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            if (s.inUse && s.oneShot && s.owner == owner) Pause(i);
        }
    }

    internal void ResumeOneShots(AudioSource owner)
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            if (s.inUse && s.oneShot && s.owner == owner) Resume(i);
        }
    }

    internal void StopOneShots(AudioSource owner)
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            if (s.inUse && s.oneShot && s.owner == owner) Stop(i);
        }
    }

    internal void UpdateParams(AudioSource owner, float gain, float pitch, bool loop)
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            if (s.inUse && s.owner == owner) SetParams(i, gain, pitch, loop);
        }
    }

    internal int OneShotCount(AudioSource owner)
    {
        int n = 0;
        for (int i = 0; i < _slots.Length; i++) if (_slots[i].inUse && _slots[i].oneShot && _slots[i].owner == owner) n++;
        return n;
    }

    /// <summary>Stops every voice of a clip that is being unloaded.</summary>
    internal void StopVoicesOf(AudioClip clip)
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            if (!s.inUse || s.clip != clip) continue;
            var owner = s.owner;
            bool primary = !s.oneShot;
            Stop(i);
            if (primary) owner?.VoiceStopped(i);
        }
    }

    // ----- sources waiting for their clip to load -----

    internal void WaitForClip(AudioSource source)
    {
        if (!_waitingForClips.Contains(source)) _waitingForClips.Add(source);
    }

    internal void ClipLoadEnded(AudioClip clip)
    {
        for (int i = _waitingForClips.Count - 1; i >= 0; i--)
        {
            var src = _waitingForClips[i];
            if (src.isDestroyed || src.pendingClip == null) { _waitingForClips.RemoveAt(i); continue; }
            if (src.pendingClip != clip) continue;
            _waitingForClips.RemoveAt(i);
            try { src.PendingClipLoaded(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private int FindFreeSlot()
    {
        int oldest = -1;
        for (int i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            if (!s.inUse) return i;
            if (s.oneShot && (oldest < 0 || s.startOrder < _slots[oldest].startOrder)) oldest = i;
        }
        if (oldest >= 0) Stop(oldest);
        return oldest;
    }

    private void Release(int v)
    {
        var s = _slots[v];
        s.inUse = false;
        s.owner = null;
        s.clip = null;
        s.data = null;
        s.paused = false;
    }
}
