using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>One bundle row of the song browser: name, creator and song count; a click opens or closes its songs.</summary>
public sealed class BundleButtonV2 : Component, IMoveHandler
{
    public const string ModDeleteNotice = "To delete this bundle, you must unsubscribe from it via the Mod.io portal in the main menu.";

    public Text? bundleNameText, bundleCreatorText, songsAmountText;
    public Button? button, editButton, deleteButton;
    public List<SongButtonV2> songButtons = new();
    public string directory = "";
    public bool isMod;
    /// <summary>The scanned bundle behind the row.</summary>
    public LibraryBundle? bundle;
    /// <summary>True while the bundle's songs are shown.</summary>
    public bool expanded;
    /// <summary>The browser that places the row.</summary>
    public SongBrowser? browser;

    private string _name = "", _creator = "";

    public string Name
    {
        get => _name;
        set { _name = value ?? ""; if (bundleNameText != null) TextFit.Plain(bundleNameText, _name); }
    }

    public string Creator
    {
        get => _creator;
        set { _creator = value ?? ""; if (bundleCreatorText != null) TextFit.Plain(bundleCreatorText, _creator); }
    }

    public List<SongButtonV2> SongButtons { get => songButtons; set => songButtons = value ?? new(); }

    /// <summary>Number of songs in the bundle (their rows are built when first shown).</summary>
    public int songCount => bundle?.songs.Count ?? songButtons.Count;

    /// <summary>Shows the bundle's songs when hidden, hides them when shown.</summary>
    public void ToggleSongsVisibility()
    {
        expanded = !expanded;
        browser?.Relayout();
    }

    /// <summary>Opens the bundle's folder with the system's file manager.</summary>
    public void EditBundle()
    {
        if (bundle is { isBuiltIn: true } || string.IsNullOrEmpty(directory)) return;
        // Without a file manager to open it, the player is told where the folder is.
        if (!Application.OpenURL(directory))
            MenuV2.Instance?.DisplayNotification(new Color(0.55f, 0.3f, 0.05f, 1), "The folder could not be opened. It is: " + directory);
    }

    /// <summary>Mod bundles are removed on the mod platform: the row says so. Other bundles offer no delete control.</summary>
    public void DeleteBundle()
    {
        if (!isMod) return;
        MenuV2.Instance?.DisplayNotification(new Color(1, 0, 0, 1), ModDeleteNotice);
    }

    /// <summary>The player's own bundle: rename it or move it to the Trash.</summary>
    public void ManageBundle()
    {
        if (bundle != null) MenuV2.Instance?.libraryEdit?.EditBundle(bundle);
    }

    public void UpdateCount()
    {
        if (songsAmountText != null) songsAmountText.text = MenuV2.SongCount(songCount);
    }

    public bool OnMove(System.Numerics.Vector2 direction) => browser != null && browser.MoveFocus(gameObject, direction);
}
