using System.Numerics;

namespace Tunelark.Platform;

/// <summary>
/// A user-interface rectangle placed in its parent's rectangle by anchors (fractions of the parent), a pivot
/// (fraction of itself), an anchored position (pivot's offset from the anchor point) and a size delta.
/// Canvas units: 1280×720 reference, origin bottom-left, y up.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; hasChanged = true; } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; hasChanged = true; } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; hasChanged = true; } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; hasChanged = true; } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; hasChanged = true; } }

    /// <summary>Sets anchors, pivot, position and size in one call.</summary>
    public RectTransform Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot; _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        hasChanged = true;
        return this;
    }

    /// <summary>Fills the parent with the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        hasChanged = true;
        return this;
    }

    /// <summary>Unscaled size in the parent's units.</summary>
    public Vector2 size
    {
        get
        {
            var parentSize = ParentRect?.size ?? CanvasReference.size;
            return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    private RectTransform? ParentRect => parent as RectTransform;

    /// <summary>The rectangle in its own unscaled space, relative to its pivot.</summary>
    public RectF rect
    {
        get
        {
            var s = size;
            return new RectF(-s.X * _pivot.X, -s.Y * _pivot.Y, s.X, s.Y);
        }
    }

    /// <summary>Position of the pivot relative to the parent's pivot, in the parent's unscaled units.</summary>
    public Vector2 localPivotPosition
    {
        get
        {
            var parentRect = ParentRect?.rect ?? new RectF(0, 0, CanvasReference.width, CanvasReference.height);
            var aMin = parentRect.min + parentRect.size * _anchorMin;
            var aMax = parentRect.min + parentRect.size * _anchorMax;
            return aMin + (aMax - aMin) * _pivot + _anchoredPosition + new Vector2(localPosition.X, localPosition.Y);
        }
    }

    /// <summary>Accumulated scale from the canvas root.</summary>
    public Vector2 canvasScale
    {
        get
        {
            var s = new Vector2(localScale.X, localScale.Y);
            return ParentRect is { } p ? s * p.canvasScale : s;
        }
    }

    /// <summary>Where the pivot lies in canvas units.</summary>
    public Vector2 canvasPivot
    {
        get
        {
            var local = localPivotPosition;
            if (ParentRect is not { } p) return local;
            return p.canvasPivot + local * p.canvasScale;
        }
    }

    /// <summary>The rectangle in canvas units (after scales).</summary>
    public RectF canvasRect
    {
        get
        {
            var s = size * canvasScale;
            var pv = canvasPivot;
            float x = pv.X - s.X * _pivot.X, y = pv.Y - s.Y * _pivot.Y;
            return new RectF(MathF.Min(x, x + s.X), MathF.Min(y, y + s.Y), MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float value)
    {
        var parentSize = ParentRect?.size ?? CanvasReference.size;
        var d = _sizeDelta;
        if (horizontal) d.X = value - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = value - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = d;
    }

    /// <summary>True when a canvas point lies inside the rectangle.</summary>
    public bool Contains(Vector2 canvasPoint) => canvasRect.Contains(canvasPoint);
}

/// <summary>The canvas reference size: every canvas lays out in 1280×720 units, scaled to the window and letterboxed.</summary>
public static class CanvasReference
{
    public const float width = 1280, height = 720;
    public static Vector2 size => new(width, height);
}
