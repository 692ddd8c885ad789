using System.Numerics;

namespace Tunelark.Platform.Animation;

/// <summary>One picture of a <see cref="FrameClip"/> and where it sits: a local offset of the renderer's object.</summary>
public readonly record struct ClipFrame(Sprite? sprite, Vector2 offset)
{
    public ClipFrame(Sprite? sprite) : this(sprite, Vector2.Zero) { }
}

/// <summary>A sprite animation: frames shown at <see cref="fps"/>, once or looping.</summary>
public sealed class FrameClip
{
    private readonly List<ClipFrame> _frames = new();
    private float _fps = 24f;

    public string name;
    public bool loop;
    public IReadOnlyList<ClipFrame> frames => _frames;

    /// <summary>Frames per second (positive).</summary>
    public float fps
    {
        get => _fps;
        set => _fps = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(fps), "A clip's frame rate must be positive.");
    }

    /// <summary>Seconds for one pass over the frames.</summary>
    public float length => _frames.Count / _fps;

    public FrameClip(string name, float fps = 24f, bool loop = false, IEnumerable<ClipFrame>? frames = null)
    {
        this.name = name;
        this.fps = fps;
        this.loop = loop;
        if (frames != null) _frames.AddRange(frames);
    }

    public FrameClip AddFrame(Sprite? sprite, Vector2 offset = default)
    {
        _frames.Add(new ClipFrame(sprite, offset));
        return this;
    }

    public FrameClip AddFrames(IEnumerable<Sprite> sprites)
    {
        foreach (var s in sprites) _frames.Add(new ClipFrame(s));
        return this;
    }

    public override string ToString() => $"FrameClip {name} ({_frames.Count} frames, {_fps} fps{(loop ? ", loop" : "")})";
}

/// <summary>A named state of an <see cref="AnimatorController"/>: its clip and the state taken when a non-looping clip ends.</summary>
public sealed class AnimatorState
{
    public string name { get; }
    public FrameClip clip;
    /// <summary>State entered when this state's clip ends (non-looping clips only); null holds the last frame.</summary>
    public string? nextState;
    /// <summary>Playback rate of this state, multiplied with the animator's speed.</summary>
    public float speed = 1f;

    internal AnimatorState(string name, FrameClip clip, string? nextState)
    {
        this.name = name;
        this.clip = clip;
        this.nextState = nextState;
    }
}

/// <summary>What an <see cref="Animator"/> plays: an <see cref="AnimatorController"/> or an <see cref="AnimatorOverrideController"/>.</summary>
public abstract class RuntimeAnimatorController
{
    public string name = "";
    /// <summary>The controller whose states are played (itself, or the base of an override set).</summary>
    public abstract AnimatorController? stateSource { get; }
    /// <summary>The clip played for <paramref name="state"/>: the state's own or its replacement.</summary>
    public abstract FrameClip ClipFor(AnimatorState state);

    public AnimatorState? FindState(string stateName) => stateSource?.GetState(stateName);
    public string? defaultState => stateSource?.defaultState;
}

/// <summary>Named states, each with a clip, entered by name; the first state added is the default.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _ordered = new();
    private string? _defaultState;

    public AnimatorController(string name = "Animator Controller") => this.name = name;

    public IReadOnlyList<AnimatorState> states => _ordered;
    public override AnimatorController stateSource => this;

    /// <summary>State played when an animator starts; defaults to the first state added.</summary>
    public new string? defaultState
    {
        get => _defaultState;
        set
        {
            if (value != null && !_states.ContainsKey(value)) throw new ArgumentException($"The controller '{name}' has no state '{value}'.");
            _defaultState = value;
        }
    }

    public AnimatorState AddState(string stateName, FrameClip clip, string? nextState = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (string.IsNullOrEmpty(stateName)) throw new ArgumentException("A state needs a name.");
        if (_states.ContainsKey(stateName)) throw new ArgumentException($"The controller '{name}' already has a state '{stateName}'.");
        var state = new AnimatorState(stateName, clip, nextState);
        _states.Add(stateName, state);
        _ordered.Add(state);
        _defaultState ??= stateName;
        return state;
    }

    public AnimatorState? GetState(string stateName) => _states.GetValueOrDefault(stateName);
    public bool HasState(string stateName) => _states.ContainsKey(stateName);

    public override FrameClip ClipFor(AnimatorState state) => state.clip;
}

/// <summary>
/// The states of a base controller with some clips replaced, by state name: one character's animations over a
/// shared state machine (the death figure plays the protagonist's clips this way).
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<string, FrameClip> _overrides = new(StringComparer.Ordinal);

    public AnimatorController? baseController;

    public AnimatorOverrideController(AnimatorController? baseController = null, string name = "Override Controller")
    {
        this.baseController = baseController;
        this.name = name;
    }

    public override AnimatorController? stateSource => baseController;
    public int overridesCount => _overrides.Count;

    /// <summary>The replacement clip of a state; null when the state plays its own. Setting null removes the replacement.</summary>
    public FrameClip? this[string stateName]
    {
        get => _overrides.GetValueOrDefault(stateName);
        set
        {
            if (value == null) _overrides.Remove(stateName);
            else _overrides[stateName] = value;
        }
    }

    public void SetOverride(string stateName, FrameClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (baseController != null && !baseController.HasState(stateName))
            Log.Warning($"Override set '{name}': the base controller '{baseController.name}' has no state '{stateName}'.");
        _overrides[stateName] = clip;
    }

    public IEnumerable<KeyValuePair<string, FrameClip>> GetOverrides() => _overrides;

    public override FrameClip ClipFor(AnimatorState state) => _overrides.TryGetValue(state.name, out var c) ? c : state.clip;
}
