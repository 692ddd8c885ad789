/*
 * Builds user-interface objects in code, each call creating a new game object and returning its
 * main component or rectangle so that the caller can adjust it further. The pieces stack: a
 * picture or a text starts as a fixed-size rectangle and adds its graphic, and a button is a
 * picture with a click component and a child text. No state is kept here, so the parent passed in
 * alone decides where an object lands in the hierarchy.
 */
using System.Numerics;

namespace Tunelark.Platform.UI;

/// <summary>Short-hands for scene builders that lay out user interfaces in code.</summary>
public static class UIBuild
{
    /// <summary>A canvas root filling the window's 16:9 view.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var obj = GameObject.CreateUI(name, parent);
        obj.layer = 5;
        obj.rectTransform.Stretch();
        var c = obj.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty rectangle under <paramref name="parent"/>, centred, of the given size.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2? anchoredPosition = null)
    {
        var obj = GameObject.CreateUI(name, parent);
        var rt = obj.rectTransform;
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition ?? Vector2.Zero;
        return rt;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Fill(string name, Transform parent, float margin = 0)
    {
        var obj = GameObject.CreateUI(name, parent);
        return obj.rectTransform.Stretch(margin, margin, margin, margin);
    }

    public static Image Image(string name, Transform parent, Vector2 size, Color color, Sprite? sprite = null, Vector2? anchoredPosition = null)
    {
        var rt = Rect(name, parent, size, anchoredPosition);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        // Only a sprite with a non-zero border is drawn sliced; otherwise the image keeps its
        // default type.
        if (sprite != null && sprite.border != Vector4.Zero) img.type = ImageType.Sliced;
        return img;
    }

    public static Text Text(string name, Transform parent, string text, float fontSize, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, Vector2? anchoredPosition = null)
    {
        var rt = Rect(name, parent, size, anchoredPosition);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? Color.white;
        // Text takes no pointer hits, so a click on a button's label reaches the button's own
        // image beneath it.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button: a background image, a label, and a click action.</summary>
    public static Button Button(string name, Transform parent, string label, Vector2 size, Action? onClick = null, Vector2? anchoredPosition = null, Sprite? sprite = null, float fontSize = 26)
    {
        // White leaves a sprite's own colours unchanged, while a button without a sprite needs the
        // theme's colour as its background.
        var img = Image(name, parent, size, sprite == null ? ControlTheme.buttonColor : Color.white, sprite, anchoredPosition);
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        button.colors = ControlTheme.buttonColors;
        var text = Text("Label", img.transform, label, fontSize, size, TextAnchor.MiddleCenter, ControlTheme.textColor);
        // Replaces the fixed size passed above with margins to the button's edges, so the label
        // follows the button if it is resized later.
        text.rectTransform.Stretch(8, 4, 8, 4);
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>Sets anchors and pivot to one corner or edge point: (0,0) bottom-left … (1,1) top-right.</summary>
    public static RectTransform Anchor(this RectTransform rt, float ax, float ay)
    {
        // Equal anchors tie the rectangle to a single point, so it keeps its own size when the
        // parent's changes. With the pivot there too, Anchor(1, 1) and an anchoredPosition of
        // (-10, -10) put its top-right corner 10 units inside the parent's.
        rt.anchorMin = rt.anchorMax = new Vector2(ax, ay);
        rt.pivot = new Vector2(ax, ay);
        return rt;
    }
}
