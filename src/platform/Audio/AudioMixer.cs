namespace Tunelark.Platform.Audio;

internal enum MixCommandKind : byte { Start, Params, Pause, Resume, Stop, Seek }

/// <summary>What a voice is doing, as the mixer last reported it.</summary>
internal enum VoiceState : byte { Idle, Playing, Paused, Ended }

/// <summary>A main-thread request to the mixer, applied at the start of the mixer's next buffer.</summary>
internal struct MixCommand
{
    public MixCommandKind kind;
    public int voice;
    public int serial;
    public ClipData? data;
    public double position;
    public float gain;
    public float pitch;
    public bool loop;
}

/// <summary>The mixer's report of one voice, published after each buffer.</summary>
internal struct VoiceReport
{
    public int serial;
    public double position;
    public VoiceState state;
}

/// <summary>
/// Mixes voices into the output on the audio thread (or, without a device, advances them on the engine clock).
/// The main thread talks to it only through <see cref="Post"/> and <see cref="CopyReports"/>; the mixer side
/// takes the shared lock with TryEnter, so a busy main thread delays a command by a buffer at most and never
/// stalls the sound. Nothing on the mixer side allocates or throws.
/// </summary>
internal sealed class AudioMixer
{
    /// <summary>Fade length for stop and pause, so that cutting a sound does not click.</summary>
    internal const int FadeFrames = 256;
    private const int ChunkFrames = 4096;
    private const float ClipKnee = 0.8f;

    private sealed class Voice
    {
        public ClipData? data;
        public VoiceState state;
        public double position;
        public bool loop;
        public float gain, targetGain, pitch = 1f;
        public int serial;
        public int fadeLeft;
        // What the voice becomes when its fade ends: Paused or Idle; Playing means no fade.
        public VoiceState fadeTo = VoiceState.Playing;
        public double pausePosition;
    }

    private readonly Voice[] _voices;
    private readonly object _gate = new();
    private List<MixCommand> _pending = new(512);
    private List<MixCommand> _applying = new(512);
    private readonly VoiceReport[] _reports;
    private readonly VoiceReport[] _published;
    private readonly float[] _mix = new float[ChunkFrames * 2];
    private float _master = 1f;
    private long _publications;
    private long _publishedCount;

    public readonly int sampleRate;
    public readonly int channels;
    /// <summary>Read by the mixer every buffer; set from the main thread.</summary>
    public volatile float masterVolume = 1f;
    /// <summary>Buffers whose mixing failed (they played silence); the main thread logs <see cref="lastFault"/>.</summary>
    public volatile int faults;
    public volatile Exception? lastFault;

    public AudioMixer(int sampleRate, int channels, int voiceCount)
    {
        this.sampleRate = sampleRate > 0 ? sampleRate : 48000;
        this.channels = channels > 0 ? channels : 2;
        _voices = new Voice[voiceCount];
        for (int i = 0; i < voiceCount; i++) _voices[i] = new Voice();
        _reports = new VoiceReport[voiceCount];
        _published = new VoiceReport[voiceCount];
    }

    public int voiceCount => _voices.Length;

    // ----- main thread -----

    public void Post(in MixCommand command)
    {
        lock (_gate) _pending.Add(command);
    }

    /// <summary>Copies the latest published reports; returns how many publications there have been.</summary>
    public long CopyReports(VoiceReport[] into)
    {
        lock (_gate)
        {
            Array.Copy(_published, into, _published.Length);
            return _publishedCount;
        }
    }

    // ----- mixer side -----

    /// <summary>Fills an interleaved buffer with the next samples: the device's fill callback.</summary>
    public void Mix(Span<float> output)
    {
        try
        {
            TakeCommands(clockOnly: false);
            int frames = output.Length / channels;
            int done = 0;
            while (done < frames)
            {
                int n = Math.Min(ChunkFrames, frames - done);
                MixChunk(n);
                WriteOutput(output.Slice(done * channels, n * channels), n);
                done += n;
            }
            if (frames * channels < output.Length) output[(frames * channels)..].Clear();
            Publish();
        }
        catch (Exception e)
        {
            faults++;
            lastFault = e;
            try { output.Clear(); } catch { }
        }
    }

    /// <summary>Advances every playing voice by <paramref name="seconds"/> without producing sound (no device).</summary>
    public void Advance(double seconds)
    {
        try
        {
            TakeCommands(clockOnly: true);
            for (int i = 0; i < _voices.Length; i++)
            {
                var v = _voices[i];
                if (v.state != VoiceState.Playing || v.data == null) continue;
                var d = v.data;
                double pos = v.position + seconds * d.frequency * v.pitch;
                if (pos >= d.frames)
                {
                    if (v.loop && d.frames > 0) pos %= d.frames;
                    else { pos = d.frames; v.state = VoiceState.Ended; }
                }
                v.position = pos;
            }
            Publish();
        }
        catch (Exception e)
        {
            faults++;
            lastFault = e;
        }
    }

    private void TakeCommands(bool clockOnly)
    {
        if (!Monitor.TryEnter(_gate)) return;
        try { (_pending, _applying) = (_applying, _pending); }
        finally { Monitor.Exit(_gate); }
        for (int i = 0; i < _applying.Count; i++) Apply(_applying[i], clockOnly);
        _applying.Clear();
    }

    private void Apply(in MixCommand c, bool clockOnly)
    {
        if ((uint)c.voice >= (uint)_voices.Length) return;
        var v = _voices[c.voice];
        switch (c.kind)
        {
            case MixCommandKind.Start:
                v.data = c.data;
                v.position = c.position;
                v.loop = c.loop;
                v.pitch = c.pitch;
                v.targetGain = c.gain;
                // Starting mid-sound fades in over the first buffer; from the top the attack stays sharp.
                v.gain = c.position > 0 ? 0f : c.gain;
                v.serial = c.serial;
                v.fadeTo = VoiceState.Playing;
                v.fadeLeft = 0;
                v.state = c.data == null ? VoiceState.Idle : VoiceState.Playing;
                break;
            case MixCommandKind.Params:
                v.targetGain = c.gain;
                v.pitch = c.pitch;
                v.loop = c.loop;
                break;
            case MixCommandKind.Pause:
                v.serial = c.serial;
                if (v.data == null) break;
                if (v.state == VoiceState.Playing && v.fadeTo == VoiceState.Playing && !clockOnly)
                {
                    v.fadeTo = VoiceState.Paused;
                    v.fadeLeft = FadeFrames;
                    v.pausePosition = c.position;
                }
                else if (v.fadeTo == VoiceState.Paused) v.pausePosition = c.position;
                else
                {
                    v.state = VoiceState.Paused;
                    v.position = c.position;
                    v.fadeTo = VoiceState.Playing;
                }
                break;
            case MixCommandKind.Resume:
                if (v.data == null) break;
                if (v.fadeTo == VoiceState.Paused)
                {
                    v.fadeTo = VoiceState.Playing;
                    v.fadeLeft = 0;
                    v.position = v.pausePosition;
                    v.gain = 0f;
                }
                else if (v.state == VoiceState.Paused)
                {
                    v.state = VoiceState.Playing;
                    v.gain = 0f;
                }
                break;
            case MixCommandKind.Seek:
                v.serial = c.serial;
                if (v.data == null) break;
                if (v.fadeTo == VoiceState.Paused) v.pausePosition = c.position;
                else
                {
                    v.position = c.position;
                    if (v.state == VoiceState.Ended) v.state = VoiceState.Playing;
                    if (v.state == VoiceState.Playing) v.gain = 0f;
                }
                break;
            case MixCommandKind.Stop:
                if (v.state == VoiceState.Playing && !clockOnly && v.fadeTo != VoiceState.Idle)
                {
                    v.fadeTo = VoiceState.Idle;
                    v.fadeLeft = FadeFrames;
                }
                else if (clockOnly || v.state != VoiceState.Playing)
                {
                    v.state = VoiceState.Idle;
                    v.data = null;
                    v.fadeTo = VoiceState.Playing;
                }
                break;
        }
    }

    private void MixChunk(int frames)
    {
        var mix = _mix.AsSpan(0, frames * 2);
        mix.Clear();
        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (v.state != VoiceState.Playing || v.data == null) continue;
            int n = frames;
            float g0 = v.gain, g1 = v.targetGain;
            if (v.fadeTo != VoiceState.Playing)
            {
                n = Math.Min(frames, v.fadeLeft);
                g1 = v.gain * (v.fadeLeft - n) / v.fadeLeft;
            }
            int rendered = Render(v, mix, n, g0, g1);
            v.gain = g1;
            if (v.fadeTo != VoiceState.Playing)
            {
                v.fadeLeft -= n;
                if (v.fadeLeft <= 0 || rendered < n) EndFade(v);
            }
        }
    }

    private static void EndFade(Voice v)
    {
        if (v.fadeTo == VoiceState.Paused)
        {
            v.state = VoiceState.Paused;
            v.position = v.pausePosition;
        }
        else
        {
            v.state = VoiceState.Idle;
            v.data = null;
        }
        v.fadeTo = VoiceState.Playing;
        v.fadeLeft = 0;
    }

    /// <summary>Adds up to <paramref name="frames"/> frames of the voice into the stereo mix, ramping the gain; returns frames rendered.</summary>
    private int Render(Voice v, Span<float> mix, int frames, float g0, float g1)
    {
        var d = v.data!;
        if (d.pcm is not { } pcm) return RenderStreamed(v, mix, frames, g0, g1);
        int total = d.frames;
        double step = (double)d.frequency / sampleRate * v.pitch;
        double pos = v.position;
        bool loop = v.loop && total > 0;
        float g = g0 * (1f / 32768f);
        float dg = frames > 0 ? (g1 - g0) * (1f / 32768f) / frames : 0f;
        int i = 0;
        if (d.channels == 1)
        {
            for (; i < frames; i++)
            {
                if (pos >= total)
                {
                    if (!loop) break;
                    pos %= total;
                }
                int i0 = (int)pos;
                int i1 = i0 + 1;
                float s1 = i1 < total ? pcm[i1] : loop ? pcm[0] : 0f;
                float s0 = pcm[i0];
                float x = (s0 + (s1 - s0) * (float)(pos - i0)) * g;
                mix[2 * i] += x;
                mix[2 * i + 1] += x;
                pos += step;
                g += dg;
            }
        }
        else
        {
            for (; i < frames; i++)
            {
                if (pos >= total)
                {
                    if (!loop) break;
                    pos %= total;
                }
                int i0 = (int)pos;
                int i1 = i0 + 1;
                if (i1 >= total) i1 = loop ? 0 : -1;
                float frac = (float)(pos - i0);
                float l0 = pcm[2 * i0], r0 = pcm[2 * i0 + 1];
                float l1 = i1 >= 0 ? pcm[2 * i1] : 0f, r1 = i1 >= 0 ? pcm[2 * i1 + 1] : 0f;
                mix[2 * i] += (l0 + (l1 - l0) * frac) * g;
                mix[2 * i + 1] += (r0 + (r1 - r0) * frac) * g;
                pos += step;
                g += dg;
            }
        }
        if (i < frames)
        {
            v.position = total;
            v.state = VoiceState.Ended;
        }
        else v.position = pos >= total && !loop ? total : pos;
        if (v.position >= total && !loop && v.state == VoiceState.Playing) v.state = VoiceState.Ended;
        return i;
    }

    // Samples of a streamed voice for one chunk of mixing; grows to the largest chunk once.
    private short[] _streamed = new short[4096];

    /// <summary>
    /// <see cref="Render"/> for a streamed clip: the frames this chunk of mixing reads (and one more, for the
    /// interpolation) are fetched in one block, wrapped to the start for a looping voice, then mixed alike.
    /// </summary>
    private int RenderStreamed(Voice v, Span<float> mix, int frames, float g0, float g1)
    {
        var d = v.data!;
        var stream = d.source!;
        int total = d.frames;
        double step = (double)d.frequency / sampleRate * v.pitch;
        double pos = v.position;
        bool loop = v.loop && total > 0;
        int ch = d.channels;
        int first = (int)pos;
        int need = (int)Math.Ceiling(frames * step) + 2;
        if (_streamed.Length < need * ch) _streamed = new short[need * ch * 2];
        var buf = _streamed;
        stream.Read(first, need, buf.AsSpan(0, need * ch), loop);
        float g = g0 * (1f / 32768f);
        float dg = frames > 0 ? (g1 - g0) * (1f / 32768f) / frames : 0f;
        double u = pos - first;
        int i = 0;
        for (; i < frames; i++)
        {
            if (pos >= total)
            {
                if (!loop) break;
                pos %= total;
            }
            int k = (int)u;
            float frac = (float)(u - k);
            if (ch == 1)
            {
                float s0 = buf[k], s1 = buf[k + 1];
                float x = (s0 + (s1 - s0) * frac) * g;
                mix[2 * i] += x;
                mix[2 * i + 1] += x;
            }
            else
            {
                float l0 = buf[2 * k], r0 = buf[2 * k + 1], l1 = buf[2 * k + 2], r1 = buf[2 * k + 3];
                mix[2 * i] += (l0 + (l1 - l0) * frac) * g;
                mix[2 * i + 1] += (r0 + (r1 - r0) * frac) * g;
            }
            pos += step;
            u += step;
            g += dg;
        }
        if (i < frames)
        {
            v.position = total;
            v.state = VoiceState.Ended;
        }
        else v.position = pos >= total && !loop ? total : pos;
        if (v.position >= total && !loop && v.state == VoiceState.Playing) v.state = VoiceState.Ended;
        return i;
    }

    /// <summary>Applies the master volume (ramped per chunk) and the soft clipper, and writes the device's channel layout.</summary>
    private void WriteOutput(Span<float> output, int frames)
    {
        float target = masterVolume;
        float m = _master, dm = (target - m) / frames;
        var mix = _mix;
        if (channels == 2)
        {
            for (int i = 0; i < frames; i++)
            {
                output[2 * i] = SoftClip(mix[2 * i] * m);
                output[2 * i + 1] = SoftClip(mix[2 * i + 1] * m);
                m += dm;
            }
        }
        else if (channels == 1)
        {
            for (int i = 0; i < frames; i++)
            {
                output[i] = SoftClip((mix[2 * i] + mix[2 * i + 1]) * 0.5f * m);
                m += dm;
            }
        }
        else
        {
            for (int i = 0; i < frames; i++)
            {
                int o = i * channels;
                output[o] = SoftClip(mix[2 * i] * m);
                output[o + 1] = SoftClip(mix[2 * i + 1] * m);
                for (int c = 2; c < channels; c++) output[o + c] = 0f;
                m += dm;
            }
        }
        _master = target;
    }

    /// <summary>Linear below the knee, then bends smoothly towards ±1 so loud mixes saturate instead of wrapping or cracking.</summary>
    internal static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= ClipKnee) return x;
        if (float.IsNaN(a)) return 0f;
        float y = ClipKnee + (1f - ClipKnee) * MathF.Tanh((a - ClipKnee) / (1f - ClipKnee));
        return x < 0 ? -y : y;
    }

    private void Publish()
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            ref var r = ref _reports[i];
            r.serial = v.serial;
            if (v.fadeTo == VoiceState.Paused) { r.state = VoiceState.Paused; r.position = v.pausePosition; }
            else if (v.fadeTo == VoiceState.Idle) { r.state = VoiceState.Idle; r.position = v.position; }
            else { r.state = v.state; r.position = v.position; }
        }
        _publications++;
        if (!Monitor.TryEnter(_gate)) return;
        try
        {
            Array.Copy(_reports, _published, _reports.Length);
            _publishedCount = _publications;
        }
        finally { Monitor.Exit(_gate); }
    }
}
