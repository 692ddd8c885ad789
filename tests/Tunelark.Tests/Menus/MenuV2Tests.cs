/*
 * Exercises the song browser and its info panel on the title screen. A test writes bundles to the
 * harness's data folder, opens the play screen, picks rows by name and then checks texts, focus,
 * music and stored scores. Selecting a song starts a fade, then a preview load during which no
 * other song can be chosen, and ends with the info panel shown, whether the load worked or not.
 * Stepped time drives slides, fades and counters, while loading needs real time, so the two kinds
 * of wait are not interchangeable.
 */
using Tunelark.Content;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.UI;
using Tunelark.Tests.Content;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Menus;

public sealed class MenuV2Tests : IDisposable
{
    private readonly GameHarness _h = new(frameTime: 1f / 60f);
    private string Bundles => _h.dataFolder + "/Bundles";

    public void Dispose() => _h.Dispose();

    /// <summary>Opens "Title", presses Play and waits for the play screen to finish sliding in.</summary>
    private MenuV2 OpenPlayScreen()
    {
        _h.LoadScene("Title");
        var menu = MenuV2.Instance!;
        // Play is the title row selected on arrival, so pressing the selected row opens the play
        // screen without moving the focus first.
        _h.Find<TitleScreen>()!.PressSelected();
        Assert.True(_h.StepUntilLoaded(() => menu.isPlayScreenOpen && !menu.isSliding && menu.libraryReady, 10));
        return menu;
    }

    /// <summary>
    /// Looks bundles up by the name shown, not by folder, and throws when none matches. Looking
    /// them up again on each use avoids holding a row across a rescan.
    /// </summary>
    private static BundleButtonV2 Bundle(MenuV2 menu, string name) => menu.bundles.First(b => b.Name == name);

    /// <summary>
    /// Opens the bundle if needed and returns the song's row without selecting it. The step lets
    /// the browser lay out the newly shown rows, so that a click on the result finds it in place.
    /// Songs are matched by the name in their record.
    /// </summary>
    private SongButtonV2 Open(MenuV2 menu, string bundle, string song)
    {
        var row = Bundle(menu, bundle);
        if (!row.expanded) row.ToggleSongsVisibility();
        _h.Step();
        return menu.browser!.SongRowsOf(row).First(s => s.Meta!.songName == song);
    }

    /// <summary>Clicks a song row and waits, in real time, for its preview to load or fail.</summary>
    private void SelectAndWait(MenuV2 menu, SongButtonV2 row)
    {
        _h.Click((RectTransform)row.transform);
        Assert.True(_h.StepUntilLoaded(() => menu.songInfoScreen!.activeSelf, 30), "the preview did not finish loading");
    }

    [Fact]
    public void The_browser_lists_the_base_game_first_then_the_library_with_counts_and_collapsed_bundles()
    {
        // Folder names and shown names are made to disagree: by folder "0-last" would come first,
        // yet its name "Zulu Pack" puts it at the end.
        var b = LibraryFixture.Bundle(Bundles, "Zeta", "Zeta Pack", "Zed");
        LibraryFixture.Song(b, "One");
        LibraryFixture.Song(b, "Two");
        LibraryFixture.Song(LibraryFixture.Bundle(Bundles, "alpha", "Alpha Pack", "Al"), "Solo");
        // Bundles are in the order of the names shown, not of their folders.
        LibraryFixture.Bundle(Bundles, "0-last", "Zulu Pack");

        var menu = OpenPlayScreen();

        // The built-in bundle, then every song in one list with the total count, then the bundles.
        Assert.Equal(new[] { "Base Game", "All songs", "Alpha Pack", "Zeta Pack", "Zulu Pack" }, menu.bundles.Select(r => r.Name).ToArray());
        // The 3 are the songs written above: two in Zeta, one in Alpha and none in Zulu.
        Assert.Equal((BuiltInSongs.all.Count() + 3) + " songs", Bundle(menu, "All songs").songsAmountText!.text);
        Assert.Equal("Zed", Bundle(menu, "Zeta Pack").Creator);
        Assert.Equal("2 songs", Bundle(menu, "Zeta Pack").songsAmountText!.text);
        Assert.Equal("1 song", Bundle(menu, "Alpha Pack").songsAmountText!.text);
        Assert.Equal("0 songs", Bundle(menu, "Zulu Pack").songsAmountText!.text);
        Assert.Equal(BuiltInSongs.all.Count() + " songs", menu.bundles[0].songsAmountText!.text);
        // One entry for each collapsed bundle row, five in all. Opening Zeta adds its two songs
        // and makes 7; the second click closes it and returns to 5.
        Assert.Equal(5, menu.browser!.entryCount);
        Assert.True(menu.selectSongScreen!.activeSelf);
        // The built-in bundle and the song lists have no folder to open and nothing to delete; the player's own
        // bundles' ✕ opens renaming and the Trash.
        Assert.False(menu.bundles[0].editButton!.gameObject.activeSelf);
        Assert.False(menu.bundles[0].deleteButton!.gameObject.activeSelf);
        Assert.False(Bundle(menu, "All songs").deleteButton!.gameObject.activeSelf);
        Assert.True(Bundle(menu, "Zeta Pack").deleteButton!.gameObject.activeSelf);

        _h.Click((RectTransform)Bundle(menu, "Zeta Pack").transform);
        Assert.Equal(7, menu.browser.entryCount);
        Assert.Equal(new[] { "One", "Two" }, menu.browser.SongRowsOf(Bundle(menu, "Zeta Pack")).Select(r => r.songNameText!.text).ToArray());
        _h.Click((RectTransform)Bundle(menu, "Zeta Pack").transform);
        Assert.Equal(5, menu.browser.entryCount);

        // The folder control opens the bundle's folder with the system's file manager.
        Application.openedRequests.Clear();
        _h.Click((RectTransform)Bundle(menu, "Zeta Pack").editButton!.transform);
        Assert.Equal(new[] { b }, Application.openedRequests);
    }

    /// <summary>
    /// Each query can match in one place only: "moon" in a song's name, "BEN" in a credit
    /// regardless of case, and "night pack" in the bundle's name, which keeps both of its songs.
    /// The same list is passed each time and ends up with just the current matches.
    /// </summary>
    [Fact]
    public void Search_narrows_the_rows_by_song_name_credits_and_bundle()
    {
        var b = LibraryFixture.Bundle(Bundles, "Pack", "Night Pack");
        LibraryFixture.Song(b, "Moonrise", credits: new[] { ("Composer", "Ana") });
        LibraryFixture.Song(b, "Daybreak", credits: new[] { ("Composer", "Ben") });
        var menu = OpenPlayScreen();
        var browser = menu.browser!;
        var shown = new List<SongButtonV2>();

        menu.searchField!.text = "moon";
        browser.CollectShownSongs(shown);
        Assert.Equal(new[] { "Moonrise" }, shown.Select(s => s.Meta!.songName).ToArray());
        // The bundle's row and the one matching song. The bundle was not opened by hand, so a
        // search shows matching songs by itself and drops bundles without a match.
        Assert.Equal(2, browser.entryCount);

        menu.searchField.text = "BEN";
        browser.CollectShownSongs(shown);
        Assert.Equal(new[] { "Daybreak" }, shown.Select(s => s.Meta!.songName).ToArray());

        menu.searchField.text = "night pack";
        browser.CollectShownSongs(shown);
        Assert.Equal(2, shown.Count);

        menu.searchField.text = "nothing like this";
        Assert.Equal(0, browser.entryCount);
        menu.searchField.text = "";
        // Base Game, All songs and Night Pack: clearing the search brings the other rows back and
        // leaves the bundle collapsed as before.
        Assert.Equal(3, browser.entryCount);
    }

    [Fact]
    public void The_random_key_selects_one_of_the_songs_the_search_shows()
    {
        var b = LibraryFixture.Bundle(Bundles, "Pack");
        LibraryFixture.Song(b, "Alpha One");
        LibraryFixture.Song(b, "Alpha Two");
        LibraryFixture.Song(b, "Beta");
        var menu = OpenPlayScreen();
        menu.searchField!.text = "alpha";
        _h.Step();

        _h.Tap(KeyCode.F3);

        // The pick is random, so either Alpha song is accepted; "Beta" or a base game song would
        // mean that the search was ignored.
        Assert.StartsWith("Alpha", menu._currentMeta!.songName);
        Assert.Equal(menu._currentMeta.songName, EventSystem.current!.currentSelectedGameObject!.GetComponent<SongButtonV2>()!.Meta!.songName);
        // The key does more than move the focus: the loading screen shows that the preview of the
        // picked song has been started.
        Assert.True(menu.loadingSongScreen!.activeSelf);
    }

    [Fact]
    public void Selecting_a_song_fills_the_info_panel_as_plain_text_and_counts_up_its_high_score()
    {
        var b = LibraryFixture.Bundle(Bundles, "Pack", "My Pack");
        // The name and a credit contain markup on purpose. It has to appear as typed, while the
        // panel's own colour tags around the credit roles still work, which is why both the plain
        // and the raw text are compared. The difficulties are listed with Hard first to show that
        // the record's order is kept.
        LibraryFixture.Song(b, "Tag", name: "Tag <color=red>X</color>", difficulties: new[] { "Hard", "Easy" },
            credits: new[] { ("Composer", "Ana <b>"), ("Charter", "Ben") }, description: "About it.");
        LibraryFixture.Song(b, "Quiet", credits: Array.Empty<(string, string)>());
        // Stored under the older key: it is read and taken over.
        Prefs.SetInt(SongScores.LegacyKey("Tag <color=red>X</color>", "My Pack", "Easy", 1), 1500);
        var menu = OpenPlayScreen();

        SelectAndWait(menu, Open(menu, "My Pack", "Tag <color=red>X</color>"));

        Assert.Equal("Tag <color=red>X</color>", menu.songNameText!.plainText);
        Assert.Equal("Composer: Ana <b>\nCharter: Ben\n", menu.songCreditsText!.plainText);
        Assert.StartsWith("<color=yellow>Composer:</color> ", menu.songCreditsText.text);
        Assert.Equal("Description: About it.", menu.songDescriptionText!.plainText);
        Assert.Equal(new[] { "Hard", "Easy" }, menu.songDifficultiesDropdown!.options.ToArray());
        Assert.Equal(0, menu.songDifficultiesDropdown.value);
        _h.StepSeconds(0.5);
        // The stored score belongs to Easy, and position 0 is Hard, so this one shows 0.
        Assert.Equal("High Score: <color=white>0</color>", menu.highScoreText!.text);

        // The high score follows the difficulty and mode choices.
        menu.songDifficultiesDropdown.value = 1;
        _h.StepSeconds(0.5);
        Assert.Equal("High Score: <color=white>1500</color>", menu.highScoreText.text);
        Assert.Equal(1500, menu._lastScore);
        // The score was stored under the older key but is reported under the new one, which is
        // built from the bundle and song folders, the difficulty in lower case and the mode, not
        // from the shown names.
        Assert.Contains(Log.Lines, l => l.Contains("High Score for score/Bundles/Pack/Tag/easy/1 is 1500"));
        menu.songModeDropdown!.value = 3;
        _h.StepSeconds(0.5);
        Assert.Equal("High Score not available for AutoPlay.", menu.highScoreText.text);
        // Autoplay replaces the text but leaves the last score untouched.
        Assert.Equal(1500, menu._lastScore);

        // A song without credits must clear the text left by the previous song.
        SelectAndWait(menu, Open(menu, "My Pack", "Quiet"));
        Assert.Equal("", menu.songCreditsText.text);
    }

    [Fact]
    public void Long_names_credits_and_descriptions_are_cut_short_inside_their_boxes()
    {
        // Fourteen words of 8 letters with 13 spaces make 125 characters, more than a row or the
        // panel can show.
        string longName = string.Join(" ", Enumerable.Repeat("Longword", 14));
        var b = LibraryFixture.Bundle(Bundles, "Pack", "Bundle " + longName, "Author " + longName);
        var credits = Enumerable.Range(1, 8).Select(i => ("Role" + i, "Person " + i)).ToArray();
        LibraryFixture.Song(b, "Long", name: "Song <b> " + longName, credits: credits, description: string.Join(" ", Enumerable.Repeat("Words go on.", 40)));
        var menu = OpenPlayScreen();
        var row = Open(menu, "Bundle " + longName, "Song <b> " + longName);
        SelectAndWait(menu, row);

        var bundle = Bundle(menu, "Bundle " + longName);
        foreach (var t in new[] { bundle.bundleNameText!, bundle.bundleCreatorText!, row.songNameText! })
        {
            Assert.Equal(1, t.lineCount);
            Assert.EndsWith(TextFit.Ellipsis, t.plainText);
        }
        // The "<b>" is part of the name and must be kept as text when the name is cut, not taken
        // for a tag.
        Assert.StartsWith("Song <b> Longword", row.songNameText!.plainText);
        // The preferred height is what the text needs and the rectangle's height is what it has;
        // half a unit is allowed for rounding.
        foreach (var t in new[] { menu.songNameText!, menu.songCreditsText!, menu.songDescriptionText! })
            Assert.True(t.preferredHeight <= t.rectTransform.size.Y + 0.5f, $"\"{t.plainText}\" runs out of its box ({t.lineCount} lines)");
        Assert.StartsWith("Role1: Person 1\n", menu.songCreditsText!.plainText);
        // Each credit ends with a line break, so the cut leaves the ellipsis before the last one.
        Assert.EndsWith(TextFit.Ellipsis + "\n", menu.songCreditsText.plainText);
        Assert.StartsWith("Description: Words go on.", menu.songDescriptionText!.plainText);
        // The name and count of a bundle row do not share any of the row.
        var nameBox = bundle.bundleNameText!.rectTransform.canvasRect; var countBox = bundle.songsAmountText!.rectTransform.canvasRect;
        // A shared area of zero or negative width means that the boxes at most touch.
        Assert.True(nameBox.Intersect(countBox).width <= 0, $"{nameBox} meets {countBox}");
    }

    [Fact]
    public void The_autoplay_score_line_fits_its_box_clear_of_the_preview_status()
    {
        var b = LibraryFixture.Bundle(Bundles, "Pack");
        LibraryFixture.Song(b, "Tap");
        var menu = OpenPlayScreen();
        SelectAndWait(menu, Open(menu, "Pack", "Tap"));
        // Position 3 is autoplay, whose message is longer than a score and therefore the one
        // likely to wrap out of its box.
        menu.songModeDropdown!.value = 3;
        _h.Step();
        var score = menu.highScoreText!;
        Assert.Equal(MenuV2.AutoplayScoreText, score.text);
        Assert.True(score.preferredHeight <= score.rectTransform.size.Y, $"{score.lineCount} lines do not fit {score.rectTransform.size.Y} units");
        var a = score.rectTransform.canvasRect;
        var s = menu.previewStatusText!.rectTransform.canvasRect;
        // Here the height is tested, since the two boxes lie above one another and may share the
        // same width.
        Assert.True(a.Intersect(s).height <= 0, "the score line runs into the preview status");
    }

    [Fact]
    public void A_score_under_the_older_built_in_key_still_shows()
    {
        // The older key runs name, bundle, difficulty and mode together without separators:
        // "Tutorial", "Base Game", "hard" and 1.
        Prefs.SetInt("TutorialBase Gamehard1", 4321);
        var menu = OpenPlayScreen();
        SelectAndWait(menu, Open(menu, "Base Game", "Tutorial"));
        Assert.Equal(new[] { "Easy", "Normal", "Hard" }, menu.songDifficultiesDropdown!.options.ToArray());
        menu.songDifficultiesDropdown.value = 2;
        // The score is looked up as soon as the difficulty changes, so the log has it before any
        // frame is stepped; only the shown number needs the half second to count up.
        Assert.Contains(Log.Lines, l => l.EndsWith("High Score for score/Base Game/" + menu._currentMeta!.folderName + "/hard/1 is 4321", StringComparison.Ordinal));
        _h.StepSeconds(0.5);
        Assert.Equal("High Score: <color=white>4321</color>", menu.highScoreText!.text);
    }

    [Fact]
    public void Two_quick_clicks_preview_the_second_song_and_the_first_load_is_dropped()
    {
        var b = LibraryFixture.Bundle(Bundles, "Pack");
        LibraryFixture.Song(b, "First");
        var second = LibraryFixture.Song(b, "Second");
        var menu = OpenPlayScreen();
        var firstRow = Open(menu, "Pack", "First");
        var secondRow = Open(menu, "Pack", "Second");

        _h.Click((RectTransform)firstRow.transform);
        _h.Click((RectTransform)secondRow.transform);
        Assert.True(_h.StepUntilLoaded(() => menu.songInfoScreen!.activeSelf, 30));
        // The extra time lets a first load that was not dropped finish and replace the second
        // song's clip or name, which the checks below would then catch.
        _h.StepSeconds(1.5);

        Assert.Equal("Second", menu.songNameText!.text);
        Assert.Equal(second + "/Inst.ogg", menu.previewClip!.path);
        Assert.Same(menu.previewClip, menu.musicSource!.clip);

        // Choosing another song while a preview loads is refused.
        menu.ChangeSong(firstRow.Meta!);
        // Songs can still be changed while the music fades, which is why the second click above
        // was accepted. The lock closes when the load itself begins, so the refusal can only be
        // tested from here on.
        Assert.True(_h.StepUntil(() => !menu.canChangeSongs, 3), "the preview load did not start after the fade");
        menu.ChangeSong(secondRow.Meta!);
        Assert.Contains(Log.Lines, l => l.EndsWith("Checking if we can change songs. It is False", StringComparison.Ordinal));
        Assert.Equal("First", menu.songNameText.text);
    }

    [Fact]
    public void A_preview_that_cannot_load_says_why_and_disables_play_and_leaving_brings_back_the_menu_music()
    {
        var b = LibraryFixture.Bundle(Bundles, "Pack");
        var broken = LibraryFixture.Song(b, "Broken");
        // The file exists but holds plain text, so the failure comes from decoding and not from a
        // missing file.
        File.WriteAllText(broken + "/Inst.ogg", "not audio");
        var menu = OpenPlayScreen();

        SelectAndWait(menu, Open(menu, "Pack", "Broken"));

        Assert.True(menu.previewStatusText!.gameObject.activeSelf);
        Assert.StartsWith("Preview unavailable: ", menu.previewStatusText.text);
        Assert.False(menu.playButton!.interactable);
        // A failed load must open the lock again, or no other song could be chosen afterwards. The
        // menu clip takes over so that the screen is not left silent.
        Assert.True(menu.canChangeSongs);
        Assert.Same(menu.menuClip, menu.musicSource!.clip);
        // Called directly, past the disabled button, and followed by five frames so that a scene
        // change, had one been requested, would show.
        menu.PlaySong();
        _h.Step(5);
        Assert.Equal("Title", SceneManager.GetActiveScene()!.name);

        menu.OpenMenuFromPlayScreen();
        Assert.True(_h.StepUntil(() => !menu.isSliding, 5));
        Assert.False(menu.isPlayScreenOpen);
        Assert.Same(menu.menuClip, menu.musicSource.clip);
        Assert.True(menu.musicSource.isPlaying);
    }

    /// <summary>
    /// The preview clip belongs to the menu, which must unload it when another song replaces it and
    /// let go of it when the screen closes. Leaving is tried twice: once with a preview playing and
    /// once with its load under way.
    /// </summary>
    [Fact]
    public void Leaving_the_play_screen_during_a_load_cancels_it_and_a_changed_preview_is_unloaded()
    {
        var b = LibraryFixture.Bundle(Bundles, "Pack");
        LibraryFixture.Song(b, "A");
        LibraryFixture.Song(b, "B");
        var menu = OpenPlayScreen();
        SelectAndWait(menu, Open(menu, "Pack", "A"));
        // The reference is kept because the menu's own field will point to the next clip, while
        // the state of this one still has to be checked.
        var firstPreview = menu.previewClip!;

        SelectAndWait(menu, Open(menu, "Pack", "B"));
        Assert.Equal(AudioLoadState.Unloaded, firstPreview.loadState);

        menu.OpenMenuFromPlayScreen();
        // Checked before any frame is stepped: the clip, the lock and the music are reset by the
        // call itself and do not wait for the slide to end.
        Assert.Null(menu.previewClip);
        Assert.True(menu.canChangeSongs);
        Assert.Same(menu.menuClip, menu.musicSource!.clip);
        Assert.True(_h.StepUntil(() => !menu.isSliding, 5));

        // Leaving while a preview loads: the load is dropped and the menu music plays on.
        menu.OpenPlayScreen();
        Assert.True(_h.StepUntilLoaded(() => !menu.isSliding && menu.libraryReady, 10));
        menu.ChangeSong(Open(menu, "Pack", "A").Meta!);
        // The lock being closed proves that the load has begun; leaving any earlier would test the
        // fade instead.
        Assert.True(_h.StepUntil(() => !menu.canChangeSongs, 3));
        menu.OpenMenuFromPlayScreen();
        Assert.True(menu.canChangeSongs);
        // The condition is never true, so this simply runs for half a second of real time, enough
        // to reveal a dropped load that still delivers its clip. The result is ignored because it
        // only reports the timeout.
        _h.StepUntilLoaded(() => false, 0.5);
        Assert.Null(menu.previewClip);
        Assert.Same(menu.menuClip, menu.musicSource.clip);
        Assert.True(menu.musicSource.isPlaying);
    }

    [Fact]
    public void Keyboard_moves_the_focus_through_the_rows_and_enter_opens_a_bundle()
    {
        var b = LibraryFixture.Bundle(Bundles, "Pack");
        LibraryFixture.Song(b, "Only");
        var menu = OpenPlayScreen();
        // A function and not a value, so that each check reads the focus at that moment.
        var sel = () => EventSystem.current!.currentSelectedGameObject;
        Assert.Same(menu.bundles[0].gameObject, sel());

        _h.Tap(KeyCode.DownArrow);
        Assert.Same(Bundle(menu, "All songs").gameObject, sel());
        _h.Tap(KeyCode.DownArrow);
        Assert.Same(Bundle(menu, "Pack").gameObject, sel());
        _h.Tap(KeyCode.Return);
        Assert.True(Bundle(menu, "Pack").expanded);
        // Opening a bundle inserts rows below it but must leave the focus where it was, or the
        // next move down would start from another row.
        Assert.Same(Bundle(menu, "Pack").gameObject, sel());
        // The pad's key is used for this move, so that both kinds of input are shown to walk the
        // same rows.
        _h.Tap(EventSystem.PadDown);
        var row = menu.browser!.SongRowsOf(Bundle(menu, "Pack"))[0];
        Assert.Same(row.gameObject, sel());
        // The same key that opens a bundle selects a song; the name appears at once, and the
        // choices on the right can be reached after the preview has loaded.
        _h.Tap(KeyCode.Return);
        Assert.Equal("Only", menu.songNameText!.text);
        Assert.True(menu.loadingSongScreen!.activeSelf);
        Assert.True(_h.StepUntilLoaded(() => menu.songInfoScreen!.activeSelf, 30));

        // Right goes to the info panel's choices, Left comes back to the row.
        _h.Tap(KeyCode.RightArrow);
        Assert.Same(menu.songDifficultiesDropdown!.gameObject, sel());
        _h.Tap(KeyCode.DownArrow);
        Assert.Same(menu.songModeDropdown!.gameObject, sel());
        _h.Tap(KeyCode.LeftArrow);
        Assert.Same(row.gameObject, sel());
    }

    [Fact]
    public void A_long_list_keeps_only_the_rows_in_view_and_decodes_covers_as_rows_appear()
    {
        var b = LibraryFixture.Bundle(Bundles, "Big");
        // With the rows of Base Game, All songs and the bundle itself, the open list has 303
        // entries, far more than fit in view.
        for (int i = 0; i < 300; i++) LibraryFixture.Song(b, "Song" + i.ToString("D3"), inst: true);
        var menu = OpenPlayScreen();
        Bundle(menu, "Big").ToggleSongsVisibility();
        _h.Step();
        int active = menu.browser!.activeRowCount;
        // The bounds leave room for a change of row height or margin; what matters is that the
        // number follows the view and not the list.
        Assert.InRange(active, 5, 12);
        // The full content height is more than the list can scroll, so the offset must be limited
        // to the end. Without that the view would be past the last row and hold none.
        menu.browser.scrollOffset = menu.browser.contentHeight;
        _h.Step();
        Assert.InRange(menu.browser.activeRowCount, 5, 12);
        var last = menu.browser.SongRowsOf(Bundle(menu, "Big"))[^1];
        Assert.True(last.gameObject.activeInHierarchy);
        Assert.NotNull(last.CoverArtSprite);
        // Song 150 lies in the middle, away from both ends, so it must not be active; its row can
        // still be asked for.
        Assert.False(menu.browser.SongRowsOf(Bundle(menu, "Big"))[150].gameObject.activeInHierarchy);
    }

    /// <summary>
    /// A mod's bundle shows the delete button although it cannot be edited: pressing it puts up a
    /// notice in place of the rename and Trash panel.
    /// </summary>
    [Fact]
    public void Mod_bundles_explain_how_to_delete_them_on_a_red_card_that_goes_after_eight_seconds()
    {
        LibraryFixture.Bundle(_h.dataFolder + "/Mods", "42", "Modded");
        // Installed through the mod platform: the registry lists it, and the title's mod loader maps it.
        File.WriteAllText(_h.dataFolder + "/Mods/installed.json", """{"mods":[{"modId":42,"fileId":420,"name":"Modded","profileUrl":"https://mod.io/m/42","folder":"42"}]}""");
        var menu = OpenPlayScreen();
        var row = Bundle(menu, "Modded");
        Assert.True(row.isMod);
        Assert.True(row.deleteButton!.gameObject.activeSelf);

        _h.Click((RectTransform)row.deleteButton.transform);

        var card = Assert.Single(SceneManager.FindAll<NotificationObject>(false));
        Assert.Equal(BundleButtonV2.ModDeleteNotice, card.notificationText!.text);
        Assert.Equal(new Color(1, 0, 0, 1), card.BackgroundColor);
        // A little over the eight seconds, so that the last frames of the card's life are past as
        // well.
        _h.StepSeconds(8.2);
        Assert.Empty(SceneManager.FindAll<NotificationObject>(false));

        // Base Game hides its button, so the method is called directly; it must do nothing, not
        // even show the notice for mods.
        Bundle(menu, "Base Game").DeleteBundle();
        _h.Step();
        Assert.Empty(SceneManager.FindAll<NotificationObject>(false));
    }

    [Fact]
    public void A_rescan_while_a_song_is_shown_keeps_it_selected_and_lists_new_bundles()
    {
        var b = LibraryFixture.Bundle(Bundles, "Pack");
        var kept = LibraryFixture.Song(b, "Kept");
        var menu = OpenPlayScreen();
        SelectAndWait(menu, Open(menu, "Pack", "Kept"));
        var mod = LibraryFixture.Bundle(_h.dataFolder + "/Mods", "7", "Fresh Mod");
        // The folder is mapped by hand, as the mod loader would do, because the title is already
        // loaded. Without the mapping the folder would not be known as a mod's when the library is
        // scanned again.
        global::Tunelark.Online.GameModLoader.bundleModDirectories[mod] = "https://mod.io/m/7";

        menu.RescanLibrary();
        Assert.True(_h.StepUntilLoaded(() => menu.libraryReady, 10));

        Assert.Contains(menu.bundles, r => r.Name == "Fresh Mod");
        // The rescan builds the list again, so the song is recognised by its path; the info panel
        // stays open and the focus returns to the song's row.
        Assert.Equal(kept, menu._currentMeta!.songPath);
        Assert.True(menu.songInfoScreen!.activeSelf);
        Assert.Equal("Kept", EventSystem.current!.currentSelectedGameObject!.GetComponent<SongButtonV2>()!.Meta!.songName);
    }

    /// <summary>
    /// The beat falls between 0.5 and 0.6 seconds, and the second one before 1.18 seconds. After
    /// the first, the dance has been running for over half a second, so that beat did not restart
    /// it; after the second its time is below 0.05, which is at most about three frames.
    /// </summary>
    [Fact]
    public void The_dancer_restarts_on_every_second_beat()
    {
        _h.LoadScene("Title");
        var menu = MenuV2.Instance!;
        var dancer = menu.vandrelAnimator!;
        _h.StepSeconds(0.5);
        Assert.Equal(0, menu._beatCounter);
        _h.StepSeconds(0.1);
        Assert.Equal(1, menu._beatCounter);
        float before = dancer.currentStateTime;
        Assert.True(before > 0.5f);
        _h.StepSeconds(0.58);
        Assert.Equal(2, menu._beatCounter);
        Assert.True(dancer.currentStateTime < 0.05f, $"the dance did not restart ({dancer.currentStateTime})");
    }
}
