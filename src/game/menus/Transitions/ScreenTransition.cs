/*
 * Fades an image to opaque, swaps two panels while it hides them, then fades it out again. The
 * panels come either from the stored fields, filled through the setters, or straight from the
 * caller. Both fades run on unscaled time, so a paused game does not stall the swap.
 */
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>Swaps two panels of one scene behind a full-screen image that fades in and out.</summary>
public sealed class ScreenTransition : Component
{
    public static ScreenTransition? instance;
    public static GameObject? nextButton;

    [ResetAtBoot]
    internal static void ResetStatics()
    {
        instance = null;
        nextButton = null;
    }

    public GameObject? fromScreen, toScreen;
    public Image? transitionImage;
    /// <summary>Seconds of each half of the fade.</summary>
    public float fadeSeconds = 0.45f;

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        // A newer instance may have taken the slot, so only the current holder clears it.
        if (instance == this) instance = null;
    }

    public void SetFromScreen(GameObject panel) => fromScreen = panel;
    public void SetToScreen(GameObject panel) => toScreen = panel;
    public void SetNextButton(GameObject control) => nextButton = control;

    public void StartTransition()
    {
        if (toScreen != null) StartTransition(toScreen, fromScreen);
    }

    public void StartTransition(GameObject screenTwo, GameObject? screenOne)
    {
        // Without an image there is nothing to hide behind, so the panels swap at once.
        if (transitionImage == null)
        {
            screenOne?.SetActive(false);
            screenTwo.SetActive(true);
            return;
        }
        var image = transitionImage;
        // The image takes pointer hits until the second fade ends, keeping clicks off the panels
        // behind it.
        image.raycastTarget = true;
        image.gameObject.SetActive(true);
        // Starts from the current alpha rather than 0, so a partly visible image does not jump.
        Tweens.Value(image.color.a, 1f, fadeSeconds, a => image.color = image.color.WithAlpha(a), image.gameObject).SetUnscaled()
            .OnComplete(() =>
            {
                screenOne?.SetActive(false);
                screenTwo.SetActive(true);
                Tweens.Value(1f, 0f, fadeSeconds, a => image.color = image.color.WithAlpha(a), image.gameObject).SetUnscaled()
                    .OnComplete(() =>
                    {
                        image.raycastTarget = false;
                        if (Application.isConsolePlatform && nextButton != null) EventSystem.current?.SetSelected(nextButton);
                    });
            });
    }
}
