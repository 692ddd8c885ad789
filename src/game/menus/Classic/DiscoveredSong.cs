using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>A result row of the song importer: the pair's label and a tick box; unticked rows are not imported.</summary>
public sealed class DiscoveredSong : Component
{
    public Text? songText;
    public Toggle? toggle;
    public bool doNotImport = true;
    public DiscoveredSongInfo info = new();

    protected override void Awake()
    {
        toggle?.onValueChanged.AddListener(OnToggled);
    }

    private void OnToggled(bool ticked) => doNotImport = !ticked;
}
