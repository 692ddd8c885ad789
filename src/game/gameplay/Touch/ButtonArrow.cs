using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Gameplay;

/// <summary>
/// An on-screen arrow: pointer presses and releases become held, pressed-this-frame and released-this-frame.
/// A press is reported as "down" for the rest of its frame and the whole next frame, so every reader sees it.
/// </summary>
[ExecutionOrder(-1001)]
public sealed class ButtonArrow : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool thisFrame;
    public bool isPressed;
    public Image? image;
    public bool trigger;
    public bool trigger2;
    public bool isUp;

    public const float FadeSeconds = 0.1f;
    private static readonly Color PressedTint = new(0.5f, 0.5f, 0.5f, 1f);

    protected override void Start() => image ??= GetComponent<Image>();

    public void OnPointerDown(PointerEventData e)
    {
        trigger = true;
        thisFrame = true;
        isPressed = true;
        image?.CrossFadeColor(PressedTint, FadeSeconds, true, false);
    }

    public void OnPointerUp(PointerEventData e)
    {
        trigger = false;
        thisFrame = false;
        isPressed = false;
        trigger2 = true;
        isUp = true;
        image?.CrossFadeColor(Color.white, FadeSeconds, true, false);
    }

    protected override void Update()
    {
        if (trigger) trigger = false;
        else thisFrame = false;
        if (trigger2) trigger2 = false;
        else isUp = false;
    }
}
