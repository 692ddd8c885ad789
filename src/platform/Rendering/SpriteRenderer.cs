using System.Numerics;

namespace Tunelark.Platform;

public enum SpriteDrawMode { Simple, Sliced }
public enum SpriteMaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>Base of everything the world cameras draw, with its sorting layer and order.</summary>
public abstract class Renderer : Component
{
    internal static readonly List<Renderer> _all = new();

    [ResetAtBoot]
    internal static void ResetStatics() => _all.Clear();
    internal int _registryIndex = -1;

    private string _sortingLayerName = "Default";
    private int _rank = -1, _rankVersion = -1;
    public int sortingOrder;

    public string sortingLayerName
    {
        get => _sortingLayerName;
        set { _sortingLayerName = value ?? "Default"; _rankVersion = -1; }
    }

    /// <summary>Drawing rank of the sorting layer, cached until the layers change.</summary>
    internal int sortingRank
    {
        get
        {
            if (_rankVersion != SortingLayers.version)
            {
                _rank = SortingLayers.Rank(_sortingLayerName);
                _rankVersion = SortingLayers.version;
            }
            return _rank;
        }
    }

    protected internal override void OnEnable() => Register(this);
    protected internal override void OnDisable() => Unregister(this);

    private static void Register(Renderer r)
    {
        if (r._registryIndex >= 0) return;
        r._registryIndex = _all.Count;
        _all.Add(r);
    }

    private static void Unregister(Renderer r)
    {
        int i = r._registryIndex;
        if (i < 0) return;
        int last = _all.Count - 1;
        _all[i] = _all[last];
        _all[i]._registryIndex = i;
        _all.RemoveAt(last);
        r._registryIndex = -1;
    }

    /// <summary>Draws into the current camera's view.</summary>
    internal abstract void Draw(in Rendering.CameraView view);
}

/// <summary>Draws a sprite at its object's transform.</summary>
public class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX, flipY;
    public SpriteDrawMode drawMode = SpriteDrawMode.Simple;
    /// <summary>World size when sliced.</summary>
    public Vector2 size = Vector2.One;
    public SpriteMaskInteraction maskInteraction;

    /// <summary>
    /// World-space bounds of the drawn sprite (axis-aligned, ignoring rotation). A flip, or a negative scale,
    /// mirrors the picture about its pivot, as drawing does.
    /// </summary>
    public RectF bounds
    {
        get
        {
            if (sprite == null) return new RectF(transform.position.X, transform.position.Y, 0, 0);
            var scale = transform.lossyScale;
            var s = drawMode == SpriteDrawMode.Sliced ? size : sprite.worldSize;
            float sw = s.X * scale.X, sh = s.Y * scale.Y;
            float w = MathF.Abs(sw), h = MathF.Abs(sh);
            float px = flipX ^ (sw < 0) ? 1 - sprite.pivot.X : sprite.pivot.X;
            float py = flipY ^ (sh < 0) ? 1 - sprite.pivot.Y : sprite.pivot.Y;
            var p = transform.position;
            return new RectF(p.X - w * px, p.Y - h * py, w, h);
        }
    }

    internal override void Draw(in Rendering.CameraView view)
    {
        Rendering.RenderPipeline.DrawSprite(view, this);
    }
}

/// <summary>Limits renderers whose mask interaction is set to the area of this mask's sprite.</summary>
public class SpriteMask : Component
{
    internal static readonly List<SpriteMask> _all = new();

    [ResetAtBoot]
    internal static void ResetStatics() => _all.Clear();
    public Sprite? sprite;

    protected internal override void OnEnable() => _all.Add(this);
    protected internal override void OnDisable() => _all.RemoveSame(this);

    public RectF bounds
    {
        get
        {
            var p = transform.position;
            if (sprite == null) return new RectF(p.X, p.Y, 0, 0);
            var scale = transform.lossyScale;
            float w = sprite.worldSize.X * MathF.Abs(scale.X), h = sprite.worldSize.Y * MathF.Abs(scale.Y);
            return new RectF(p.X - w * sprite.pivot.X, p.Y - h * sprite.pivot.Y, w, h);
        }
    }
}
