namespace Tunelark.Platform.Video;

public enum VideoClipLoadState { Unloaded, Loading, Loaded, Failed }

/// <summary>
/// A Motion-JPEG AVI clip: its stream facts, its frame index and its PCM audio (decoded at load).
/// Loading never throws: a file that cannot be read ends in <see cref="VideoClipLoadState.Failed"/> with <see cref="error"/> set.
/// The file stays open (shared for reading) while the clip lives, so frames are read as they play.
/// </summary>
public sealed class VideoClip : IDisposable
{
    private volatile VideoClipLoadState _state;
    private volatile string? _error;
    private AviReader? _reader;

    public string name { get; }
    /// <summary>The file it was loaded from; empty for clips made from memory.</summary>
    public string path { get; }
    public VideoClipLoadState loadState => _state;
    public string? error => _error;
    public bool isDone => _state is VideoClipLoadState.Loaded or VideoClipLoadState.Failed;
    /// <summary>Completes when loading has ended (either way); it never faults.</summary>
    public Task loadTask { get; private set; } = Task.CompletedTask;

    public int width { get; private set; }
    public int height { get; private set; }
    public double frameRate { get; private set; }
    public int frameCount { get; private set; }
    /// <summary>Seconds.</summary>
    public double length { get; private set; }
    public bool hasAudio => audioSamples.Length > 0;
    public int audioSampleRate { get; private set; }
    public int audioChannels { get; private set; }
    /// <summary>Interleaved audio in [-1, 1]; empty without an audio track.</summary>
    public float[] audioSamples { get; private set; } = Array.Empty<float>();

    internal AviReader? reader => _reader;

    private VideoClip(string name, string path)
    {
        this.name = name;
        this.path = path;
    }

    /// <summary>Loads a clip on the calling thread.</summary>
    public static VideoClip Load(string path)
    {
        var clip = new VideoClip(Path.GetFileNameWithoutExtension(path), path) { _state = VideoClipLoadState.Loading };
        clip.Finish(() => AviReader.Open(path));
        return clip;
    }

    /// <summary>Starts loading a clip on a worker thread; poll <see cref="loadState"/> or await <see cref="loadTask"/>.</summary>
    public static VideoClip LoadAsync(string path)
    {
        var clip = new VideoClip(Path.GetFileNameWithoutExtension(path), path) { _state = VideoClipLoadState.Loading };
        clip.loadTask = Task.Run(() => clip.Finish(() => AviReader.Open(path)));
        return clip;
    }

    /// <summary>A clip over AVI bytes in memory (generated clips, tests).</summary>
    public static VideoClip FromBytes(byte[] avi, string name = "video")
    {
        var clip = new VideoClip(name, "") { _state = VideoClipLoadState.Loading };
        clip.Finish(() => new AviReader(new MemoryStream(avi, writable: false)));
        return clip;
    }

    private void Finish(Func<AviReader> open)
    {
        AviReader? reader = null;
        try
        {
            reader = open();
            width = reader.width;
            height = reader.height;
            frameRate = reader.fps;
            frameCount = reader.frameCount;
            length = reader.duration;
            if (reader.audioIssue != null)
                Log.Warning($"Video '{name}': {reader.audioIssue}; it plays without sound.");
            if (reader.hasAudio)
            {
                audioSampleRate = reader.audioSampleRate;
                audioChannels = reader.audioChannels;
                audioSamples = reader.ReadAudioSamples();
            }
            _reader = reader;
            _state = VideoClipLoadState.Loaded;
        }
        catch (Exception e)
        {
            reader?.Dispose();
            _error = e is AviFormatException ? e.Message : $"The video could not be read: {e.Message}";
            _state = VideoClipLoadState.Failed;
            Log.Error($"Video '{(path.Length > 0 ? path : name)}' failed to load: {_error}");
        }
    }

    /// <summary>Closes the file. Players still using the clip stop showing new frames.</summary>
    public void Dispose()
    {
        _reader?.Dispose();
        if (_state == VideoClipLoadState.Loaded) _state = VideoClipLoadState.Unloaded;
    }

    public override string ToString() => $"VideoClip {name} ({width}x{height}, {frameCount} frames at {frameRate:0.##} fps, {_state})";
}
