using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>A notification card: coloured background and a text; it removes itself after <see cref="lifetimeSeconds"/>.</summary>
public sealed class NotificationObject : Component
{
    public Image? backgroundImage;
    public Text? notificationText;
    public RectTransform[] refreshableRects = Array.Empty<RectTransform>();
    /// <summary>The container whose layout is redone when the card comes and goes.</summary>
    public RectTransform? list;
    public float lifetimeSeconds = 8f;

    public Color BackgroundColor
    {
        get => backgroundImage?.color ?? Color.white;
        set { if (backgroundImage != null) backgroundImage.color = value; }
    }

    protected override void Start()
    {
        for (int i = 0; i < refreshableRects.Length; i++) LayoutRebuilder.ForceRebuildLayoutImmediate(refreshableRects[i]);
        if (list != null) LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        Tweens.DelayedCall(lifetimeSeconds, Remove, gameObject);
    }

    private void Remove()
    {
        var container = list;
        gameObject.SetActive(false);
        Destroy(gameObject);
        if (container != null && !container.gameObject.isDestroyed) LayoutRebuilder.ForceRebuildLayoutImmediate(container);
    }
}
