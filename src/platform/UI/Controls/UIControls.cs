/*
 * Holds the shared look of the controls and builds them in code from rectangles, images and texts
 * under a given parent. A builder reads the theme's static fields and pictures while it runs and
 * nothing here revisits a finished control, so the theme has to be set before screens are built.
 * Where a picture is absent, a flat theme colour is drawn instead. A typical builder creates the
 * visible parts and the behaviour component, connects the two and returns the component, so the
 * caller can attach listeners or add rows.
 */
using System.Numerics;

namespace Tunelark.Platform.UI;

/// <summary>
/// The look of the engine's controls. The engine holds no palette of its own: these start neutral and the game
/// sets its theme into them at every boot.
/// </summary>
public static class ControlTheme
{
    public static Color panelColor = new(0.1f, 0.1f, 0.1f, 0.94f);
    public static Color panelBorder = new(0.5f, 0.5f, 0.5f, 1f);
    public static Color buttonColor = new(0.25f, 0.25f, 0.25f, 1f);
    public static Color accent = new(0.9f, 0.9f, 0.9f, 1f);
    public static Color textColor = Color.white;
    public static Color dimText = new(0.7f, 0.7f, 0.7f, 1f);
    public static Color fieldColor = new(0.15f, 0.15f, 0.15f, 1f);
    /// <summary>
    /// The scroll bar's track uses this whatever pictures exist; the slider's track and the
    /// switch's off state use it when theirs are missing.
    /// </summary>
    public static Color trackColor = new(0.2f, 0.2f, 0.2f, 1f);
    public static Color accentDim = new(0.9f, 0.9f, 0.9f, 0.28f);
    public static Color placeholderColor = new(0.6f, 0.6f, 0.6f, 0.8f);
    /// <summary>Tints of a plain button.</summary>
    public static ColorBlock buttonColors = ColorBlock.defaultBlock;
    /// <summary>Tints of a themed control: brighter under the pointer, an accent while it has keyboard focus.</summary>
    public static ColorBlock controlColors = ColorBlock.defaultBlock;
    public static ColorBlock listItemColors = ColorBlock.defaultBlock;

    /// <summary>
    /// Checks for the file first, so a missing picture gives null and the builders can fall back to
    /// a flat colour. The one border width is used for all four sides.
    /// </summary>
    private static Sprite? Load(string file, float border)
    {
        if (!Assets.Exists(file)) return null;
        return Assets.LoadSprite(file, null, 100f, new Vector4(border, border, border, border));
    }

    /// <summary>
    /// Each read repeats the existence check and the load call, so builders that test for null keep
    /// the result in a local.
    /// </summary>
    public static Sprite? panelSprite => Load("ui/panel.png", 16);
    public static Sprite? buttonSprite => Load("ui/button.png", 16);
    public static Sprite? trackSprite => Load("ui/slider-track.png", 8);
    public static Sprite? fillSprite => Load("ui/slider-fill.png", 8);
    /// <summary>
    /// The knob and switch pictures take no border, unlike the panel, button and track pictures,
    /// which are stretched to whatever size a caller asks for.
    /// </summary>
    public static Sprite? knobSprite => Assets.Exists("ui/slider-knob.png") ? Assets.LoadSprite("ui/slider-knob.png") : null;
    public static Sprite? toggleOnSprite => Assets.Exists("ui/toggle-on.png") ? Assets.LoadSprite("ui/toggle-on.png") : null;
    public static Sprite? toggleOffSprite => Assets.Exists("ui/toggle-off.png") ? Assets.LoadSprite("ui/toggle-off.png") : null;
}

/// <summary>Builders for the themed controls, for scene builders that lay out screens in code.</summary>
public static class UIControls
{
    /// <summary>A dark panel (the 9-slice panel picture when present).</summary>
    public static Image Panel(string name, Transform parent, Vector2 size, Vector2? anchoredPosition = null)
    {
        var sprite = ControlTheme.panelSprite;
        // White leaves a picture in its own colours; the panel colour is for the flat fallback.
        var img = UIBuild.Image(name, parent, size, sprite == null ? ControlTheme.panelColor : Color.white, sprite, anchoredPosition);
        return img;
    }

    /// <summary>A themed push button.</summary>
    public static Button Button(string name, Transform parent, string label, Vector2 size, Action? onClick = null, Vector2? anchoredPosition = null, float fontSize = 24)
    {
        var b = UIBuild.Button(name, parent, label, size, onClick, anchoredPosition, ControlTheme.buttonSprite, fontSize);
        b.colors = ControlTheme.controlColors;
        return b;
    }

    /// <summary>A switch with a label on its left.</summary>
    public static Toggle Toggle(string name, Transform parent, string label, Vector2 size, Vector2? anchoredPosition = null, float fontSize = 24)
    {
        var root = UIBuild.Image(name, parent, size, new Color(1, 1, 1, 0.04f), null, anchoredPosition);
        var toggle = root.gameObject.AddComponent<Toggle>();
        var text = UIBuild.Text("Label", root.transform, label, fontSize, size, TextAnchor.MiddleLeft, ControlTheme.textColor);
        // The 120 on the right keeps the label off the switch: 84 for its width, 12 for its offset
        // and 24 to spare.
        text.rectTransform.Stretch(12, 0, 120, 0);
        var onSprite = ControlTheme.toggleOnSprite;
        var offSprite = ControlTheme.toggleOffSprite;
        var box = UIBuild.Rect("Switch", root.transform, new Vector2(84, 42));
        box.Anchor(1, 0.5f).anchoredPosition = new Vector2(-12, 0);
        var off = box.gameObject.AddComponent<Image>();
        off.sprite = offSprite;
        off.color = offSprite == null ? ControlTheme.trackColor : Color.white;
        off.raycastTarget = false;
        Image on;
        if (onSprite != null)
        {
            on = UIBuild.Image("On", box, new Vector2(84, 42), Color.white, onSprite);
            on.rectTransform.Stretch();
        }
        else
        {
            // Without a picture, on is shown by a 34-unit square in the 42-high switch, which
            // leaves 4 above and below to match the 4 at the right.
            on = UIBuild.Image("On", box, new Vector2(34, 34), ControlTheme.accent);
            on.rectTransform.Anchor(1, 0.5f).anchoredPosition = new Vector2(-4, 0);
        }
        on.raycastTarget = false;
        // The setter refreshes the graphics at once, so the mark is hidden here because a new
        // toggle is off.
        toggle.graphic = on;
        // With a picture for on, the two images swap as the state changes. Without one, the off
        // image is the track behind the square and must stay visible in both states, so the toggle
        // is not given it to hide.
        toggle.offGraphic = onSprite != null ? off : null;
        toggle.targetGraphic = root;
        toggle.colors = ControlTheme.controlColors;
        // The background is nearly clear, so focus shows as a visible accent tint.
        var block = toggle.colors;
        // Just these three tints are replaced; the rest of the block stays as the theme set it.
        // Values above 1 lift a background whose alpha is only 0.04: as multipliers, 2 gives 0.08
        // and 3 gives 0.12.
        block.normalColor = new Color(1, 1, 1, 1);
        block.highlightedColor = new Color(3, 3, 3, 2);
        block.selectedColor = new Color(6, 4.6f, 1.5f, 3);
        toggle.colors = block;
        return toggle;
    }

    /// <summary>A horizontal slider with a track, a fill and a knob.</summary>
    public static Slider Slider(string name, Transform parent, Vector2 size, float min, float max, bool wholeNumbers, Vector2? anchoredPosition = null)
    {
        var rt = UIBuild.Rect(name, parent, size, anchoredPosition);
        var bgSprite = ControlTheme.trackSprite;
        var bg = UIBuild.Image("Background", rt, new Vector2(size.X, 16), bgSprite == null ? ControlTheme.trackColor : Color.white, bgSprite);
        // The anchors span the parent's width, so a size of 0 across means exactly as wide as the
        // slider, and the 16 is the track's height.
        bg.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 16));
        var fillArea = UIBuild.Rect("Fill Area", rt, size);
        fillArea.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 16));
        var fillSprite = ControlTheme.fillSprite;
        var fill = UIBuild.Image("Fill", fillArea, Vector2.Zero, fillSprite == null ? ControlTheme.accent : Color.white, fillSprite);
        // The slider moves only the fill's anchors, so any size left here would be added to the
        // filled part. At 5 in a range of 0 to 10 the right anchor is 0.5 and the fill covers
        // exactly half.
        fill.rectTransform.sizeDelta = Vector2.Zero;
        fill.raycastTarget = false;
        var knobSprite = ControlTheme.knobSprite;
        // The knob's parent is the slider's own rectangle, which makes that rectangle the track
        // that pointer positions are measured against.
        var knob = UIBuild.Image("Handle", rt, new Vector2(size.Y, size.Y), knobSprite == null ? ControlTheme.textColor : Color.white, knobSprite);
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = knob.rectTransform;
        slider.targetGraphic = knob;
        slider.colors = ControlTheme.controlColors;
        // Each of these setters clamps the current value without raising onValueChanged. The value
        // begins at 0, so a range of 5 to 10 first moves it to 1, inside 1 to 5, and then to 5
        // once the maximum is set.
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = wholeNumbers;
        return slider;
    }

    /// <summary>A text field with a placeholder, clipped text and a caret.</summary>
    public static InputField InputField(string name, Transform parent, Vector2 size, string placeholder = "", InputContentType contentType = InputContentType.Standard, Vector2? anchoredPosition = null, float fontSize = 24)
    {
        var sprite = ControlTheme.panelSprite;
        var bg = UIBuild.Image(name, parent, size, sprite == null ? ControlTheme.fieldColor : new Color(0.7f, 0.68f, 0.85f, 1), sprite, anchoredPosition);
        var area = UIBuild.Fill("Text Area", bg.transform);
        area.Stretch(12, 4, 12, 4);
        area.gameObject.AddComponent<RectMask2D>();
        var ph = UIBuild.Text("Placeholder", area, placeholder, fontSize, size, TextAnchor.MiddleLeft, ControlTheme.placeholderColor);
        ph.rectTransform.Stretch();
        ph.wrap = false;
        var text = UIBuild.Text("Text", area, "", fontSize, size, TextAnchor.MiddleLeft, ControlTheme.textColor);
        text.rectTransform.Stretch();
        var caretRt = UIBuild.Fill("Caret", area);
        var caret = caretRt.gameObject.AddComponent<InputCaret>();
        var field = bg.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = ph;
        field.contentType = contentType;
        field.targetGraphic = bg;
        field.colors = ControlTheme.controlColors;
        // The caret is created before the field, so its link back can only be made once the field
        // exists.
        caret.field = field;
        return field;
    }

    /// <summary>A drop-down choice showing the chosen option and an arrow.</summary>
    public static Dropdown Dropdown(string name, Transform parent, Vector2 size, IEnumerable<string> options, Vector2? anchoredPosition = null, float fontSize = 24)
    {
        var sprite = ControlTheme.buttonSprite;
        var bg = UIBuild.Image(name, parent, size, sprite == null ? ControlTheme.buttonColor : Color.white, sprite, anchoredPosition);
        var caption = UIBuild.Text("Label", bg.transform, "", fontSize, size, TextAnchor.MiddleLeft, ControlTheme.textColor);
        // The 40 on the right is the arrow's 30 width plus its 10 offset, so a long option does
        // not run under the arrow.
        caption.rectTransform.Stretch(14, 0, 40, 0);
        var arrow = UIBuild.Text("Arrow", bg.transform, "▼", fontSize * 0.8f, new Vector2(30, size.Y), TextAnchor.MiddleCenter, ControlTheme.accent);
        arrow.rectTransform.Anchor(1, 0.5f).anchoredPosition = new Vector2(-10, 0);
        var dd = bg.gameObject.AddComponent<Dropdown>();
        dd.captionText = caption;
        dd.targetGraphic = bg;
        dd.colors = ControlTheme.controlColors;
        dd.itemFontSize = fontSize;
        dd.options.AddRange(options);
        // Comes after the caption and the options are in place, since it needs both to show the
        // chosen option.
        dd.RefreshShownValue();
        return dd;
    }

    /// <summary>A vertical scrolling list: returns the scroll view; add rows under its <see cref="ScrollRect.content"/>.</summary>
    public static ScrollRect ScrollView(string name, Transform parent, Vector2 size, float spacing = 8, Vector2? anchoredPosition = null)
    {
        var bg = UIBuild.Image(name, parent, size, new Color(0, 0, 0, 0.22f), null, anchoredPosition);
        var viewport = UIBuild.Fill("Viewport", bg.transform);
        // Leaves 22 at the right for the scroll bar: 14 for its width, 4 for its offset and a gap
        // of 4.
        viewport.Stretch(0, 0, 22, 0);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = GameObject.CreateUI("Content", viewport).rectTransform;
        // Hangs from the viewport's top edge at full width with no height yet; the layout group
        // and the fitter supply the height once there are rows.
        content.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        // Set before any row exists, because the group's check for changes looks at the children
        // and sizes, not at spacing or padding.
        layout.spacing = spacing;
        layout.padding = new RectOffset(8, 8, 8, 8);
        // Without the fitter the content would keep its zero height and never scroll. Three rows
        // of 40 with the default spacing give 16 + 120 + 16 = 152. That happens in LateUpdate, so
        // force a rebuild if the height is needed sooner.
        content.gameObject.AddComponent<ContentSizeFitter>();

        var barRt = UIBuild.Rect("Scrollbar", bg.transform, new Vector2(14, size.Y));
        // Spans the list's full height less 8, so 4 stays free at the top and at the bottom.
        barRt.Place(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(14, -8));
        var track = barRt.gameObject.AddComponent<Image>();
        track.color = ControlTheme.trackColor;
        var handle = UIBuild.Image("Handle", barRt, Vector2.Zero, ControlTheme.accent);
        var bar = barRt.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle.rectTransform;
        bar.targetGraphic = handle;
        bar.colors = ControlTheme.controlColors;

        var scroll = bg.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        // Assigned last because the setter syncs the bar at once from the content and viewport,
        // and does nothing while content is null. The empty list fits, so the bar starts hidden
        // and appears when the rows overflow by more than 0.5.
        scroll.verticalScrollbar = bar;
        return scroll;
    }

    /// <summary>A colour picker of the given size (square).</summary>
    public static ColorPicker ColorPicker(string name, Transform parent, float size, Vector2? anchoredPosition = null)
    {
        // The one size is both width and height; no theme value is passed on, so the look is left
        // to the component.
        var rt = UIBuild.Rect(name, parent, new Vector2(size, size), anchoredPosition);
        return rt.gameObject.AddComponent<ColorPicker>();
    }
}
