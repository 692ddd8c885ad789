/*
 * Tests the play screen's search, sorting, favourites, recent list and info panel against bundles
 * written to a temporary library. The songs have to be on disk before OpenPlayScreen loads the
 * title scene and waits for their facts, because conditions, sort keys and the panel read those
 * facts. The charts are generated with chosen tempos and note gaps, so the expected orders follow
 * from the numbers. Marks and plays are also checked across a restart, after which the menu must
 * be fetched again.
 */
using Tunelark.Content;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Tests.Content;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Menus;

/// <summary>Sorting, searching, favourites, recently played and the facts of the info panel, on a library on disk.</summary>
public sealed class FindingSongsTests : IDisposable
{
    private readonly GameHarness _h = new(frameTime: 1f / 60f);
    private string Bundles => _h.dataFolder + "/Bundles";

    public void Dispose() => _h.Dispose();

    /// <summary>A chart of <paramref name="notes"/> protagonist notes <paramref name="gapMs"/> apart (from 200 ms), and one opponent note.</summary>
    private static string Chart(int bpm, int notes, int gapMs)
    {
        // Chart(90, 4, 500), for example, puts notes at 200, 700, 1200 and 1700 ms, in lanes 0 to
        // 3.
        var list = new List<string>();
        for (int i = 0; i < notes; i++) list.Add($"[{200 + i * gapMs},{i % 4},0]");
        // Lane 5 belongs to the opponent here. This note must not be counted: a chart made with 40
        // notes is expected to report 40, not 41.
        list.Add("[100,5,0]");
        return "{\"song\":{\"song\":\"x\",\"notes\":[{\"lengthInSteps\":16,\"mustHitSection\":true,\"sectionNotes\":[" + string.Join(",", list)
            + "]}],\"bpm\":" + bpm + ",\"needsVoices\":false,\"player1\":\"lark\",\"player2\":\"vandrel\",\"speed\":1}}";
    }

    /// <summary>
    /// Waits for the slide to end and for the facts to be ready; a search such as "bpm&gt;150" made
    /// earlier would have no facts to compare. The menu is read from Instance after the load, so
    /// the method also works after a restart.
    /// </summary>
    private MenuV2 OpenPlayScreen()
    {
        _h.LoadScene("Title");
        var menu = MenuV2.Instance!;
        menu.OpenPlayScreen();
        Assert.True(_h.StepUntilLoaded(() => menu.isPlayScreenOpen && !menu.isSliding && menu.factsReady, 20));
        return menu;
    }

    /// <summary>
    /// The gaps give about 2 notes a second for Slow, 3.3 for Easy One and 10 for Fast, which sets
    /// their order by rating. The composers sort as Amy, Mo, Zed, an order that differs from both
    /// title and tempo.
    /// </summary>
    private MenuV2 WithLibrary()
    {
        var b = LibraryFixture.Bundle(Bundles, "Pack", "My Pack");
        LibraryFixture.Song(b, "Slow", difficulties: new[] { "Hard" }, chart: Chart(90, 4, 500), credits: new[] { ("Composer", "Zed") });
        LibraryFixture.Song(b, "Fast", difficulties: new[] { "Hard", "Expert" }, chart: Chart(190, 40, 100), credits: new[] { ("Composer", "Amy") });
        LibraryFixture.Song(b, "Easy One", difficulties: new[] { "Easy" }, chart: Chart(120, 8, 300), credits: new[] { ("Composer", "Mo") });
        return OpenPlayScreen();
    }

    /// <summary>
    /// Sets the search text, then collects the rows shown. The filter on the bundle name drops base
    /// game songs and copies of these songs in lists such as the one of all songs, so a song is
    /// counted once.
    /// </summary>
    private static string[] Shown(MenuV2 menu, string search)
    {
        menu.searchField!.text = search;
        var shown = new List<SongButtonV2>();
        menu.browser!.CollectShownSongs(shown);
        return shown.Where(s => s.bundleRow!.Name == "My Pack").Select(s => s.Meta!.displayName).ToArray();
    }

    [Fact]
    public void The_search_takes_words_and_conditions_on_the_facts()
    {
        var menu = WithLibrary();
        Assert.Equal(new[] { "Fast" }, Shown(menu, "bpm>150"));
        Assert.Equal(new[] { "Easy One", "Slow" }, Shown(menu, "bpm<=120"));
        Assert.Equal(new[] { "Easy One" }, Shown(menu, "bpm=120"));
        Assert.Equal(new[] { "Easy One" }, Shown(menu, "diff:easy"));
        Assert.Equal(new[] { "Fast" }, Shown(menu, "diff:EXPERT"));
        Assert.Equal(new[] { "Fast" }, Shown(menu, "rating>=5"));
        Assert.Equal(new[] { "Easy One", "Fast", "Slow" }, Shown(menu, "len<2:00"));
        Assert.Empty(Shown(menu, "len>2:00"));
        // Words and conditions must both match: Zed wrote Slow at 90 BPM, while Amy's song runs at
        // 190 and so the next search finds nothing.
        Assert.Equal(new[] { "Slow" }, Shown(menu, "zed bpm<100"));
        Assert.Empty(Shown(menu, "amy bpm<100"));
        Assert.Equal(new[] { "Easy One", "Fast", "Slow" }, Shown(menu, "is:new"));
        Assert.Empty(Shown(menu, "is:played"));
        Assert.Empty(Shown(menu, "is:fav"));
        // A term that is not a condition is a plain word.
        Assert.Empty(Shown(menu, "bpm>fast"));
    }

    [Fact]
    public void Sorting_orders_the_songs_of_each_bundle_and_the_all_songs_list()
    {
        var menu = WithLibrary();
        var browser = menu.browser!;
        var pack = menu.bundles.First(b => b.Name == "My Pack");
        // Order reads the shown rows without filtering by bundle, so this pack is opened to put
        // its songs, and no others, in the result.
        pack.ToggleSongsVisibility();
        string[] Order()
        {
            var shown = new List<SongButtonV2>();
            browser.CollectShownSongs(shown);
            return shown.Select(s => s.Meta!.displayName).ToArray();
        }
        Assert.Equal(new[] { "Easy One", "Fast", "Slow" }, Order());
        // Title comes last although it is also the starting order, so that it has to undo the
        // rating order to pass.
        var cases = new (SongSort.Key key, string[] order)[]
        {
            (SongSort.Key.Bpm, new[] { "Slow", "Easy One", "Fast" }),
            (SongSort.Key.Credits, new[] { "Fast", "Easy One", "Slow" }),
            (SongSort.Key.Rating, new[] { "Slow", "Easy One", "Fast" }),
            (SongSort.Key.Title, new[] { "Easy One", "Fast", "Slow" }),
        };
        foreach (var (key, order) in cases)
        {
            // The enum value is used as the dropdown index, so the options must stay in the order
            // of SongSort.Key.
            menu.sortDropdown!.value = (int)key;
            Assert.Equal(order, Order());
        }
        // The flat list holds every song of every bundle.
        var all = menu.bundles.First(b => b.Name == MenuV2.AllSongsName);
        Assert.Equal(BaseGameBundle.Build().songs.Count + 3, all.songCount);
    }

    [Fact]
    public void F_stars_the_focused_song_it_is_kept_in_the_data_folder_and_recently_played_lists_plays()
    {
        var menu = WithLibrary();
        var pack = menu.bundles.First(b => b.Name == "My Pack");
        pack.ToggleSongsVisibility();
        var fast = menu.browser!.SongRowsOf(pack).First(r => r.Meta!.songName == "Fast");
        // The F key acts on the focused row, so the row needs the focus first.
        menu.browser.FocusRow(fast.gameObject);
        _h.Tap(KeyCode.F);
        Assert.Equal("★", fast.starText!.text);
        Assert.Equal(new[] { "Fast" }, Shown(menu, "is:fav"));
        // A favourite is stored by its folder path, "Pack", and not by the bundle's shown name,
        // "My Pack".
        Assert.Contains("Bundles/Pack/Fast", File.ReadAllText(_h.DataPath(PlayerLibrary.FileName)));

        // Fixed times a day apart make Slow the later play, whatever the clock says.
        PlayerLibrary.MarkPlayed(fast.Meta!, new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        PlayerLibrary.MarkPlayed(menu.browser.SongRowsOf(pack).First(r => r.Meta!.songName == "Slow").Meta!, new DateTime(2027, 1, 2, 0, 0, 0, DateTimeKind.Utc));
        // The restart makes the library read its file again. Rows and menus fetched before it
        // belong to the old run, so menu is assigned anew.
        _h.Restart();
        menu = OpenPlayScreen();
        Assert.Equal(new[] { "Fast" }, Shown(menu, "is:fav"));
        Assert.Equal(new[] { "Fast", "Slow" }, Shown(menu, "is:played"));
        var recent = menu.bundles.First(b => b.Name == MenuV2.RecentName);
        // The recent list runs from the newest play to the oldest, whereas the "is:played" search
        // above keeps title order.
        Assert.Equal(new[] { "Slow", "Fast" }, recent.bundle!.songs.Select(s => s.displayName).ToArray());
        menu.searchField!.text = "";
        menu.sortDropdown!.value = (int)SongSort.Key.LastPlayed;
        recent.ToggleSongsVisibility();
        Assert.Equal(new[] { "Slow", "Fast" }, menu.browser!.SongRowsOf(recent).Select(s => s.Meta!.displayName).ToArray());
    }

    [Fact]
    public void The_info_panel_shows_the_facts_of_the_chosen_difficulty_in_its_colour_and_previews_the_busiest_stretch()
    {
        var b = LibraryFixture.Bundle(Bundles, "Pack", "My Pack");
        var dir = LibraryFixture.Song(b, "Fast", difficulties: new[] { "Hard", "Easy" }, chart: Chart(190, 40, 100));
        // Easy gets its own chart with 2 notes before the library is read, so the note count shows
        // which difficulty the panel describes.
        File.WriteAllText(dir + "/Chart-easy.json", Chart(190, 2, 1000));
        var menu = OpenPlayScreen();
        var pack = menu.bundles.First(r => r.Name == "My Pack");
        pack.ToggleSongsVisibility();
        _h.Click((RectTransform)menu.browser!.SongRowsOf(pack)[0].transform);
        Assert.True(_h.StepUntilLoaded(() => menu.songInfoScreen!.activeSelf, 30));

        var facts = menu._currentMeta!.facts!;
        var hard = facts.Chart("Hard")!;
        Assert.Equal(40, hard.notes);
        Assert.Equal(SongFacts.Rating(hard.peakNps, hard.meanNps, hard.fastShare), hard.rating);
        Assert.Equal(SongFactsText.Panel(facts, "Hard"), menu.factsText!.plainText);
        Assert.Contains("190 BPM", menu.factsText.plainText);
        Assert.Contains("40 notes", menu.factsText.plainText);
        Assert.Equal(new Color(1, 0, 0, 1), menu.songDifficultiesDropdown!.captionText!.color);
        // The difficulties were given as Hard, Easy, so index 1 picks Easy.
        menu.songDifficultiesDropdown.value = 1;
        Assert.Contains("2 notes", menu.factsText.plainText);
        Assert.Equal(MenuV2.PreviewStart(menu._currentMeta, menu.previewClip!.length), facts.previewSeconds, 2);
    }
}
