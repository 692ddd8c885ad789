namespace Tunelark.Platform.Audio;

/// <summary>
/// Plays a clip, and one-shots over it. Audio ignores <see cref="Time.timeScale"/>: only <see cref="Pause"/> holds it.
/// Disabling or destroying the source stops everything it plays.
/// <para>
/// <see cref="time"/> reads the playing position. When a clip that does not loop plays to its end,
/// <see cref="isPlaying"/> turns false, <see cref="reachedEnd"/> turns true and <see cref="time"/> reads the clip's
/// length until the next Play, Stop, seek or clip change. After <see cref="Stop"/> it reads 0.
/// </para>
/// </summary>
public sealed class AudioSource : Component
{
    public const float MaxPitch = 4f;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private bool _loop;
    private int _voice = -1;
    private AudioSystem? _system;
    private bool _paused;
    private bool _reachedEnd;
    // Where the next Play starts, set by seeking a source that is not playing.
    private double _startSeconds;
    private AudioClip? _pendingClip;

    /// <summary>Play when the source becomes active and enabled (for sources set up by a scene builder or template).</summary>
    public bool playOnAwake;

    /// <summary>The clip that <see cref="Play"/> plays. Changing it stops the source.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (value == _clip) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            PushParams();
        }
    }

    /// <summary>Silences the source without stopping it: positions keep advancing.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            if (value == _mute) return;
            _mute = value;
            PushParams();
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            if (value == _loop) return;
            _loop = value;
            PushParams();
        }
    }

    /// <summary>Playback rate (and so pitch), 0..<see cref="MaxPitch"/>; 1 plays at the recorded speed.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, MaxPitch);
            if (p == _pitch) return;
            _pitch = p;
            PushParams();
        }
    }

    /// <summary>True while the clip plays (not paused), including while Play waits for a loading clip.</summary>
    public bool isPlaying => (HasVoice || _pendingClip != null) && !_paused;
    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/>, <see cref="Stop"/> or <see cref="Play"/>.</summary>
    public bool isPaused => _paused;
    /// <summary>True once a clip that does not loop has played to its end; cleared by Play, Stop, seeking or a clip change.</summary>
    public bool reachedEnd => _reachedEnd;
    /// <summary>One-shots of this source still sounding.</summary>
    public int oneShotsPlaying => AudioSystem.instance?.OneShotCount(this) ?? 0;

    /// <summary>Playing position in seconds. Setting it seeks; on a source that is not playing it sets where Play starts.</summary>
    public float time
    {
        get => (float)timeAsDouble;
        set => SeekSeconds(value);
    }

    /// <summary><see cref="time"/> in double precision, for song clocks.</summary>
    public double timeAsDouble
    {
        get
        {
            var d = _clip?.data;
            if (d == null) return _pendingClip != null ? _startSeconds : 0;
            return PositionFrames(d) / d.frequency;
        }
        set => SeekSeconds(value);
    }

    /// <summary>Playing position in sample frames of the clip.</summary>
    public int timeSamples
    {
        get
        {
            var d = _clip?.data;
            return d == null ? 0 : (int)Math.Floor(PositionFrames(d));
        }
        set
        {
            var d = _clip?.data;
            if (d != null) SeekSeconds((double)value / d.frequency);
        }
    }

    private bool HasVoice => _voice >= 0 && _system != null && _system == AudioSystem.instance && _system.IsOwnedBy(_voice, this);
    private float Gain => _mute ? 0f : _volume;
    internal AudioClip? pendingClip => _pendingClip;

    /// <summary>Plays the clip from the start (or from a position set while stopped). A clip still loading plays once loaded.</summary>
    public void Play()
    {
        var sys = AudioSystem.instance;
        if (sys == null) return;
        if (!isActiveAndEnabled)
        {
            Log.Warning($"Audio source '{SafeName}' is disabled or inactive and cannot play.");
            return;
        }
        StopClipVoice();
        _paused = false;
        _reachedEnd = false;
        var c = _clip;
        if (c == null)
        {
            Log.Warning($"Audio source '{SafeName}' has no clip to play.");
            return;
        }
        if (c.loadState == AudioLoadState.Loading)
        {
            _pendingClip = c;
            sys.WaitForClip(this);
            return;
        }
        var d = c.data;
        if (d == null)
        {
            WarnNotPlayable(c);
            return;
        }
        double start = Math.Clamp(_startSeconds * d.frequency, 0, d.frames);
        if (_loop && start >= d.frames) start = 0;
        _startSeconds = 0;
        _system = sys;
        _voice = sys.Start(this, c, d, start, Gain, 1f, _pitch, _loop, oneShot: false);
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (_paused) return;
        var sys = AudioSystem.instance;
        bool any = HasVoice || _pendingClip != null || (sys != null && sys.OneShotCount(this) > 0);
        if (!any) return;
        _paused = true;
        if (HasVoice) _system!.Pause(_voice);
        sys?.PauseOneShots(this);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (HasVoice) _system!.Resume(_voice);
        AudioSystem.instance?.ResumeOneShots(this);
    }

    /// <summary>Stops the clip and the one-shots; <see cref="time"/> then reads 0.</summary>
    public void Stop()
    {
        _pendingClip = null;
        StopClipVoice();
        AudioSystem.instance?.StopOneShots(this);
        _paused = false;
        _reachedEnd = false;
        _startSeconds = 0;
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Warning($"Audio source '{SafeName}' was asked to play a missing one-shot clip.");
            return;
        }
        var sys = AudioSystem.instance;
        if (sys == null) return;
        if (!isActiveAndEnabled)
        {
            Log.Warning($"Audio source '{SafeName}' is disabled or inactive and cannot play '{clip.name}'.");
            return;
        }
        var d = clip.data;
        if (d == null)
        {
            WarnNotPlayable(clip);
            return;
        }
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        sys.Start(this, clip, d, 0, Gain, scale, _pitch, loop: false, oneShot: true);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    // ----- called by the audio system -----

    internal void VoiceEnded(int voice)
    {
        if (voice != _voice) return;
        _voice = -1;
        _paused = false;
        _reachedEnd = true;
    }

    internal void VoiceStopped(int voice)
    {
        if (voice != _voice) return;
        _voice = -1;
        _paused = false;
    }

    internal void PendingClipLoaded()
    {
        if (_pendingClip == null || _pendingClip != _clip || isDestroyed) { _pendingClip = null; return; }
        bool paused = _paused;
        double start = _startSeconds;
        _pendingClip = null;
        if (!isActiveAndEnabled) return;
        _startSeconds = start;
        Play();
        if (paused) Pause();
    }

    // ----- helpers -----

    private double PositionFrames(ClipData d)
    {
        if (HasVoice) return _system!.Position(_voice);
        if (_reachedEnd) return d.frames;
        return Math.Clamp(_startSeconds * d.frequency, 0, d.frames);
    }

    private void SeekSeconds(double seconds)
    {
        if (double.IsNaN(seconds) || seconds < 0) seconds = 0;
        _reachedEnd = false;
        var d = _clip?.data;
        if (d == null)
        {
            _startSeconds = seconds;
            return;
        }
        double frame = Math.Min(seconds * d.frequency, d.frames);
        if (_loop && frame >= d.frames) frame = 0;
        if (HasVoice) _system!.Seek(_voice, frame);
        else _startSeconds = frame / d.frequency;
    }

    private void StopClipVoice()
    {
        if (HasVoice) _system!.Stop(_voice);
        _voice = -1;
    }

    private void PushParams()
    {
        AudioSystem.instance?.UpdateParams(this, Gain, _pitch, _loop);
    }

    private void WarnNotPlayable(AudioClip c)
    {
        if (c._warnedNotPlayable) return;
        c._warnedNotPlayable = true;
        Log.Warning($"Audio source '{SafeName}' cannot play '{c.name}': {c.error ?? "the clip is " + c.loadState.ToString().ToLowerInvariant() + "."}");
    }

    private string SafeName => gameObject?.name ?? "(none)";
}
