using System.Numerics;

namespace Tunelark.Platform.UI;

/// <summary>
/// A colour chooser: a hue ring around a saturation/value square. Pressing or dragging in the ring picks the hue,
/// in the square the saturation (left to right) and value (bottom to top). The pictures are generated once; the
/// square is its hue under a white and a black gradient, so nothing is redrawn while dragging.
/// <see cref="color"/> sets the colour and raises <see cref="onColorChanged"/>; <see cref="SetColorWithoutNotify"/>
/// does not. The colour is also applied (with notification) when the picker is created.
/// </summary>
public class ColorPicker : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Inner radius of the ring as a fraction of the outer one.</summary>
    public const float RingInner = 0.78f;
    private const int RingTextureSize = 256;

    private static Texture2D? _ringTex, _whiteGradient, _blackGradient, _markerTex;

    private Color _color = Color.white;
    private float _h, _s, _v = 1;
    private enum DragMode { None, Hue, Square }
    private DragMode _mode;
    private bool _changedDuringPress;

    public RawImage? ring;
    public Image? squareHue;
    public RectTransform? square;
    public RectTransform? hueMarker;
    public RectTransform? squareMarker;

    /// <summary>Raised with the new colour each time it is applied with notification.</summary>
    public readonly GameEvent<Color> onColorChanged = new();
    /// <summary>Raised when the player lets go after changing the colour by pressing or dragging.</summary>
    public readonly GameEvent<Color> onEndEdit = new();
    /// <summary>Called whenever the colour is applied, with or without notification, before <see cref="onColorChanged"/>.</summary>
    public event Action<Color>? colorApplied;

    public float hue => _h;
    public float saturation => _s;
    public float brightness => _v;

    public Color color
    {
        get => _color;
        set => Apply(value, true, true);
    }

    public void SetColorWithoutNotify(Color value) => Apply(value, false, true);

    private void Apply(Color c, bool notify, bool fromRgb)
    {
        _color = c;
        if (fromRgb)
        {
            Color.RGBToHSV(c, out float h, out float s, out float v);
            // A grey has no hue, black no saturation: keep the old ones so the markers do not jump.
            if (s > 0 && v > 0) _h = h;
            if (v > 0) _s = s;
            _v = v;
        }
        UpdateVisuals();
        try { colorApplied?.Invoke(_color); } catch (Exception e) { Log.Exception(e); }
        if (notify) onColorChanged.Invoke(_color);
    }

    protected internal override void Awake()
    {
        if (ring == null) BuildVisuals();
        Apply(_color, true, true);
    }

    private void BuildVisuals()
    {
        var root = (RectTransform)transform;
        var ringRt = UIBuild.Fill("Hue Ring", root);
        ring = ringRt.gameObject.AddComponent<RawImage>();
        ring.texture = RingTexture();
        // The square fits inside the ring's hole with a small gap.
        float f = RingInner * 0.70710678f * 0.92f;
        var sq = GameObject.CreateUI("Saturation Value", root).rectTransform;
        sq.Place(new Vector2(0.5f - f / 2, 0.5f - f / 2), new Vector2(0.5f + f / 2, 0.5f + f / 2), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        square = sq;
        squareHue = sq.gameObject.AddComponent<Image>();
        squareHue.raycastTarget = false;
        var white = UIBuild.Fill("Saturation", sq).gameObject.AddComponent<RawImage>();
        white.texture = WhiteGradient();
        white.raycastTarget = false;
        var black = UIBuild.Fill("Value", sq).gameObject.AddComponent<RawImage>();
        black.texture = BlackGradient();
        black.raycastTarget = false;
        hueMarker = Marker("Hue Marker", root, 22);
        squareMarker = Marker("Square Marker", sq, 18);
    }

    private static RectTransform Marker(string name, RectTransform parent, float size)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform;
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var img = rt.gameObject.AddComponent<RawImage>();
        img.texture = MarkerTexture();
        img.raycastTarget = false;
        return rt;
    }

    private void UpdateVisuals()
    {
        if (squareHue != null) squareHue.color = Color.HSVToRGB(_h, 1, 1);
        if (hueMarker != null)
        {
            float a = _h * MathF.PI * 2, r = 0.5f * (1 + RingInner) / 2;
            var p = new Vector2(0.5f + MathF.Cos(a) * r, 0.5f + MathF.Sin(a) * r);
            hueMarker.anchorMin = hueMarker.anchorMax = p;
        }
        if (squareMarker != null) squareMarker.anchorMin = squareMarker.anchorMax = new Vector2(_s, _v);
    }

    // ----- pointer -----

    public void OnPointerDown(PointerEventData e)
    {
        if (e.button != 0) return;
        _changedDuringPress = false;
        var r = ((RectTransform)transform).canvasRect;
        var local = (e.canvasPosition - r.center) / (MathF.Min(r.width, r.height) / 2);
        float d = local.Length();
        if (d >= RingInner * 0.97f && d <= 1.03f) _mode = DragMode.Hue;
        else if (square != null && square.canvasRect.Contains(e.canvasPosition)) _mode = DragMode.Square;
        else _mode = DragMode.None;
        Track(e.canvasPosition);
    }

    public void OnDrag(PointerEventData e) => Track(e.canvasPosition);

    public void OnPointerUp(PointerEventData e)
    {
        if (_mode != DragMode.None && _changedDuringPress) onEndEdit.Invoke(_color);
        _mode = DragMode.None;
    }

    private void Track(Vector2 canvasPoint)
    {
        if (_mode == DragMode.Hue)
        {
            var c = ((RectTransform)transform).canvasRect.center;
            float a = MathF.Atan2(canvasPoint.Y - c.Y, canvasPoint.X - c.X) / (MathF.PI * 2);
            if (a < 0) a += 1;
            if (a == _h) return;
            _h = a;
        }
        else if (_mode == DragMode.Square && square != null)
        {
            var r = square.canvasRect;
            float s = Math.Clamp((canvasPoint.X - r.x) / MathF.Max(1, r.width), 0, 1);
            float v = Math.Clamp((canvasPoint.Y - r.y) / MathF.Max(1, r.height), 0, 1);
            if (s == _s && v == _v) return;
            _s = s;
            _v = v;
        }
        else return;
        _changedDuringPress = true;
        Apply(Color.HSVToRGB(_h, _s, _v).WithAlpha(_color.a), true, false);
    }

    // ----- generated pictures -----

    private static Texture2D RingTexture()
    {
        if (_ringTex != null) return _ringTex;
        int n = RingTextureSize;
        var px = new byte[n * n * 4];
        float c = (n - 1) / 2f, outer = n / 2f - 1, inner = outer * RingInner;
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = x - c, dy = c - y;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float alpha = Math.Clamp(outer - d + 0.5f, 0, 1) * Math.Clamp(d - inner + 0.5f, 0, 1);
            float h = MathF.Atan2(dy, dx) / (MathF.PI * 2);
            if (h < 0) h += 1;
            var col = Color.HSVToRGB(h, 1, 1);
            int i = (y * n + x) * 4;
            px[i] = (byte)(col.r * 255); px[i + 1] = (byte)(col.g * 255); px[i + 2] = (byte)(col.b * 255);
            px[i + 3] = (byte)(alpha * 255);
        }
        return _ringTex = new Texture2D(n, n, px, "hue-ring");
    }

    private static Texture2D WhiteGradient()
    {
        if (_whiteGradient != null) return _whiteGradient;
        const int w = 64;
        var px = new byte[w * 2 * 4];
        for (int y = 0; y < 2; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(255 * (1 - x / (float)(w - 1)));
        }
        return _whiteGradient = new Texture2D(w, 2, px, "saturation-gradient");
    }

    private static Texture2D BlackGradient()
    {
        if (_blackGradient != null) return _blackGradient;
        const int h = 64;
        var px = new byte[2 * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < 2; x++)
        {
            int i = (y * 2 + x) * 4;
            // Row 0 is the top: no darkening there, black at the bottom.
            px[i + 3] = (byte)(255 * (y / (float)(h - 1)));
        }
        return _blackGradient = new Texture2D(2, h, px, "value-gradient");
    }

    private static Texture2D MarkerTexture()
    {
        if (_markerTex != null) return _markerTex;
        const int n = 32;
        var px = new byte[n * n * 4];
        float c = (n - 1) / 2f;
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            // A white ring with a dark rim so it shows on any colour.
            float whiteA = Math.Clamp(1 - MathF.Abs(d - 11f) / 2.2f, 0, 1);
            float darkA = Math.Clamp(1 - MathF.Abs(d - 14f) / 1.6f, 0, 1);
            float a = MathF.Max(whiteA, darkA);
            byte v = (byte)(255 * (whiteA >= darkA ? 1 : 0.1f));
            int i = (y * n + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = v;
            px[i + 3] = (byte)(a * 255);
        }
        return _markerTex = new Texture2D(n, n, px, "picker-marker");
    }
}

/// <summary>
/// A swatch that mirrors a <see cref="ColorPicker"/>: it shows the picker's colour, opaque, as it changes. It follows
/// every applied colour, including ones set without notification, so it never shows a stale colour.
/// </summary>
public class ColorPreview : Component
{
    private ColorPicker? _picker;
    private bool _subscribed;

    public Graphic? previewGraphic;

    public ColorPicker? colorPicker
    {
        get => _picker;
        set
        {
            if (_picker == value) return;
            Unsubscribe();
            _picker = value;
            if (_awake) Subscribe();
        }
    }

    private bool _awake;

    protected internal override void Awake()
    {
        _awake = true;
        previewGraphic ??= GetComponent<Graphic>();
        Subscribe();
    }

    protected internal override void OnDestroy() => Unsubscribe();

    private void Subscribe()
    {
        if (_picker == null || _subscribed) return;
        OnColorChanged(_picker.color);
        _picker.colorApplied += OnColorChanged;
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (_picker != null && _subscribed && !_picker.isDestroyed) _picker.colorApplied -= OnColorChanged;
        _subscribed = false;
    }

    private void OnColorChanged(Color c)
    {
        if (previewGraphic != null) previewGraphic.color = c.WithAlpha(1);
    }
}
