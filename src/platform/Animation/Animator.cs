using System.Numerics;

namespace Tunelark.Platform.Animation;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays the states of a controller on the <see cref="SpriteRenderer"/> of its object. Each frame (in LateUpdate,
/// after game code has chosen states in Update) the current state advances by scaled time (unscaled with
/// <see cref="AnimatorUpdateMode.UnscaledTime"/>) times <see cref="speed"/>; the frame's sprite goes to the renderer
/// and its offset becomes the object's local position (x, y; z = 0). A non-looping state that ends goes to its next
/// state, carrying over the time left, or holds its last frame.
/// </summary>
[RequireComponent(typeof(SpriteRenderer))]
public sealed class Animator : Component
{
    private const int MaxTransitionsPerFrame = 16;

    private RuntimeAnimatorController? _controller;
    private SpriteRenderer? _renderer;
    private AnimatorState? _state;
    private FrameClip? _clip;
    private double _stateTime;
    private int _appliedFrame = -1;
    private FrameClip? _appliedClip;
    private int _playedOnFrame = -1;
    private bool _finishedRaised;

    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>Move the object by the frames' offsets (off: only the sprite changes).</summary>
    public bool applyOffsets = true;

    /// <summary>Raised with the state's name when a non-looping state reaches its end (before any next state starts).</summary>
    public readonly GameEvent<string> stateFinished = new();

    /// <summary>An <see cref="AnimatorController"/> or an <see cref="AnimatorOverrideController"/>. Setting it starts the default state.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _state = null;
            _clip = null;
            var start = value?.defaultState;
            if (start != null) { Enter(value!.FindState(start)!, 0); Apply(); }
        }
    }

    public SpriteRenderer? spriteRenderer => _renderer ??= GetComponent<SpriteRenderer>();

    /// <summary>The clip being played (after overrides), or null.</summary>
    public FrameClip? currentClip => _clip;
    public AnimatorState? currentState => _state;
    /// <summary>Seconds since the current state started.</summary>
    public float currentStateTime => (float)_stateTime;
    /// <summary>Frame index of the current clip being shown; -1 with no state.</summary>
    public int currentFrame => _clip == null ? -1 : FrameIndex(_clip, _stateTime);

    /// <summary>
    /// Progress through the current state: 0 at its start, 1 at its end. A looping state keeps counting
    /// (2.5 = half-way through its third pass); a finished non-looping state stays at 1.
    /// </summary>
    public float normalizedTime
    {
        get
        {
            if (_clip == null) return 0;
            float len = _clip.length;
            if (len <= 0) return 1;
            float n = (float)(_stateTime / len);
            return _clip.loop ? n : Math.Min(n, 1f);
        }
    }

    public bool isFinished => _clip != null && !_clip.loop && _stateTime >= _clip.length;

    public string? GetCurrentStateName() => _state?.name;
    public bool IsInState(string stateName) => _state != null && string.Equals(_state.name, stateName, StringComparison.Ordinal);
    public bool HasState(string stateName) => _controller?.FindState(stateName) != null;

    /// <summary>Starts <paramref name="stateName"/> from the beginning (or at <paramref name="normalizedStart"/> of its length), even when it is the current state.</summary>
    public void Play(string stateName, float normalizedStart = 0f)
    {
        var state = _controller?.FindState(stateName);
        if (state == null)
        {
            Log.Warning(_controller == null
                ? $"Animator '{name}' has no controller; cannot play '{stateName}'."
                : $"Animator '{name}': the controller '{_controller.name}' has no state '{stateName}'; staying in '{_state?.name ?? "none"}'.");
            return;
        }
        var clip = _controller!.ClipFor(state);
        Enter(state, Math.Max(0, normalizedStart) * clip.length);
        _playedOnFrame = Time.frameCount;
        Apply();
    }

    /// <summary>Starts a state <paramref name="seconds"/> into it, following next states as if that time had played.</summary>
    public void PlayAt(string stateName, float seconds)
    {
        Play(stateName);
        if (_state == null || !IsInState(stateName) || seconds <= 0) return;
        Advance(seconds, raiseEvents: false);
        Apply();
    }

    /// <summary>Advances the current state by <paramref name="seconds"/> now (for previews and tests).</summary>
    public void Tick(float seconds)
    {
        Advance(seconds, raiseEvents: true);
        Apply();
    }

    protected internal override void Awake() => _renderer ??= GetComponent<SpriteRenderer>();

    protected internal override void LateUpdate()
    {
        if (_state == null) return;
        // A state chosen this frame shows its first frame before it starts to advance.
        if (_playedOnFrame == Time.frameCount) { Apply(); return; }
        float dt = updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Advance(dt * speed, raiseEvents: true);
        Apply();
    }

    private void Enter(AnimatorState state, double time)
    {
        _state = state;
        _clip = _controller!.ClipFor(state);
        _stateTime = time;
        _finishedRaised = false;
        _appliedFrame = -1;
    }

    private void Advance(double seconds, bool raiseEvents)
    {
        if (_state == null || _clip == null) return;
        _stateTime += seconds * _state.speed;
        if (_stateTime < 0) _stateTime = 0;
        for (int guard = 0; guard < MaxTransitionsPerFrame; guard++)
        {
            if (_clip.loop || _stateTime < _clip.length) return;
            if (!_finishedRaised)
            {
                _finishedRaised = true;
                if (raiseEvents) stateFinished.Invoke(_state.name);
            }
            var nextName = _state.nextState;
            if (nextName == null) return;
            var next = _controller?.FindState(nextName);
            if (next == null)
            {
                Log.Warning($"Animator '{name}': state '{_state.name}' leads to the missing state '{nextName}'.");
                _state.nextState = null;
                return;
            }
            double left = _stateTime - _clip.length;
            Enter(next, left);
        }
    }

    private static int FrameIndex(FrameClip clip, double time)
    {
        int n = clip.frames.Count;
        if (n == 0) return -1;
        long i = (long)Math.Floor(time * clip.fps + 1e-6);
        if (clip.loop) return (int)(((i % n) + n) % n);
        return (int)Math.Clamp(i, 0, n - 1);
    }

    private void Apply()
    {
        if (_clip == null) return;
        int index = FrameIndex(_clip, _stateTime);
        if (index < 0 || (index == _appliedFrame && ReferenceEquals(_clip, _appliedClip))) return;
        _appliedFrame = index;
        _appliedClip = _clip;
        var frame = _clip.frames[index];
        var r = spriteRenderer;
        if (r != null) r.sprite = frame.sprite;
        if (applyOffsets) transform.localPosition = new Vector3(frame.offset.X, frame.offset.Y, 0);
    }
}
