using System.Numerics;

namespace Tunelark.Platform.UI;

/// <summary>Anything drawn on a canvas. It can catch pointer input and cross-fade a tint over its colour.</summary>
public abstract class Graphic : Component
{
    internal static readonly List<Graphic> _fading = new();

    [ResetAtBoot]
    internal static void ResetFading() => _fading.Clear();

    public Color color = Color.white;
    /// <summary>Whether pointer events stop at this graphic.</summary>
    public bool raycastTarget = true;

    internal Color _tint = Color.white;
    private Color _tintFrom, _tintTo;
    private float _fadeElapsed, _fadeDuration;
    private bool _fadeUnscaled, _fading_;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The tint that multiplies <see cref="color"/>, as the cross-fades leave it.</summary>
    public Color canvasTint => _tint;

    /// <summary>Cross-fades the tint to <paramref name="target"/> (alpha too when <paramref name="useAlpha"/>).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.a = _tint.a;
        if (duration <= 0)
        {
            _tint = target;
            StopFade();
            return;
        }
        _tintFrom = _tint;
        _tintTo = target;
        _fadeElapsed = 0;
        _fadeDuration = duration;
        _fadeUnscaled = ignoreTimeScale;
        if (!_fading_) { _fading_ = true; _fading.Add(this); }
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var t = _tint;
        t.a = alpha;
        CrossFadeColor(t, duration, ignoreTimeScale, true);
    }

    private void StopFade()
    {
        if (_fading_) { _fading_ = false; _fading.RemoveSame(this); }
    }

    internal static void TickFades()
    {
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            var g = _fading[i];
            g._fadeElapsed += g._fadeUnscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            float t = Math.Min(1, g._fadeElapsed / g._fadeDuration);
            g._tint = Color.Lerp(g._tintFrom, g._tintTo, t);
            if (t >= 1 || g.isDestroyed) { g._fading_ = false; _fading.RemoveAt(i); }
        }
    }

    protected internal override void OnDestroy() => StopFade();

    /// <summary>Draws the graphic into its canvas rectangle (window pixels), already multiplied by panel alpha.</summary>
    internal abstract void Draw(in Rendering.UIView view, RectF screenRect, Color tint);

    /// <summary>Whether a canvas point hits this graphic (its rectangle by default).</summary>
    public virtual bool Raycast(Vector2 canvasPoint) => rectTransform.Contains(canvasPoint);
}
