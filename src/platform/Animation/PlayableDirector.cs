namespace Tunelark.Platform.Animation;

public enum PlayState { Paused, Playing }
/// <summary>What happens at the end of the timeline: stop (back to 0), hold the last moment, or loop.</summary>
public enum DirectorWrapMode { None, Hold, Loop }
public enum DirectorUpdateMode { GameTime, UnscaledGameTime, Manual }

/// <summary>
/// Plays a <see cref="Timeline"/>: in Update its time advances by scaled time (unscaled or only by hand with
/// <see cref="timeUpdateMode"/>) and every track is brought to the new time. Setting <see cref="time"/> seeks
/// (signals in between are not fired). At the end the wrap mode decides: None stops (time back to 0,
/// <see cref="stopped"/> raised), Hold stays at the end, Loop starts over.
/// </summary>
public sealed class PlayableDirector : Component
{
    private Timeline? _timeline;
    private double _time;
    private double _lastEvaluated = -1;
    private bool _begun;
    private int _playedOnFrame = -1;

    public bool playOnAwake;
    public DirectorWrapMode extrapolationMode = DirectorWrapMode.None;
    public DirectorUpdateMode timeUpdateMode = DirectorUpdateMode.GameTime;

    public readonly GameEvent<PlayableDirector> played = new();
    public readonly GameEvent<PlayableDirector> paused = new();
    public readonly GameEvent<PlayableDirector> stopped = new();

    public PlayState state { get; private set; } = PlayState.Paused;

    public Timeline? timeline
    {
        get => _timeline;
        set
        {
            if (ReferenceEquals(_timeline, value)) return;
            if (_begun) Stop();
            _timeline = value;
            _time = 0;
            _lastEvaluated = -1;
        }
    }

    public double duration => _timeline?.duration ?? 0;

    /// <summary>Seconds into the timeline; setting it seeks and brings every track there.</summary>
    public double time
    {
        get => _time;
        set
        {
            _time = Math.Clamp(value, 0, Math.Max(0, duration));
            if (_timeline == null) return;
            BeginTracks();
            Evaluate(jumped: true);
        }
    }

    /// <summary>Starts or resumes playback. The moment the director is at is evaluated at once (signals at 0 fire).</summary>
    public void Play()
    {
        if (_timeline == null) { Log.Warning($"Director '{name}' has no timeline to play."); return; }
        if (state == PlayState.Playing) return;
        BeginTracks();
        state = PlayState.Playing;
        _playedOnFrame = Time.frameCount;
        Evaluate(jumped: false);
        played.Invoke(this);
    }

    public void Play(Timeline timeline)
    {
        this.timeline = timeline;
        Play();
    }

    public void Pause()
    {
        if (state != PlayState.Playing) return;
        state = PlayState.Paused;
        paused.Invoke(this);
    }

    public void Resume() => Play();

    /// <summary>Stops playback, returns to time 0 and lets the tracks apply their after-playback state.</summary>
    public void Stop()
    {
        bool wasActive = _begun || state == PlayState.Playing;
        state = PlayState.Paused;
        _time = 0;
        _lastEvaluated = -1;
        if (_begun && _timeline != null)
        {
            var tracks = _timeline.tracks;
            for (int i = 0; i < tracks.Count; i++)
            {
                try { tracks[i].End(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        _begun = false;
        if (wasActive) stopped.Invoke(this);
    }

    /// <summary>Brings every track to the current time without moving it (manual update mode).</summary>
    public void Evaluate()
    {
        if (_timeline == null) return;
        BeginTracks();
        Evaluate(jumped: false);
    }

    protected internal override void Start()
    {
        if (playOnAwake && state != PlayState.Playing) Play();
    }

    protected internal override void Update()
    {
        if (state != PlayState.Playing || _timeline == null || timeUpdateMode == DirectorUpdateMode.Manual) return;
        if (_playedOnFrame == Time.frameCount) return; // started this frame: time runs from the next one
        double dt = timeUpdateMode == DirectorUpdateMode.UnscaledGameTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Advance(dt);
    }

    /// <summary>Moves time forward by <paramref name="seconds"/>, firing what is passed and applying the wrap mode.</summary>
    public void Advance(double seconds)
    {
        if (_timeline == null || seconds < 0) return;
        BeginTracks();
        double d = duration;
        _time += seconds;
        if (_time < d) { Evaluate(jumped: false); return; }
        switch (extrapolationMode)
        {
            case DirectorWrapMode.Loop when d > 0:
                double over = (_time - d) % d;
                _time = d;
                Evaluate(jumped: false); // finish this pass: what lies at its end fires
                _time = over;
                _lastEvaluated = -1;     // a new pass: what lies at 0 fires again
                Evaluate(jumped: false);
                break;
            case DirectorWrapMode.Hold:
                _time = d;
                Evaluate(jumped: false);
                break;
            default:
                _time = d;
                Evaluate(jumped: false);
                Stop();
                break;
        }
    }

    private void BeginTracks()
    {
        if (_begun || _timeline == null) return;
        _begun = true;
        var tracks = _timeline.tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            try { tracks[i].Begin(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void Evaluate(bool jumped)
    {
        var tracks = _timeline!.tracks;
        double prev = _lastEvaluated;
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            if (t.muted) continue;
            try { t.Evaluate(prev, _time, jumped); }
            catch (Exception e) { Log.Exception(e); }
        }
        _lastEvaluated = _time;
    }

    protected internal override void OnDestroy()
    {
        if (_begun) Stop();
    }
}
