using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Settings;
using Tunelark.Tests.Content;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Menus;

/// <summary>Opens the play scene with no song chosen, which shows the classic song list.</summary>
public static class ClassicMenuHarness
{
    public static Menu Open(GameHarness h)
    {
        Song.weekMode = false;
        Song.currentWeek = null;
        Song.currentSong = null;
        SettingsBootstrap.EnsureCreated();
        h.LoadScene(Song.SceneName);
        Assert.True(h.StepUntil(() => Menu.instance?.mainMenu is { activeInHierarchy: true }, 10), "the song list did not open");
        return Menu.instance!;
    }

    /// <summary>Pack One with the songs "Song A" (Hard) and "Song B" (Easy), and a song folder without a chart.</summary>
    public static string WritePackOne(GameHarness h)
    {
        var b = ClassicLibrary.Bundle(h.DataPath("Songs"), "Pack One");
        ClassicLibrary.Song(b, "Song A", ClassicLibrary.SongMetaText("Song A", "Hard", 1, 0, 0, "Foo", "Bar", "First song"));
        ClassicLibrary.Song(b, "Song B", ClassicLibrary.SongMetaText("Song B", "Easy", 0, 1, 1, "Foo", "Baz", "Second song"));
        ClassicLibrary.Song(b, "Song C", chart: false);
        return b;
    }

    public static List<SongListObject> SongRows(Menu m) => m.bundleRows.SelectMany(b => b.songs).ToList();
}
