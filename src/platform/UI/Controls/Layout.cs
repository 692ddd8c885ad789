using System.Numerics;

namespace Tunelark.Platform.UI;

/// <summary>Margins inside a layout group, in canvas units.</summary>
public struct RectOffset
{
    public float left, right, top, bottom;
    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }
    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

/// <summary>Sizes a layout group uses for one child instead of the child's own rectangle.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Negative: not set.</summary>
    public float preferredWidth = -1, preferredHeight = -1;
    /// <summary>Left out of the layout (placed by hand).</summary>
    public bool ignoreLayout;
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Resizes its rectangle to the preferred size of its layout group (a scrolling list's content).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;
}

/// <summary>
/// Stacks its active children from the top down with <see cref="spacing"/> between them, inside <see cref="padding"/>.
/// With <see cref="childControlWidth"/> the children span the group's width; with <see cref="childControlHeight"/>
/// they take their preferred heights (a <see cref="LayoutElement"/>, else their current height). Children that are
/// narrower than the group sit by <see cref="childAlignment"/>. The layout is redone when children are added,
/// removed, shown or hidden, or by <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>.
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    public RectOffset padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    /// <summary>Extra height is shared out among the children (otherwise they keep their preferred heights).</summary>
    public bool childForceExpandHeight;
    private int _signature = int.MinValue;

    /// <summary>Height of the children, spacing and padding.</summary>
    public float preferredHeight { get; private set; }

    protected internal override void Awake() => SetLayout();
    protected internal override void OnEnable() => SetLayout();

    protected internal override void LateUpdate()
    {
        if (Signature() != _signature) SetLayout();
    }

    private int Signature()
    {
        var t = transform;
        int h = t.childCount;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            h = h * 31 + (c.gameObject.activeSelf ? 1 : 2);
            if (c is RectTransform rt) h = h * 31 + (int)(childControlHeight ? PreferredHeightOf(rt) : rt.sizeDelta.Y);
        }
        if (transform is RectTransform self) h = h * 31 + (int)self.size.X * 7 + (int)self.size.Y;
        return h;
    }

    internal static float PreferredHeightOf(RectTransform rt)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        if (le != null && le.preferredHeight >= 0) return le.preferredHeight;
        var group = rt.gameObject.GetComponent<VerticalLayoutGroup>();
        if (group != null && rt.gameObject.GetComponent<ContentSizeFitter>() != null) return group.preferredHeight;
        return rt.size.Y;
    }

    /// <summary>Places the children now.</summary>
    public void SetLayout()
    {
        if (transform is not RectTransform self) return;
        var t = transform;
        float total = padding.vertical;
        int count = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            if (!Include(t.GetChild(i), out var rt)) continue;
            total += PreferredHeightOf(rt);
            count++;
        }
        if (count > 1) total += spacing * (count - 1);
        preferredHeight = total;

        var fitter = GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.verticalFit == FitMode.PreferredSize) self.SetSizeWithCurrentAnchors(false, total);

        var size = self.size;
        float inner = size.X - padding.horizontal;
        float extra = MathF.Max(0, size.Y - total);
        int v = (int)childAlignment / 3, hAlign = (int)childAlignment % 3;
        float y = padding.top;
        if (!childForceExpandHeight) y += v == 1 ? extra / 2 : v == 2 ? extra : 0;
        float share = childForceExpandHeight && count > 0 ? extra / count : 0;
        for (int i = 0; i < t.childCount; i++)
        {
            if (!Include(t.GetChild(i), out var rt)) continue;
            float h = (childControlHeight ? PreferredHeightOf(rt) : rt.size.Y) + share;
            float w = childControlWidth ? inner : rt.size.X;
            float x = padding.left + (childControlWidth ? 0 : hAlign == 1 ? (inner - w) / 2 : hAlign == 2 ? inner - w : 0);
            // Anchor each child to the group's top-left corner so the offsets read from the top.
            var pivot = rt.pivot;
            rt.Place(new Vector2(0, 1), new Vector2(0, 1), pivot, new Vector2(x + w * pivot.X, -(y + h * (1 - pivot.Y))), new Vector2(w, h));
            y += h + spacing;
        }
        _signature = Signature();
    }

    private static bool Include(Transform child, out RectTransform rt)
    {
        rt = (child as RectTransform)!;
        if (rt == null || !child.gameObject.activeSelf) return false;
        var le = child.gameObject.GetComponent<LayoutElement>();
        return le == null || !le.ignoreLayout;
    }
}

/// <summary>Redoes layouts at once instead of at the end of the frame.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the groups under <paramref name="rect"/>, innermost first, then <paramref name="rect"/>'s own.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        for (int i = 0; i < rect.childCount; i++)
            if (rect.GetChild(i) is RectTransform child) ForceRebuildLayoutImmediate(child);
        rect.gameObject.GetComponent<VerticalLayoutGroup>()?.SetLayout();
    }
}
