namespace Tunelark.Platform.Animation;

/// <summary>
/// A sequence of timed tracks played by a <see cref="PlayableDirector"/>: objects switched on and off, animator
/// states started, callbacks fired once as time passes them, and values driven across a span.
/// </summary>
public sealed class Timeline
{
    private readonly List<TimelineTrack> _tracks = new();
    private double _duration;

    public string name;
    /// <summary>Seconds; at least the end of the last clip when tracks are added.</summary>
    public double duration
    {
        get => _duration;
        set => _duration = value >= 0 && double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(duration));
    }

    public IReadOnlyList<TimelineTrack> tracks => _tracks;

    public Timeline(string name = "Timeline", double duration = 0)
    {
        this.name = name;
        this.duration = duration;
    }

    public ActivationTrack AddActivationTrack(GameObject target, string? trackName = null) => Add(new ActivationTrack(this, target, trackName ?? target.name));
    public AnimationTrack AddAnimationTrack(Animator target, string? trackName = null) => Add(new AnimationTrack(this, target, trackName ?? target.name));
    public SignalTrack AddSignalTrack(string trackName = "Signals") => Add(new SignalTrack(this, trackName));
    public ValueTrack AddValueTrack(string trackName = "Values") => Add(new ValueTrack(this, trackName));

    private T Add<T>(T track) where T : TimelineTrack
    {
        _tracks.Add(track);
        return track;
    }

    internal void Extend(double end)
    {
        if (end > _duration) _duration = end;
    }
}

/// <summary>A track of a <see cref="Timeline"/>.</summary>
public abstract class TimelineTrack
{
    public string name;
    /// <summary>A muted track does nothing.</summary>
    public bool muted;
    protected readonly Timeline timeline;

    protected TimelineTrack(Timeline timeline, string name)
    {
        this.timeline = timeline;
        this.name = name;
    }

    /// <summary>
    /// Brings the track to time <paramref name="now"/>. <paramref name="previous"/> is the time of the last
    /// evaluation (negative before the first); <paramref name="jumped"/> is true for seeks, where passed
    /// moments are not fired.
    /// </summary>
    internal abstract void Evaluate(double previous, double now, bool jumped);
    internal virtual void Begin() { }
    internal virtual void End() { }

    protected static bool Passed(double previous, double now, double at) => previous < at && at <= now;
}

public enum PostPlaybackState { LeaveAsIs, Active, Inactive, Revert }

/// <summary>Keeps an object active during its clips and inactive outside them.</summary>
public sealed class ActivationTrack : TimelineTrack
{
    private readonly List<(double start, double end)> _clips = new();
    private bool _stateBefore;
    private bool _begun;

    public GameObject target;
    /// <summary>The object's state after the director stops.</summary>
    public PostPlaybackState postPlayback = PostPlaybackState.LeaveAsIs;

    internal ActivationTrack(Timeline timeline, GameObject target, string name) : base(timeline, name) => this.target = target;

    public ActivationTrack AddClip(double start, double end)
    {
        if (!(end > start) || start < 0) throw new ArgumentException("An activation clip needs 0 <= start < end.");
        _clips.Add((start, end));
        timeline.Extend(end);
        return this;
    }

    internal override void Begin()
    {
        if (_begun) return;
        _begun = true;
        _stateBefore = target.activeSelf;
    }

    internal override void Evaluate(double previous, double now, bool jumped)
    {
        if (target.isDestroyed) return;
        bool active = false;
        foreach (var (start, end) in _clips)
            if (now >= start && now < end) { active = true; break; }
        if (target.activeSelf != active) target.SetActive(active);
    }

    internal override void End()
    {
        if (!_begun) return;
        _begun = false;
        if (target.isDestroyed) return;
        switch (postPlayback)
        {
            case PostPlaybackState.Active: target.SetActive(true); break;
            case PostPlaybackState.Inactive: target.SetActive(false); break;
            case PostPlaybackState.Revert: target.SetActive(_stateBefore); break;
        }
    }
}

/// <summary>Starts animator states at given times; a seek starts the state that would be playing, part-way through.</summary>
public sealed class AnimationTrack : TimelineTrack
{
    private readonly List<(double time, string state)> _clips = new();

    public Animator target;

    internal AnimationTrack(Timeline timeline, Animator target, string name) : base(timeline, name) => this.target = target;

    public AnimationTrack AddClip(double time, string stateName)
    {
        if (time < 0) throw new ArgumentOutOfRangeException(nameof(time));
        int i = 0;
        while (i < _clips.Count && _clips[i].time <= time) i++;
        _clips.Insert(i, (time, stateName));
        timeline.Extend(time);
        return this;
    }

    internal override void Evaluate(double previous, double now, bool jumped)
    {
        if (target.isDestroyed) return;
        // The latest clip at or before now, if it was crossed (or on a jump, wherever it started).
        for (int i = _clips.Count - 1; i >= 0; i--)
        {
            var (time, state) = _clips[i];
            if (time > now) continue;
            if (jumped) target.PlayAt(state, (float)(now - time));
            else if (Passed(previous, now, time)) target.PlayAt(state, (float)(now - time));
            return;
        }
    }
}

/// <summary>Callbacks fired once each time playback passes their moment (not on seeks).</summary>
public sealed class SignalTrack : TimelineTrack
{
    private readonly List<(double time, Action action)> _signals = new();

    internal SignalTrack(Timeline timeline, string name) : base(timeline, name) { }

    public SignalTrack AddSignal(double time, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (time < 0) throw new ArgumentOutOfRangeException(nameof(time));
        int i = 0;
        while (i < _signals.Count && _signals[i].time <= time) i++;
        _signals.Insert(i, (time, action));
        timeline.Extend(time);
        return this;
    }

    internal override void Evaluate(double previous, double now, bool jumped)
    {
        if (jumped) return;
        for (int i = 0; i < _signals.Count; i++)
        {
            var (time, action) = _signals[i];
            if (!Passed(previous, now, time)) continue;
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>Drives values: each clip's callback gets its progress 0..1 while time is inside it, and its final value when passed.</summary>
public sealed class ValueTrack : TimelineTrack
{
    private readonly List<(double start, double end, Action<float> apply)> _clips = new();

    internal ValueTrack(Timeline timeline, string name) : base(timeline, name) { }

    public ValueTrack AddClip(double start, double end, Action<float> apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        if (!(end > start) || start < 0) throw new ArgumentException("A value clip needs 0 <= start < end.");
        _clips.Add((start, end, apply));
        timeline.Extend(end);
        return this;
    }

    internal override void Evaluate(double previous, double now, bool jumped)
    {
        for (int i = 0; i < _clips.Count; i++)
        {
            var (start, end, apply) = _clips[i];
            float? value = null;
            if (now >= start && now <= end) value = (float)((now - start) / (end - start));
            else if (now > end && previous < end) value = 1f;      // stepped over the end: land on the final value
            else if (now < start && previous >= start) value = 0f; // moved back before the start
            if (value == null) continue;
            try { apply(value.Value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
