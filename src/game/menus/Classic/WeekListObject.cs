using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>A bundle row of the older song list; its click shows or hides its song rows.</summary>
public sealed class WeekListObject : Component
{
    public string bundleName = "", author = "";
    public Text? bundleNameText, authorText, countText;
    public readonly List<SongListObject> songs = new();
    public Menu? menu;

    public string BundleName
    {
        get => bundleName;
        set { bundleName = value; if (bundleNameText != null) TextFit.Plain(bundleNameText, value); }
    }

    public string Author
    {
        get => author;
        set { author = value; if (authorText != null) TextFit.Plain(authorText, value, value.Length == 0 ? "" : "by "); }
    }

    /// <summary>True when the song rows are shown.</summary>
    public bool expanded => songs.Count > 0 && songs[0].gameObject.activeSelf;

    public void UpdateCount()
    {
        if (countText != null) countText.text = songs.Count == 1 ? "1 song" : songs.Count + " songs";
    }

    public void ToggleSongsVisibility()
    {
        bool closing = expanded;
        for (int i = 0; i < songs.Count; i++) songs[i].gameObject.SetActive(!songs[i].gameObject.activeSelf);
        // Closing the bundle of the selected song takes the song off the preview panel.
        if (closing && Gameplay.Song.instance?.selectedSong is { } selected && songs.Contains(selected)) menu?.ClearPreview();
        menu?.RebuildListLayout();
    }
}
