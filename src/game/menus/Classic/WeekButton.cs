using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>A built-in week's row in the "Base Game" bundle: a click asks for the mode and plays the week from its first song.</summary>
public sealed class WeekButton : Component, IMoveHandler
{
    public Text? weekNameText;
    public Button? button;
    public Week? week;
    public SongBrowser? browser;

    public bool OnMove(System.Numerics.Vector2 direction) => browser != null && browser.MoveFocus(gameObject, direction);
}
