namespace Tunelark.Platform.UI;

/// <summary>The root of a user interface drawn over the world cameras, in ascending <see cref="sortingOrder"/>.</summary>
public sealed class Canvas : Component
{
    internal static readonly List<Canvas> _all = new();

    [ResetAtBoot]
    internal static void ResetStatics() => _all.Clear();
    public int sortingOrder;

    protected internal override void Awake()
    {
        if (transform is RectTransform rt && rt.parent == null) rt.Stretch();
    }

    protected internal override void OnEnable() => _all.Add(this);
    protected internal override void OnDisable() => _all.RemoveSame(this);
}

/// <summary>Fades, and switches input off for, a whole panel.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips the drawing and pointer hits of its children to its own rectangle (scrolling lists).</summary>
public sealed class RectMask2D : Component
{
}
