using System.Numerics;

namespace Tunelark.Platform;

public enum Ease { Linear, InSine, OutSine, InOutSine, InExpo, OutExpo, InOutExpo, InQuad, OutQuad, InOutQuad, OutBack }
public enum LoopType { None, Restart, PingPong }

/// <summary>
/// One running tween. Configure it with the fluent setters right after creating it. Handles stay valid after the
/// tween ends (<see cref="isActive"/> turns false); the engine reuses no handle.
/// </summary>
public sealed class Tween
{
    internal float _duration, _delay, _elapsed;
    internal bool _unscaled, _pingForward = true, _started;
    internal int _loopsLeft;
    internal LoopType _loopType;
    internal Ease _ease = Ease.Linear;
    internal Action<float>? _apply;
    internal Action? _begin;
    internal Action? _onComplete;
    internal Action<float>? _onUpdate;
    internal GameObject? _target;
    public bool isActive { get; internal set; } = true;
    public object? tag;

    public float duration => _duration;
    /// <summary>Elapsed fraction of the current pass, 0..1.</summary>
    public float progress => _duration <= 0 ? 1 : Math.Clamp(_elapsed / _duration, 0, 1);

    public Tween SetDelay(float seconds) { _delay = Math.Max(0, seconds); return this; }
    public Tween SetEase(Ease ease) { _ease = ease; return this; }
    /// <summary>Loops: count less than 0 loops forever.</summary>
    public Tween SetLoops(LoopType type, int count = -1) { _loopType = type; _loopsLeft = count; return this; }
    /// <summary>Runs on unscaled time (unaffected by time scale).</summary>
    public Tween SetUnscaled(bool unscaled = true) { _unscaled = unscaled; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    /// <summary>Called with the eased value fraction after each step.</summary>
    public Tween OnUpdate(Action<float> action) { _onUpdate += action; return this; }
    public Tween SetTarget(GameObject? target) { _target = target; return this; }

    public void Cancel() => isActive = false;

    internal static float Evaluate(Ease e, float t) => e switch
    {
        Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
        Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
        Ease.InExpo => t <= 0 ? 0 : MathF.Pow(2, 10 * t - 10),
        Ease.OutExpo => t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
        Ease.InOutExpo => t <= 0 ? 0 : t >= 1 ? 1 : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2,
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t,
    };
}

/// <summary>
/// Value tweens: move, scale, colour and fade, plain values with step and completion actions, delayed calls,
/// cancellation by handle or by target object, loop modes, linear/sine/exponential eases, scaled or unscaled time.
/// Tweens step once per frame after routines and before LateUpdate; a tween on a destroyed object ends silently.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> _running = new();
    private static readonly List<Tween> _added = new();

    public static int activeCount => _running.Count + _added.Count;

    [ResetAtBoot]
    internal static void Reset()
    {
        _running.Clear();
        _added.Clear();
    }

    private static Tween Add(float seconds, GameObject? target, Action<float> apply, Action? begin = null)
    {
        var t = new Tween { _duration = Math.Max(0, seconds), _apply = apply, _target = target, _begin = begin };
        _added.Add(t);
        return t;
    }

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, calling <paramref name="step"/> with each value.</summary>
    public static Tween Value(float from, float to, float seconds, Action<float> step, GameObject? target = null) =>
        Add(seconds, target, f => step(from + (to - from) * f));

    public static Tween Value(Color from, Color to, float seconds, Action<Color> step, GameObject? target = null) =>
        Add(seconds, target, f => step(Platform.Color.LerpUnclamped(from, to, f)));

    public static Tween Value(Vector3 from, Vector3 to, float seconds, Action<Vector3> step, GameObject? target = null) =>
        Add(seconds, target, f => step(Vector3.Lerp(from, to, f)));

    /// <summary>Moves to a world position; the start is read when the tween begins (after its delay).</summary>
    public static Tween Move(Transform t, Vector3 to, float seconds)
    {
        Vector3 from = default;
        return Add(seconds, t.gameObject, f => t.position = Vector3.Lerp(from, to, f), () => from = t.position);
    }

    public static Tween MoveLocal(Transform t, Vector3 to, float seconds)
    {
        Vector3 from = default;
        return Add(seconds, t.gameObject, f => t.localPosition = Vector3.Lerp(from, to, f), () => from = t.localPosition);
    }

    public static Tween Scale(Transform t, Vector3 to, float seconds)
    {
        Vector3 from = default;
        return Add(seconds, t.gameObject, f => t.localScale = Vector3.Lerp(from, to, f), () => from = t.localScale);
    }

    /// <summary>Tweens a colour read and written through accessors (sprite renderer, image, text).</summary>
    public static Tween Color(GameObject target, Func<Color> get, Action<Color> set, Color to, float seconds)
    {
        Color from = default;
        return Add(seconds, target, f => set(Platform.Color.LerpUnclamped(from, to, f)), () => from = get());
    }

    /// <summary>Fades the opacity read and written through accessors.</summary>
    public static Tween Alpha(GameObject target, Func<Color> get, Action<Color> set, float to, float seconds)
    {
        float from = 0;
        return Add(seconds, target, f => { var c = get(); c.a = from + (to - from) * f; set(c); }, () => from = get().a);
    }

    /// <summary>Runs an action after a delay.</summary>
    public static Tween DelayedCall(float seconds, Action action, GameObject? target = null) =>
        Add(0, target, static _ => { }).SetDelay(seconds).OnComplete(action);

    /// <summary>Cancels every running tween.</summary>
    public static void CancelAll()
    {
        for (int i = 0; i < _running.Count; i++) _running[i].isActive = false;
        for (int i = 0; i < _added.Count; i++) _added[i].isActive = false;
    }

    public static void Cancel(Tween? tween)
    {
        if (tween != null) tween.isActive = false;
    }

    /// <summary>Cancels every tween whose target is <paramref name="target"/>.</summary>
    public static void Cancel(GameObject target) => CancelFor(target);

    public static bool IsTweening(GameObject target)
    {
        for (int i = 0; i < _running.Count; i++) if (_running[i].isActive && _running[i]._target == target) return true;
        for (int i = 0; i < _added.Count; i++) if (_added[i].isActive && _added[i]._target == target) return true;
        return false;
    }

    internal static void CancelFor(GameObject target)
    {
        for (int i = 0; i < _running.Count; i++) if (_running[i]._target == target) _running[i].isActive = false;
        for (int i = 0; i < _added.Count; i++) if (_added[i]._target == target) _added[i].isActive = false;
    }

    internal static void Tick()
    {
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (!t.isActive) continue;
            if (t._target != null && t._target.isDestroyed) { t.isActive = false; continue; }
            float dt = t._unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            if (t._delay > 0)
            {
                t._delay -= dt;
                if (t._delay > 0) continue;
                dt = -t._delay;
                t._delay = 0;
            }
            if (!t._started)
            {
                t._started = true;
                Safe(t._begin);
            }
            t._elapsed += dt;
            float p = t._duration <= 0 ? 1 : Math.Min(1, t._elapsed / t._duration);
            float eased = Tween.Evaluate(t._ease, t._pingForward ? p : 1 - p);
            try
            {
                t._apply?.Invoke(eased);
                t._onUpdate?.Invoke(eased);
            }
            catch (Exception e) { Log.Exception(e); t.isActive = false; continue; }
            if (p < 1) continue;
            if (t._loopType != LoopType.None && t._loopsLeft != 0)
            {
                if (t._loopsLeft > 0) t._loopsLeft--;
                t._elapsed = t._duration > 0 ? t._elapsed - t._duration : 0;
                if (t._loopType == LoopType.PingPong) t._pingForward = !t._pingForward;
                continue;
            }
            t.isActive = false;
            Safe(t._onComplete);
        }
        _running.RemoveAll(static t => !t.isActive);
    }

    private static void Safe(Action? a)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) { Log.Exception(e); }
    }
}
