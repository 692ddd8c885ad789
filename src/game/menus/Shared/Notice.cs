using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>A short note shown at the bottom of the screen for a few seconds ("coming soon", errors the player must see).</summary>
public sealed class Notice : Component
{
    /// <summary>The notes shown, newest last (tests read it).</summary>
    public static readonly List<string> shown = new();

    [ResetAtBoot]
    internal static void ResetStatics() => shown.Clear();
    public const float VisibleSeconds = 2.5f;

    public static void Show(string text)
    {
        shown.Add(text);
        Log.Info("Notice: " + text);
        var canvas = UIBuild.Canvas("Notice", sortingOrder: 900);
        var panel = UIBuild.Image("Panel", canvas.transform, new Vector2(760, 64), new Color(0.1f, 0.08f, 0.2f, 0.92f));
        // Near the top, below a screen's title: the bottom rows of the screens hold their buttons.
        panel.rectTransform.Anchor(0.5f, 1).anchoredPosition = new Vector2(0, -100);
        panel.raycastTarget = false;
        var label = UIBuild.Text("Text", panel.transform, text, 26, new Vector2(740, 60), TextAnchor.MiddleCenter, Theme.textColor);
        label.rectTransform.Stretch(10, 2, 10, 2);
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.alpha = 0;
        canvas.gameObject.AddComponent<Notice>();
        Tweens.Value(0, 1, 0.2f, a => group.alpha = a, canvas.gameObject).SetUnscaled();
        Tweens.Value(1, 0, 0.4f, a => group.alpha = a, canvas.gameObject).SetDelay(VisibleSeconds).SetUnscaled()
            .OnComplete(() => Destroy(canvas.gameObject));
    }

    /// <summary>Shows "coming soon" for a scene that this build does not have yet; true when that was the case.</summary>
    public static bool ComingSoonIfMissing(string sceneName, string what)
    {
        if (SceneManager.IsRegistered(sceneName)) return false;
        Show(what + " is coming soon.");
        return true;
    }
}
