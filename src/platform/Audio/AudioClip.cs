using System.Collections.Concurrent;

namespace Tunelark.Platform.Audio;

public enum AudioLoadState
{
    Unloaded,
    Loading,
    Loaded,
    Failed,
}

/// <summary>
/// A sound: 16-bit PCM, mono or stereo, at the rate of its source (the mixer resamples). Sources with more than
/// two channels are folded down to mono when loaded. A long Vorbis track loaded with <see cref="LoadAsync"/> is
/// streamed: checked and measured at load, then decoded in chunks ahead of where it plays into a bounded buffer.
/// Load with <see cref="LoadAsync"/> (decoded on a worker thread, finished on the main thread),
/// <see cref="Load"/> (on the calling thread) or <see cref="Create"/> (generated samples).
/// A routine can <c>yield return</c> a clip to wait until its loading has ended.
/// </summary>
public sealed class AudioClip : IYieldInstruction
{
    // Loads finished by a worker, waiting for the main thread (AudioSystem.EarlyUpdate) to publish them.
    private static readonly ConcurrentQueue<AudioClip> _finishedLoads = new();

    private ClipData? _data;
    private ClipData? _loadedData;
    private string? _loadedError;
    private Action<AudioClip>? _completed;
    private bool _unloadRequested;
    internal bool _warnedNotPlayable;

    public string name { get; }
    /// <summary>The file the clip was loaded from; null for generated clips.</summary>
    public string? path { get; }
    public AudioLoadState loadState { get; private set; }
    /// <summary>Why loading failed: names the file and the reason. Null unless <see cref="loadState"/> is Failed.</summary>
    public string? error { get; private set; }

    /// <summary>Sample frames per second of the stored sound (0 until loaded).</summary>
    public int frequency => _data?.frequency ?? 0;
    /// <summary>Channels of the stored sound: 1 or 2 (0 until loaded).</summary>
    public int channels => _data?.channels ?? 0;
    /// <summary>Length in sample frames (0 until loaded).</summary>
    public int samples => _data?.frames ?? 0;
    /// <summary>Length in seconds (0 until loaded).</summary>
    public float length => _data == null || _data.frequency == 0 ? 0f : (float)((double)_data.frames / _data.frequency);
    /// <summary>True when loading has ended (loaded, failed or unloaded).</summary>
    public bool isDone => loadState != AudioLoadState.Loading;

    internal ClipData? data => _data;

    /// <summary>
    /// Called on the main thread once loading has ended, with a Loaded or Failed clip. A handler added after that
    /// is called at once.
    /// </summary>
    public event Action<AudioClip>? completed
    {
        add
        {
            if (value == null) return;
            if (loadState is AudioLoadState.Loaded or AudioLoadState.Failed) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    private AudioClip(string name, string? path, AudioLoadState state)
    {
        this.name = name;
        this.path = path;
        loadState = state;
    }

    /// <summary>Starts loading an OGG Vorbis or WAV file on a worker thread and returns at once in the Loading state.</summary>
    public static AudioClip LoadAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var clip = new AudioClip(NameOf(path), path, AudioLoadState.Loading);
        Task.Factory.StartNew(static state =>
        {
            var c = (AudioClip)state!;
            c._loadedData = AudioDecoder.Decode(c.path!, out c._loadedError, allowStreaming: true);
            _finishedLoads.Enqueue(c);
        }, clip, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return clip;
    }

    /// <summary>Loads an OGG Vorbis or WAV file on the calling thread. The clip is Loaded, or Failed with an error text.</summary>
    public static AudioClip Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var clip = new AudioClip(NameOf(path), path, AudioLoadState.Loading);
        var data = AudioDecoder.Decode(path, out var err);
        clip.Finish(data, err);
        if (data == null) Log.Warning(err!);
        return clip;
    }

    /// <summary>A clip from interleaved samples in -1..1 (1 or 2 channels; more are folded down to mono).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip needs at least one channel.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The frequency must be positive.");
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples do not divide into {channels} channels.", nameof(interleaved));
        var pcm = new PcmBuilder(channels, frequency, interleaved.Length / channels);
        pcm.AppendFloat(interleaved, interleaved.Length);
        var clip = new AudioClip(name, null, AudioLoadState.Loading);
        clip.Finish(pcm.Build(), null);
        return clip;
    }

    /// <summary>Frees the samples: sources playing the clip stop and it reads Unloaded. A load in progress is discarded.</summary>
    public void Unload()
    {
        if (loadState == AudioLoadState.Loading) _unloadRequested = true;
        AudioSystem.instance?.StopVoicesOf(this);
        _data?.source?.Dispose();
        _data = null;
        error = null;
        loadState = AudioLoadState.Unloaded;
    }

    /// <summary>
    /// Copies samples as floats in -1..1, interleaved, starting at frame <paramref name="offsetSamples"/>.
    /// Returns false when the clip has no samples or the offset is outside it.
    /// </summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var d = _data;
        if (d == null || offsetSamples < 0 || offsetSamples > d.frames) return false;
        int start = offsetSamples * d.channels;
        int count = Math.Min(buffer.Length, d.frames * d.channels - start);
        if (d.pcm != null)
        {
            for (int i = 0; i < count; i++) buffer[i] = d.pcm[start + i] * (1f / 32768f);
            return true;
        }
        var block = new short[Math.Min(count / d.channels, 1 << 16) * d.channels];
        for (int done = 0; done < count;)
        {
            int n = Math.Min(block.Length, count - done) / d.channels;
            if (n == 0) break;
            d.source!.Read(offsetSamples + done / d.channels, n, block, loop: false);
            for (int i = 0; i < n * d.channels; i++) buffer[done + i] = block[i] * (1f / 32768f);
            done += n * d.channels;
        }
        return true;
    }

    /// <summary>A loaded clip over samples made elsewhere in the engine (a stretched track).</summary>
    internal static AudioClip FromData(string name, ClipData data)
    {
        var clip = new AudioClip(name, null, AudioLoadState.Loading);
        clip.Finish(data, null);
        return clip;
    }

    void IYieldInstruction.Begin() { }
    bool IYieldInstruction.KeepWaiting => loadState == AudioLoadState.Loading;

    public override string ToString() => $"AudioClip '{name}' ({loadState})";

    private void Finish(ClipData? data, string? err)
    {
        _data = data;
        error = data == null ? err ?? $"Could not load audio '{path}'." : null;
        loadState = data == null ? AudioLoadState.Failed : AudioLoadState.Loaded;
    }

    /// <summary>Publishes the loads that workers have finished; main thread only. Returns how many were published.</summary>
    internal static int DeliverFinishedLoads(AudioSystem? system)
    {
        int n = 0;
        while (_finishedLoads.TryDequeue(out var clip))
        {
            n++;
            if (clip._unloadRequested)
            {
                clip._loadedData = null;
                clip._completed = null;
                continue;
            }
            clip.Finish(clip._loadedData, clip._loadedError);
            clip._loadedData = null;
            clip._loadedError = null;
            if (clip.loadState == AudioLoadState.Failed) Log.Warning(clip.error!);
            var handlers = clip._completed;
            clip._completed = null;
            if (handlers != null) clip.Invoke(handlers);
            system?.ClipLoadEnded(clip);
        }
        return n;
    }

    private void Invoke(Action<AudioClip> handler)
    {
        try { handler(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static string NameOf(string path) => Path.GetFileNameWithoutExtension(path);
}

/// <summary>The samples of a loaded clip. Immutable once built, so the mixer thread can read it freely.</summary>
internal sealed class ClipData
{
    /// <summary>All samples, interleaved; null when the clip is streamed.</summary>
    public readonly short[]? pcm;
    /// <summary>Where a streamed clip's samples come from; null when the samples are held whole.</summary>
    public readonly IPcmStream? source;
    /// <summary>The chunked decoder of a streamed track; null otherwise.</summary>
    public StreamedPcm? stream => source as StreamedPcm;
    public readonly int channels;
    public readonly int frames;
    public readonly int frequency;

    public ClipData(short[] pcm, int channels, int frames, int frequency)
    {
        this.pcm = pcm;
        this.channels = channels;
        this.frames = frames;
        this.frequency = frequency;
    }

    public ClipData(IPcmStream stream, int frequency)
    {
        source = stream;
        channels = stream.channels;
        frames = stream.frames;
        this.frequency = frequency;
    }
}
