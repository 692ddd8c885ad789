using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Settings;

/// <summary>
/// Down from an options tab goes to the first control of the page that is shown (top first, then left), not to
/// whatever happens to lie nearest below the tab, which is often a list's scroll bar.
/// </summary>
public sealed class OptionsTabNavigation : Component, IMoveHandler
{
    public OptionsV2? options;

    public bool OnMove(Vector2 direction)
    {
        if (direction.Y >= 0 || options == null) return false;
        GameObject? page = null;
        foreach (var w in options.allWindows)
            if (w.activeSelf) { page = w; break; }
        if (page == null) return false;
        Selectable? best = null;
        Vector2 bestPoint = default;
        foreach (var s in page.GetComponentsInChildren<Selectable>())
        {
            if (s is Scrollbar || !s.IsInteractable() || !s.isActiveAndEnabled || s.transform is not RectTransform rt) continue;
            var p = rt.canvasRect.center;
            if (best == null || p.Y > bestPoint.Y + 8 || (MathF.Abs(p.Y - bestPoint.Y) <= 8 && p.X < bestPoint.X))
            {
                best = s;
                bestPoint = p;
            }
        }
        if (best == null) return false;
        EventSystem.current?.SetSelected(best.gameObject);
        return true;
    }
}
