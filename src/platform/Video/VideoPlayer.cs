namespace Tunelark.Platform.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> into <see cref="texture"/> (and a <see cref="UI.RawImage"/> when
/// <see cref="targetImage"/> is set). <see cref="Prepare"/> loads and decodes the first frame off the main thread,
/// then raises <see cref="prepareCompleted"/>; <see cref="Play"/> before that plays as soon as it is prepared.
/// Playback runs on the unscaled clock: pausing the game (time scale 0) does not pause a video.
/// At the end <see cref="loopPointReached"/> is raised; a looping video then starts over, otherwise it stops.
/// A clip that cannot be read raises <see cref="errorReceived"/> with <see cref="error"/> set. Events come on the main thread.
/// </summary>
public sealed class VideoPlayer : Component
{
    private VideoClip? _clip;
    private VideoFrameQueue? _queue;
    private bool _preparing, _playRequested, _prepared, _playing, _paused;
    private double _time;
    private int _shownFrame = -1;
    private int _playStartFrame = -1;
    private VideoAudioTrack? _audio;

    /// <summary>A RawImage that shows the video: its texture is set when the player is prepared.</summary>
    public UI.RawImage? targetImage;
    public bool isLooping;
    /// <summary>Prepare and play when the component starts.</summary>
    public bool playOnAwake;
    /// <summary>Multiplier of the playback rate.</summary>
    public float playbackSpeed = 1f;
    /// <summary>
    /// When a frame is due but not decoded yet, wait for it (up to a second) instead of keeping the previous picture.
    /// For recording and tests, where every frame must be shown exactly.
    /// </summary>
    public bool waitForFrames;
    /// <summary>Play the clip's sound track along with the picture.</summary>
    public bool playAudio = true;
    /// <summary>Volume of the sound track (0..1).</summary>
    public float audioVolume = 1f;

    public readonly GameEvent<VideoPlayer> prepareCompleted = new();
    /// <summary>Raised each time playback reaches the end of the clip.</summary>
    public readonly GameEvent<VideoPlayer> loopPointReached = new();
    public readonly GameEvent<VideoPlayer> errorReceived = new();
    /// <summary>Raised when playback starts (after Play, once prepared).</summary>
    public readonly GameEvent<VideoPlayer> started = new();

    /// <summary>The picture: RGBA at the clip's size, updated in place as frames play.</summary>
    public Texture2D? texture { get; private set; }
    public string? error { get; private set; }

    public VideoClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Release();
            _clip = value;
            error = null;
        }
    }

    public bool isPrepared => _prepared;
    public bool isPlaying => _playing;
    /// <summary>True after <see cref="Pause"/> until playback resumes or stops.</summary>
    public bool isPaused => _paused;
    /// <summary>Seconds of the clip; 0 until it is loaded.</summary>
    public double length => _clip?.loadState == VideoClipLoadState.Loaded ? _clip.length : 0;
    public int frameCount => _clip?.loadState == VideoClipLoadState.Loaded ? _clip.frameCount : 0;
    public double frameRate => _clip?.loadState == VideoClipLoadState.Loaded ? _clip.frameRate : 0;
    /// <summary>Frames that could not be decoded since preparing.</summary>
    public int decodeErrors => _queue?.decodeErrors ?? 0;

    /// <summary>Playing position in seconds; setting it seeks.</summary>
    public double time
    {
        get => _time;
        set
        {
            double len = length;
            _time = len > 0 ? Math.Clamp(value, 0, len) : Math.Max(0, value);
            if (_queue != null)
            {
                _queue.Restart(FrameAt(_time));
                _shownFrame = -1;
                if (_prepared) ShowFrame(FrameAt(_time), waitForFrames);
            }
            _audio?.Seek(_time, _playing);
        }
    }

    /// <summary>Index of the frame at the playing position; setting it seeks to that frame's start.</summary>
    public int frame
    {
        get => FrameAt(_time);
        set { if (frameRate > 0) time = value / frameRate; }
    }

    public void Prepare()
    {
        if (_prepared || _preparing) return;
        error = null;
        if (_clip == null) { Fail("No video clip is set."); return; }
        _preparing = true;
        StepPrepare();
    }

    public void Play()
    {
        if (_playing) return;
        _playRequested = true;
        if (!_prepared) { Prepare(); return; }
        StartPlayback();
    }

    public void Pause()
    {
        _playRequested = false;
        if (!_playing) return;
        _playing = false;
        _paused = true;
        _audio?.Pause();
    }

    /// <summary>Stops playback and goes back to the start; the player stays prepared.</summary>
    public void Stop()
    {
        _playRequested = false;
        _playing = false;
        _paused = false;
        _audio?.Stop();
        _time = 0;
        if (_queue != null)
        {
            _queue.Restart(0);
            _shownFrame = -1;
        }
    }

    protected internal override void Start()
    {
        if (playOnAwake) Play();
    }

    protected internal override void Update()
    {
        if (_preparing) StepPrepare();
        if (!_playing || _queue == null) return;
        if (_clip?.loadState != VideoClipLoadState.Loaded) { Fail("The video clip was unloaded while playing."); return; }

        _queue.loop = isLooping;
        // Playback started this frame counts from the next one.
        if (_playStartFrame != Time.frameCount) _time += Time.unscaledDeltaTime * Math.Max(0f, playbackSpeed);
        double len = _clip.length;
        if (_time >= len)
        {
            if (isLooping && len > 0)
            {
                _time %= len;
                _audio?.Seek(_time, playing: true);
                loopPointReached.Invoke(this);
            }
            else
            {
                _time = len;
                _playing = false;
                _playRequested = false;
                _audio?.Stop();
                ShowFrame(_clip.frameCount - 1, wait: true);
                loopPointReached.Invoke(this);
                return;
            }
        }
        ShowFrame(FrameAt(_time), waitForFrames);
    }

    private void StepPrepare()
    {
        var c = _clip;
        if (c == null) { _preparing = false; Fail("No video clip is set."); return; }
        switch (c.loadState)
        {
            case VideoClipLoadState.Loading:
                return;
            case VideoClipLoadState.Failed:
                _preparing = false;
                Fail(c.error ?? "The video could not be read.");
                return;
            case VideoClipLoadState.Unloaded:
                _preparing = false;
                Fail("The video clip is unloaded.");
                return;
        }
        if (_queue == null)
        {
            var reader = c.reader!;
            _queue = new VideoFrameQueue(reader, c.name);
            _queue.loop = isLooping;
            _queue.Restart(FrameAt(_time));
            if (texture == null || texture.width != c.width || texture.height != c.height)
                texture = new Texture2D(c.width, c.height, name: c.name);
            _shownFrame = -1;
        }
        if (!ShowFrame(FrameAt(_time), waitForFrames)) return;

        _preparing = false;
        _prepared = true;
        if (targetImage != null) targetImage.texture = texture;
        if (playAudio && c.hasAudio) _audio = VideoAudioTrack.Create(this, c);
        prepareCompleted.Invoke(this);
        if (_playRequested && !_playing) StartPlayback();
    }

    private void StartPlayback()
    {
        var c = _clip;
        if (c == null) return;
        if (_time >= c.length - 1e-9 && !isLooping) _time = 0;
        _playing = true;
        _paused = false;
        _playStartFrame = Time.frameCount;
        if (targetImage != null) targetImage.texture = texture;
        if (_audio != null) { _audio.volume = audioVolume; _audio.Play(_time); }
        started.Invoke(this);
    }

    /// <summary>Puts frame <paramref name="index"/> into the texture when decoded; true when it is shown.</summary>
    private bool ShowFrame(int index, bool wait)
    {
        if (index == _shownFrame) return true;
        if (_queue == null || texture == null) return false;
        int r = wait ? _queue.WaitTake(index, texture.pixels, 1000) : _queue.TryTake(index, texture.pixels);
        if (r < 0) return false;
        if (r > 0) texture.Apply();
        _shownFrame = index;
        return true;
    }

    private int FrameAt(double seconds)
    {
        var c = _clip;
        if (c == null || c.loadState != VideoClipLoadState.Loaded || c.frameCount == 0) return 0;
        return Math.Clamp((int)Math.Floor(seconds * c.frameRate + 1e-6), 0, c.frameCount - 1);
    }

    private void Fail(string message)
    {
        error = message;
        _playing = false;
        _playRequested = false;
        Log.Error($"Video player '{name}': {message}");
        errorReceived.Invoke(this);
    }

    /// <summary>Drops the decoder and sound track (the texture is kept for reuse).</summary>
    private void Release()
    {
        _playing = false;
        _paused = false;
        _playRequested = false;
        _preparing = false;
        _prepared = false;
        _time = 0;
        _shownFrame = -1;
        _queue?.Dispose();
        _queue = null;
        _audio?.Dispose();
        _audio = null;
    }

    protected internal override void OnDisable()
    {
        if (_playing) { _playing = false; _playRequested = true; _audio?.Pause(); }
    }

    protected internal override void OnEnable()
    {
        if (_playRequested && _prepared && !_playing) StartPlayback();
    }

    protected internal override void OnDestroy() => Release();
}
