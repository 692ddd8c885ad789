using Tunelark.Platform;

namespace Tunelark.Menus;

/// <summary>The older menu that lives in the play scene; the pause screen uses its canvas for the volume panel.</summary>
public partial class Menu : Component
{
    public static Menu? instance;
    public GameObject? menuCanvas;
    public GameObject? mainMenu;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
