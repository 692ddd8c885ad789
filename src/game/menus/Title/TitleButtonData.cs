using Tunelark.Platform;

namespace Tunelark.Menus;

/// <summary>One button of the title screen's row.</summary>
public sealed class TitleButtonData
{
    public Sprite? buttonSprite;
    public string buttonText = "";
    /// <summary>What pressing the button does.</summary>
    public Action? onPress;
}
