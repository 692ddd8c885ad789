using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>On the info panel's leftmost controls, Left goes back to the browser row the player came from.</summary>
public sealed class InfoPanelNavigation : Component, IMoveHandler
{
    public SongBrowser? browser;

    public bool OnMove(Vector2 direction) => direction.X < 0 && browser != null && browser.FocusLastRow();
}
