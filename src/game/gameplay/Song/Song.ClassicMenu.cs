using Tunelark.Menus;

namespace Tunelark.Gameplay;

public partial class Song
{
    /// <summary>The older song list's row being previewed, which its play buttons start.</summary>
    public SongListObject? selectedSong;

    /// <summary>Opens the older song list when the scene opened with no song chosen; false when there is none.</summary>
    private bool ShowOlderMenu()
    {
        var menu = Menu.instance;
        if (menu == null) return false;
        SetActive(generatingMessage, false);
        SetActive(battleCanvas, false);
        menu.ShowSongList();
        return true;
    }
}
