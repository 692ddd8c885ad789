using System.Numerics;
using Tunelark.Platform.UI;

namespace Tunelark.Platform.Rendering;

/// <summary>Where the letterboxed 16:9 game view lies in the window.</summary>
public readonly struct Viewport
{
    public readonly float x, y, width, height;
    public Viewport(float x, float y, float w, float h) { this.x = x; this.y = y; width = w; height = h; }
    /// <summary>Window pixels per canvas unit.</summary>
    public float canvasScale => width / CanvasReference.width;
    public RectF rect => new(x, y, width, height);
}

/// <summary>A camera's mapping from world units to window pixels for one frame.</summary>
public readonly struct CameraView
{
    public readonly IBackend backend;
    public readonly Viewport viewport;
    public readonly Vector2 center;
    /// <summary>Window pixels per world unit.</summary>
    public readonly float pixelsPerUnit;

    public CameraView(IBackend backend, Viewport viewport, Vector2 center, float orthographicSize)
    {
        this.backend = backend;
        this.viewport = viewport;
        this.center = center;
        pixelsPerUnit = viewport.height / (2f * MathF.Max(0.0001f, orthographicSize));
    }

    public Vector2 WorldToScreen(Vector2 w) => new(
        viewport.x + viewport.width / 2 + (w.X - center.X) * pixelsPerUnit,
        viewport.y + viewport.height / 2 - (w.Y - center.Y) * pixelsPerUnit);

    public Vector2 ScreenToWorld(Vector2 s) => new(
        center.X + (s.X - viewport.x - viewport.width / 2) / pixelsPerUnit,
        center.Y - (s.Y - viewport.y - viewport.height / 2) / pixelsPerUnit);
}

/// <summary>The canvas mapping for one frame.</summary>
public readonly struct UIView
{
    public readonly IBackend backend;
    public readonly Viewport viewport;
    public float scale => viewport.canvasScale;

    public UIView(IBackend backend, Viewport viewport)
    {
        this.backend = backend;
        this.viewport = viewport;
    }

    public RectF CanvasToScreen(RectF r) => new(
        viewport.x + r.x * scale,
        viewport.y + viewport.height - (r.y + r.height) * scale,
        r.width * scale, r.height * scale);
}

/// <summary>A graphic drawn this frame that can catch the pointer, with the clip of its masks (canvas units).</summary>
public struct UIHit
{
    public Graphic graphic;
    public RectF clip;
    public bool hasClip;
}

/// <summary>
/// Draws a frame: every enabled camera in ascending depth (its renderers sorted by sorting layer, order, then
/// distance), then every canvas in ascending sorting order, its graphics in hierarchy order.
/// </summary>
public static class RenderPipeline
{
    private static Camera[] _cams = new Camera[8];
    private static readonly List<UIHit> _hits = new(256), _hitsBack = new(256);
    private static Canvas[] _canvases = new Canvas[8];
    public static Viewport viewport { get; private set; } = new(0, 0, 1280, 720);
    public static Color letterboxColor = Color.black;
    /// <summary>Canvas rectangle of the keyboard-focus mark drawn last frame, or null when none was drawn (tests read it).</summary>
    public static RectF? focusMarkDrawn { get; private set; }
    private static GameObject? _focused;
    private static RectF? _focusMarkThisFrame;
    /// <summary>Sprites submitted to the backend last frame (benchmarks and tests read it).</summary>
    public static int drawnSprites { get; private set; }

    /// <summary>Graphics that could catch the pointer in the last frame, back to front.</summary>
    internal static List<UIHit> uiHitList => _hitsBack;

    /// <summary>
    /// A renderer's drawing rank for one frame: sorting layer, order, then further (larger z) first. Renderers that
    /// tie on all three are drawn grouped by texture (then in creation order), so that the backend can draw each
    /// group in one batch instead of switching textures from one sprite to the next. The fields are packed into
    /// three unsigned numbers compared in turn, so a dense frame's sort is cheap.
    /// </summary>
    private struct SortKey : IComparable<SortKey>
    {
        private ulong _rank, _depth, _creation;
        public int index;

        public SortKey(int layer, int order, float z, int texture, long creation, int index)
        {
            _rank = (ulong)(uint)(layer ^ int.MinValue) << 32 | (uint)(order ^ int.MinValue);
            _depth = (ulong)FurtherFirst(z) << 32 | (uint)(texture ^ int.MinValue);
            _creation = (ulong)(creation ^ long.MinValue);
            this.index = index;
        }

        /// <summary>A number that orders depths from the largest down; -0 ties with 0, and a missing depth (NaN) goes last.</summary>
        internal static uint FurtherFirst(float z)
        {
            if (float.IsNaN(z)) return uint.MaxValue;
            uint bits = BitConverter.SingleToUInt32Bits(z == 0 ? 0f : z);
            uint ascending = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
            return ~ascending;
        }

        public readonly int CompareTo(SortKey o)
        {
            if (_rank != o._rank) return _rank < o._rank ? -1 : 1;
            if (_depth != o._depth) return _depth < o._depth ? -1 : 1;
            return _creation.CompareTo(o._creation);
        }
    }

    private static SortKey[] _keys = new SortKey[256];

    public static Viewport ComputeViewport(int width, int height)
    {
        float scale = MathF.Min(width / CanvasReference.width, height / CanvasReference.height);
        float w = CanvasReference.width * scale, h = CanvasReference.height * scale;
        return new Viewport((width - w) / 2, (height - h) / 2, w, h);
    }

    public static Vector2 ScreenToCanvas(Vector2 screen)
    {
        var v = viewport;
        float s = v.canvasScale;
        return new Vector2((screen.X - v.x) / s, (v.y + v.height - screen.Y) / s);
    }

    public static Vector2 CanvasToScreen(Vector2 canvas)
    {
        var v = viewport;
        float s = v.canvasScale;
        return new Vector2(v.x + canvas.X * s, v.y + v.height - canvas.Y * s);
    }

    internal static CameraView ViewFor(Camera cam) => ViewFor(cam, Engine.backend);

    private static CameraView ViewFor(Camera cam, IBackend backend)
    {
        var p = cam.transform.position;
        return new CameraView(backend, viewport, new Vector2(p.X, p.Y), cam.orthographicSize);
    }

    public static void Render(IBackend backend)
    {
        viewport = ComputeViewport(backend.width, backend.height);
        DrawCounter.BeginFrame();
        int camCount = GatherCameras();
        // When the view fills the window and the first camera clears it to an opaque colour, the frame's own clear
        // gives that colour: a clear costs far less than a quad over the whole window, and the picture is the same.
        var clear = letterboxColor;
        bool viewCleared = false;
        var v = viewport;
        if (v.x <= 0 && v.y <= 0 && v.x + v.width >= backend.width && v.y + v.height >= backend.height)
        {
            if (camCount == 0) { clear = new Color(0, 0, 0, 1); viewCleared = true; }
            else if (_cams[0].clearFlags == CameraClearFlags.SolidColor && _cams[0].backgroundColor.a >= 1) { clear = _cams[0].backgroundColor; viewCleared = true; }
        }
        backend.BeginFrame(clear);
        drawnSprites = 0;
        DrawCameras(backend, camCount, viewCleared);
        DrawCanvases(backend);
        backend.SetClip(null);
        Cursor.DrawOver(backend);
        backend.EndFrame();
        DrawCounter.EndFrame();
    }

    /// <summary>The enabled cameras into <see cref="_cams"/> in ascending depth; returns their number.</summary>
    private static int GatherCameras()
    {
        int camCount = 0;
        var all = Camera._all;
        if (_cams.Length < all.Count) _cams = new Camera[all.Count * 2];
        for (int i = 0; i < all.Count; i++) if (all[i].isActiveAndEnabled) _cams[camCount++] = all[i];
        // Insertion sort by depth: few cameras, stable, no allocation.
        for (int i = 1; i < camCount; i++)
        {
            var c = _cams[i];
            int j = i - 1;
            while (j >= 0 && _cams[j].depth > c.depth) { _cams[j + 1] = _cams[j]; j--; }
            _cams[j + 1] = c;
        }
        return camCount;
    }

    /// <summary>Draws the gathered cameras; <paramref name="viewCleared"/> when the frame's clear already gave the first one's (or the empty view's) colour.</summary>
    private static void DrawCameras(IBackend backend, int camCount, bool viewCleared)
    {
        if (camCount == 0 && !viewCleared) backend.DrawRect(viewport.rect, Vector2.Zero, 0, new Color(0, 0, 0, 1));
        var renderers = Renderer._all;
        for (int ci = 0; ci < camCount; ci++)
        {
            var cam = _cams[ci];
            // The frame's own backend, which need not be the engine's.
            var view = ViewFor(cam, backend);
            backend.SetClip(viewport.rect);
            if (cam.clearFlags == CameraClearFlags.SolidColor && !(ci == 0 && viewCleared)) backend.DrawRect(viewport.rect, Vector2.Zero, 0, cam.backgroundColor);
            int n = Collect(view, cam.cullingMask, renderers);
            Array.Sort(_keys, 0, n);
            for (int k = 0; k < n; k++)
            {
                ref var item = ref _items[_keys[k].index];
                if (item.masked)
                {
                    ApplyMaskClip(view, item.maskInteraction);
                    try { Submit(view, ref item); } catch (Exception e) { Log.Exception(e); }
                    backend.SetClip(viewport.rect);
                }
                else
                {
                    try { Submit(view, ref item); } catch (Exception e) { Log.Exception(e); }
                }
            }
            Array.Clear(_items, 0, n);
            if (cam.rendererIndex == 1 && cam.postProcessing) DrawPostEffect(backend);
        }
    }

    /// <summary>
    /// Gathers the renderers a camera shows, with their sort keys. Sprites are placed on the screen here, once, and
    /// those that would draw nothing (no picture, fully clear, too small, or wholly outside the view) are left out
    /// before sorting, so a frame sorts and walks only what it draws.
    /// </summary>
    private static int Collect(in CameraView view, int cullingMask, List<Renderer> renderers)
    {
        // Sized by the registry's capacity: that grows when many renderers wake at once (pools warmed at a
        // scene's set-up), so these grow then too and not at the first busy frame of play.
        int room = Math.Max(renderers.Count, renderers.Capacity);
        if (_items.Length < room) _items = new DrawItem[room];
        if (_keys.Length < room) _keys = new SortKey[room];
        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var obj = r.gameObject;
            if ((cullingMask & (1 << obj.layer)) == 0 || !obj.activeInHierarchy) continue;
            ref var item = ref _items[n];
            int texture = 0;
            float z;
            if (r is SpriteRenderer sr)
            {
                bool drawn = Place(view, sr, ref item, out z);
                bool masked = sr.maskInteraction != SpriteMaskInteraction.None;
                // A masked sprite sets and resets the clip even when it draws nothing, as it always has.
                if (!drawn && !masked) continue;
                if (masked) { item.masked = true; item.maskInteraction = sr.maskInteraction; }
                if (sr.sprite != null) texture = sr.sprite.texture.id;
            }
            else
            {
                item.kind = ItemKind.Custom;
                z = r.transform.position.Z;
            }
            item.renderer = r;
            _keys[n] = new SortKey(r.sortingRank, r.sortingOrder, z, texture, r._creationIndex, n);
            n++;
        }
        return n;
    }

    /// <summary>How a collected renderer is drawn.</summary>
    private enum ItemKind : byte { None, Quad, Sliced, Custom }

    /// <summary>A renderer that a camera draws this frame, with its quad worked out when it was collected.</summary>
    private struct DrawItem
    {
        public Renderer renderer;
        public Sprite sprite;
        /// <summary>A quad's source pixels; for a nine-slice, x holds the border scale.</summary>
        public RectF src;
        /// <summary>Where the quad's origin lands (window pixels); a nine-slice's whole rectangle.</summary>
        public RectF dest;
        public Vector2 origin;
        public float rotation;
        public Color color;
        public ItemKind kind;
        public bool flipX, flipY, masked;
        public SpriteMaskInteraction maskInteraction;
    }

    private static DrawItem[] _items = new DrawItem[256];

    private static void Submit(in CameraView view, ref DrawItem item)
    {
        switch (item.kind)
        {
            case ItemKind.Quad:
                drawnSprites++;
                view.backend.DrawTexture(item.sprite.texture, item.src, item.dest, item.origin, item.rotation, item.color);
                break;
            case ItemKind.Sliced:
                drawnSprites++;
                DrawSliced(view.backend, item.sprite, item.dest, item.src.x, item.color, item.flipX, item.flipY);
                break;
            case ItemKind.Custom:
                item.renderer.Draw(view);
                break;
        }
    }

    // Masks clip to the union of their rectangles; "outside" masks are not clipped (a rectangle can't express it).
    private static void ApplyMaskClip(in CameraView view, SpriteMaskInteraction mode)
    {
        if (mode != SpriteMaskInteraction.VisibleInsideMask) return;
        var masks = SpriteMask._all;
        bool any = false;
        float x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        for (int i = 0; i < masks.Count; i++)
        {
            if (!masks[i].isActiveAndEnabled || masks[i].sprite == null) continue;
            var b = masks[i].bounds;
            var a = view.WorldToScreen(new Vector2(b.xMin, b.yMax));
            var c = view.WorldToScreen(new Vector2(b.xMax, b.yMin));
            if (!any) { x0 = a.X; y0 = a.Y; x1 = c.X; y1 = c.Y; any = true; }
            else { x0 = MathF.Min(x0, a.X); y0 = MathF.Min(y0, a.Y); x1 = MathF.Max(x1, c.X); y1 = MathF.Max(y1, c.Y); }
        }
        if (any) view.backend.SetClip(RectF.MinMax(x0, y0, x1, y1).Intersect(viewport.rect));
        else view.backend.SetClip(new RectF(0, 0, 0, 0));
    }

    /// <summary>The alternative renderer's look: a cold tint, scan lines and a vignette band.</summary>
    private static void DrawPostEffect(IBackend backend)
    {
        var v = viewport;
        backend.DrawRect(v.rect, Vector2.Zero, 0, new Color(0.1f, 0.9f, 0.8f, 0.10f));
        float step = MathF.Max(3, v.height / 180f);
        for (float y = v.y; y < v.y + v.height; y += step * 2)
            backend.DrawRect(new RectF(v.x, y, v.width, step * 0.5f), Vector2.Zero, 0, new Color(0, 0, 0, 0.22f));
        float band = v.height * 0.08f;
        backend.DrawRect(new RectF(v.x, v.y, v.width, band), Vector2.Zero, 0, new Color(0, 0, 0, 0.35f));
        backend.DrawRect(new RectF(v.x, v.y + v.height - band, v.width, band), Vector2.Zero, 0, new Color(0, 0, 0, 0.35f));
    }

    /// <summary>Draws a sprite renderer's picture with its pivot at the transform's world position.</summary>
    internal static void DrawSprite(in CameraView view, SpriteRenderer renderer)
    {
        var item = default(DrawItem);
        if (Place(view, renderer, ref item, out _)) Submit(view, ref item);
    }

    /// <summary>
    /// Works out the quad of a sprite renderer's picture, with its pivot at the transform's world position, and
    /// returns whether it draws anything. Only the sprite's visible part is drawn when it is known: the pixels
    /// around it are fully clear, so the picture looks the same and fewer pixels are filled.
    /// </summary>
    private static bool Place(in CameraView view, SpriteRenderer renderer, ref DrawItem item, out float z)
    {
        var t = renderer.transform;
        var world = t.position;
        z = world.Z;
        var sprite = renderer.sprite;
        var color = renderer.color;
        item.kind = ItemKind.None;
        if (sprite == null || color.a <= 0) return false;
        bool sliced = renderer.drawMode == SpriteDrawMode.Sliced;
        var scale = t.lossyScale;
        Vector2 worldSize = sliced ? renderer.size : sprite.worldSize;
        float w = worldSize.X * scale.X * view.pixelsPerUnit, h = worldSize.Y * scale.Y * view.pixelsPerUnit;
        bool fx = renderer.flipX ^ (w < 0), fy = renderer.flipY ^ (h < 0);
        w = MathF.Abs(w); h = MathF.Abs(h);
        if (w < 0.01f || h < 0.01f) return false;
        var screen = view.WorldToScreen(new Vector2(world.X, world.Y));
        // Cull what lies wholly outside the view.
        float reach = MathF.Max(w, h);
        var vp = view.viewport;
        if (screen.X + reach < vp.x || screen.X - reach > vp.x + vp.width || screen.Y + reach < vp.y || screen.Y - reach > vp.y + vp.height) return false;
        float angle = AngleZ(t.rotation);
        float px = fx ? 1 - sprite.pivot.X : sprite.pivot.X;
        float py = fy ? sprite.pivot.Y : 1 - sprite.pivot.Y;
        var origin = new Vector2(w * px, h * py);
        item.sprite = sprite;
        item.color = color;
        if (sliced && sprite.border != System.Numerics.Vector4.Zero && angle == 0)
        {
            item.kind = ItemKind.Sliced;
            item.dest = new RectF(screen.X - origin.X, screen.Y - origin.Y, w, h);
            item.src.x = view.pixelsPerUnit / sprite.pixelsPerUnit;
            item.flipX = fx;
            item.flipY = fy;
            return true;
        }
        var src = sprite.rect;
        if (sprite.visibleRect is { } vis)
        {
            // The visible part's place in the quad, as fractions from its top-left; a flip mirrors it.
            float x0 = (vis.x - src.x) / src.width, x1 = (vis.x + vis.width - src.x) / src.width;
            float y0 = (vis.y - src.y) / src.height, y1 = (vis.y + vis.height - src.y) / src.height;
            origin -= new Vector2(w * (fx ? 1 - x1 : x0), h * (fy ? 1 - y1 : y0));
            w *= x1 - x0;
            h *= y1 - y0;
            src = vis;
        }
        if (fx) { src.x += src.width; src.width = -src.width; }
        if (fy) { src.y += src.height; src.height = -src.height; }
        item.kind = ItemKind.Quad;
        item.src = src;
        item.dest = new RectF(screen.X, screen.Y, w, h);
        item.origin = origin;
        item.rotation = -angle;
        return true;
    }

    private static float AngleZ(Quaternion q) => q.X == 0 && q.Y == 0 && q.Z == 0 ? 0 :
        MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * (180f / MathF.PI);

    /// <summary>
    /// Nine-slice drawing: corners keep their size (× <paramref name="borderScale"/>), edges and centre stretch. A
    /// flip mirrors the picture, borders included.
    /// </summary>
    internal static void DrawSliced(IBackend backend, Sprite sprite, RectF r, float borderScale, Color c, bool flipX = false, bool flipY = false)
    {
        var b = sprite.border; // left, bottom, right, top in pixels
        var s = sprite.rect;
        float l = b.X, bo = b.Y, ri = b.Z, to = b.W;
        float dl = (flipX ? ri : l) * borderScale, db = (flipY ? to : bo) * borderScale, dr = (flipX ? l : ri) * borderScale, dt = (flipY ? bo : to) * borderScale;
        float k = MathF.Min(1, MathF.Min(r.width / MathF.Max(1, dl + dr), r.height / MathF.Max(1, db + dt)));
        dl *= k; dr *= k; db *= k; dt *= k;
        Span<float> sx = stackalloc float[] { s.x, s.x + l, s.x + s.width - ri, s.x + s.width };
        Span<float> sy = stackalloc float[] { s.y, s.y + to, s.y + s.height - bo, s.y + s.height };
        Span<float> dx = stackalloc float[] { r.x, r.x + dl, r.x + r.width - dr, r.x + r.width };
        Span<float> dy = stackalloc float[] { r.y, r.y + dt, r.y + r.height - db, r.y + r.height };
        for (int yi = 0; yi < 3; yi++)
        for (int xi = 0; xi < 3; xi++)
        {
            float w = dx[xi + 1] - dx[xi], h = dy[yi + 1] - dy[yi];
            if (w <= 0 || h <= 0) continue;
            int cx = flipX ? 2 - xi : xi, cy = flipY ? 2 - yi : yi;
            var src = new RectF(sx[cx], sy[cy], sx[cx + 1] - sx[cx], sy[cy + 1] - sy[cy]);
            if (flipX) { src.x += src.width; src.width = -src.width; }
            if (flipY) { src.y += src.height; src.height = -src.height; }
            backend.DrawTexture(sprite.texture, src, new RectF(dx[xi], dy[yi], w, h), Vector2.Zero, 0, c);
        }
    }

    private static void DrawCanvases(IBackend backend)
    {
        _hits.Clear();
        var all = Canvas._all;
        if (_canvases.Length < all.Count) _canvases = new Canvas[all.Count * 2];
        int n = 0;
        for (int i = 0; i < all.Count; i++) if (all[i].isActiveAndEnabled) _canvases[n++] = all[i];
        for (int i = 1; i < n; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].sortingOrder > c.sortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        var view = new UIView(backend, viewport);
        _focused = UI.EventSystem.current?.currentSelectedGameObject;
        _focusMarkThisFrame = null;
        for (int i = 0; i < n; i++)
        {
            backend.SetClip(viewport.rect);
            DrawUITree(view, _canvases[i].transform, 1f, true, default, false);
            _canvases[i] = null!;
        }
        focusMarkDrawn = _focusMarkThisFrame;
        _focused = null;
        _hitsBack.Clear();
        _hitsBack.AddRange(_hits);
    }

    private static void DrawUITree(in UIView view, Transform t, float alpha, bool raycasts, RectF clip, bool hasClip)
    {
        var obj = t.gameObject;
        if (!obj.activeSelf) return;
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g)
            {
                alpha *= g.alpha;
                raycasts &= g.blocksRaycasts;
            }
        }
        Graphic? graphic = null;
        RectMask2D? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.enabled) graphic = gr;
            else if (comps[i] is RectMask2D m && m.enabled) mask = m;
        }
        if (graphic != null && t is RectTransform rt)
        {
            var canvasRect = rt.canvasRect;
            if (alpha > 0)
            {
                var tint = graphic._tint;
                tint.a *= alpha;
                try { graphic.Draw(view, view.CanvasToScreen(canvasRect), tint); }
                catch (Exception e) { Log.Exception(e); }
            }
            if (graphic.raycastTarget && raycasts) _hits.Add(new UIHit { graphic = graphic, clip = clip, hasClip = hasClip });
        }
        var outerClip = clip;
        bool outerHasClip = hasClip;
        if (mask != null && t is RectTransform mrt)
        {
            var r = mrt.canvasRect;
            clip = hasClip ? clip.Intersect(r) : r;
            hasClip = true;
            view.backend.SetClip(view.CanvasToScreen(clip).Intersect(viewport.rect));
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.gameObject.GetComponent<Canvas>() != null) continue;
            DrawUITree(view, child, alpha, raycasts, clip, hasClip);
        }
        if (obj == _focused && alpha > 0 && t is RectTransform frt) DrawFocusMark(view, obj, frt, alpha);
        if (mask != null) view.backend.SetClip(outerHasClip ? view.CanvasToScreen(outerClip).Intersect(viewport.rect) : viewport.rect);
    }

    /// <summary>A frame around the control with keyboard focus, over its label, so the focus is plain to see.</summary>
    private static void DrawFocusMark(in UIView view, GameObject obj, RectTransform rt, float alpha)
    {
        var sel = obj.GetComponent<UI.Selectable>();
        if (sel == null || !sel.showFocusMark) return;
        float pad = UI.Selectable.FocusMarkPadding, w = UI.Selectable.FocusMarkWidth;
        var c = rt.canvasRect;
        var r = new RectF(c.x - pad, c.y - pad, c.width + pad * 2, c.height + pad * 2);
        var s = view.CanvasToScreen(r);
        float px = MathF.Max(1f, w * view.scale);
        var color = UI.Selectable.focusMarkColor;
        color.a *= alpha;
        var b = view.backend;
        b.DrawRect(new RectF(s.x, s.y, s.width, px), Vector2.Zero, 0, color);
        b.DrawRect(new RectF(s.x, s.y + s.height - px, s.width, px), Vector2.Zero, 0, color);
        b.DrawRect(new RectF(s.x, s.y + px, px, s.height - 2 * px), Vector2.Zero, 0, color);
        b.DrawRect(new RectF(s.x + s.width - px, s.y + px, px, s.height - 2 * px), Vector2.Zero, 0, color);
        _focusMarkThisFrame = r;
    }
}
