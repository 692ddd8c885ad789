using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// Sideways moves on the info panel's controls: Left goes to <see cref="left"/> when set, otherwise back to the
/// browser row the player came from; Right goes to <see cref="right"/> when set (a neighbour in the same row,
/// which the nearest-control search would miss for a wider control just above); Up goes to <see cref="up"/> when set.
/// </summary>
public sealed class InfoPanelNavigation : Component, IMoveHandler
{
    public SongBrowser? browser;
    public Selectable? left, right, up;

    public bool OnMove(Vector2 direction)
    {
        if (direction.X < 0)
        {
            if (left != null && left.IsInteractable()) { EventSystem.current?.SetSelected(left.gameObject); return true; }
            return browser != null && browser.FocusLastRow();
        }
        if (direction.Y > 0 && up != null && up.IsInteractable())
        {
            EventSystem.current?.SetSelected(up.gameObject);
            return true;
        }
        if (direction.X > 0 && right != null && right.IsInteractable())
        {
            EventSystem.current?.SetSelected(right.gameObject);
            return true;
        }
        return false;
    }
}
