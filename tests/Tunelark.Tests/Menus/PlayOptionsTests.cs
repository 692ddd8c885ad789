/*
 * Follows the play options and the best-plays list from the song browser into the play they start.
 * Both tests reach a song's info panel through OpenOn, change options by the same step methods and
 * then read the outcome from shared static state, such as the chosen and active modifiers, the
 * practice choice and the player's playback. Chosen values belong to the menu; the active ones are
 * read only once the song scene is running. The score test fills the score store and finishes a
 * short play before it opens the browser.
 */
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Tests.Content;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Menus;

/// <summary>The browser's play options (rate, modifiers, practice) and its list of best plays.</summary>
public sealed class PlayOptionsTests : IDisposable
{
    private readonly GameHarness _h = new(frameTime: 1f / 120f);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Inactive children are searched too, so the label can be read whether or not the button is
    /// showing; a missing button makes First throw.
    /// </summary>
    private static string ButtonLabel(MenuV2 menu) =>
        menu.songInfoScreen!.GetComponentsInChildren<Tunelark.Platform.UI.Button>(true).First(b => b.name == "PlayOptionsButton").GetComponentInChildren<Tunelark.Platform.UI.Text>()!.text;

    /// <summary>A label's text without its plain-text markers.</summary>
    private static string Strip(string s) => s.Replace("<noparse>", "").Replace("</noparse>", "");

    /// <summary>
    /// Opens the browser on one song and returns once its info panel is up. The toggle flips the
    /// bundle's state, so it is called only on a collapsed one; otherwise an open bundle would be
    /// closed.
    /// </summary>
    private MenuV2 OpenOn(string bundle, string song)
    {
        _h.LoadScene("Title");
        var menu = MenuV2.Instance!;
        menu.OpenPlayScreen();
        Assert.True(_h.StepUntilLoaded(() => menu.isPlayScreenOpen && !menu.isSliding && menu.libraryReady, 10));
        var b = menu.bundles.First(x => x.Name == bundle);
        if (!b.expanded) b.ToggleSongsVisibility();
        menu.ChangeSong(menu.browser!.SongRowsOf(b).First(s => s.Meta!.songName == song).Meta!);
        Assert.True(_h.StepUntilLoaded(() => menu.songInfoScreen!.activeSelf, 30));
        return menu;
    }

    [Fact]
    public void The_options_set_the_rate_modifiers_and_a_practice_start_from_the_songs_sections_and_the_play_uses_them()
    {
        var pack = LibraryFixture.Bundle(_h.dataFolder + "/Bundles", "Pack", "My Pack");
        LibraryFixture.Song(pack, "Tap");
        var menu = OpenOn("My Pack", "Tap");
        menu.OpenPlayOptions();
        var options = menu.playOptions!;
        Assert.True(options.isOpen);
        Assert.Equal("Rate: 1.00×", options.rateText!.text);
        // One step is 0.05, so five steps lead from 1.00 to 1.25.
        for (int i = 0; i < 5; i++) options.StepRate(1);
        Assert.Equal("Rate: 1.25×", options.rateText.text);
        // Forty more steps would reach 3.25, so the value 2 proves the upper limit; forty steps
        // down from there would reach 0 and stop at 0.5.
        for (int i = 0; i < 40; i++) options.StepRate(1);
        Assert.Equal(2f, PlayModifiers.chosen.rate);
        for (int i = 0; i < 40; i++) options.StepRate(-1);
        Assert.Equal(0.5f, PlayModifiers.chosen.rate);
        // Ten steps up from 0.5 bring the rate back to 1, which the running song is expected to
        // report further down.
        for (int i = 0; i < 10; i++) options.StepRate(1);
        options.StepCover(hidden: true);
        options.StepCover(hidden: true);
        Assert.Equal("Hidden: 20 %", options.hiddenText!.text);
        options.StepSpeed();
        Assert.Equal(1.25f, PlayModifiers.chosen.speedFactor);
        Assert.True(options.sectionStarts.Count >= 1);
        Assert.Equal(0f, options.sectionStarts[0]);
        options.StepPractice();
        // Practice from the very start is a choice with startMs 0, distinct from no practice,
        // where there is no choice object.
        Assert.Equal(0f, PracticeChoice.chosen!.startMs);
        Assert.StartsWith("Practice: from section 1", options.practiceText!.text);
        // Escape closes the options alone: the play screen and the song stay.
        _h.Tap(KeyCode.Escape);
        Assert.False(options.isOpen);
        _h.Step(5);
        Assert.True(menu.isPlayScreenOpen);
        Assert.True(menu.songInfoScreen!.activeSelf);
        // The options button names what the next play takes (cut to fit).
        Assert.StartsWith("Options: Practice, Hidden 20 %", Strip(ButtonLabel(menu)));

        menu.PlaySong();
        // Three waits in order: the song scene becomes active, its tracks are ready, then the song
        // starts. The active modifiers and practice are read only after that.
        Assert.True(_h.StepUntil(() => SceneManager.GetActiveScene()?.name == Song.SceneName, 10));
        WaitForTracks(Song.currentSong!);
        Assert.True(_h.StepUntil(() => Song.instance is { songStarted: true }, 20));
        var song = Song.instance!;
        Assert.Equal(1f, PlayModifiers.active.rate);
        Assert.Equal(20, PlayModifiers.active.hiddenPercent);
        Assert.NotNull(song.practice);
        Assert.True(song.laneCovers!.Covered(0, hiddenCover: true).far > 0);
    }

    [Fact]
    public void The_best_plays_list_the_top_ten_for_the_rate_marks_the_best_and_a_row_plays_its_replay()
    {
        var tutorial = BuiltInSongs.FindSong("Tutorial")!;
        // A real play of the song leaves a replay; the other records are older plays without one.
        for (int i = 0; i < 12; i++)
            ScoreStore.Add(new ScoreRecord { songKey = "Tutorial", songName = "Tutorial", mode = 1, score = 100 + i * 10, accuracy = 80 + i, date = new DateTime(2027, 1, 1, 10, i, 0, DateTimeKind.Utc) });
        ScoreStore.Add(new ScoreRecord { songKey = "Tutorial", songName = "Tutorial", mode = 1, rate = 1.5f, score = 9999, accuracy = 99, date = new DateTime(2027, 1, 2, 10, 0, 0, DateTimeKind.Utc) });
        var played = Start(_h, tutorial, 1);
        Assert.True(_h.StepUntil(() => played.SongClockMs > 3000, 20));
        // Quitting after three seconds of song still leads to the results screen, and
        // lastScoreRecord then holds the record with its replay.
        Pause.instance!.QuitSong();
        Assert.True(_h.StepUntil(() => ResultsScreen.instance is { isShown: true }, 20));
        var kept = Song.lastScoreRecord!;
        Assert.NotNull(kept.replay);
        ContinuePastResults(_h);

        var menu = OpenOn("Base Game", "Tutorial");
        // The row shows the best grade of the song's plays at rate 1 (the 1.5× play's 99 % does not count).
        var tutorialRow = menu.browser!.SongRowsOf(menu.bundles.First(b => b.Name == "Base Game")).First(s => s.Meta!.songName == "Tutorial");
        _h.Step();
        // Of the twelve older plays the best accuracy is 80 + 11 = 91, which grades as A.
        Assert.Equal("A", tutorialRow.GetComponent<RowGrade>()!.gradeText!.text);
        // The dropdown's value is an index into difficultyNames, so the name is looked up there,
        // ignoring case.
        menu.songDifficultiesDropdown!.value = menu._currentMeta!.difficultyNames.ToList().FindIndex(n => n.Equals("normal", StringComparison.OrdinalIgnoreCase));
        menu.OpenPlayOptions();
        var list = menu.playOptions!.scores!;
        Assert.Equal(10, list.shown.Count);
        Assert.Equal(210, list.shown[0].score);
        Assert.Contains(ScoreList.BestMark, list.rowTexts[0].text);
        Assert.DoesNotContain(list.shown, r => r.rate != 1f);
        // The top row is the older play with score 210; it has no replay, so its button cannot be
        // pressed.
        Assert.False(list.rowButtons[0].interactable);
        // At 1.5× the list is that rate's.
        menu.playOptions.StepRate(10);
        Assert.Equal(9999, Assert.Single(list.shown).score);
        menu.playOptions.StepRate(-10);

        // The kept play sits where its score puts it (it scored little: last or not shown); list it alone to play it.
        ScoreStore.ResetStatics();
        // Removes each score file that does not mention the kept replay. The store is reset again
        // afterwards so that the next read comes from the files left on disk, not from records in
        // memory.
        foreach (var f in Directory.GetFiles(_h.DataPath("Scores"))) if (!File.ReadAllText(f).Contains(kept.replay!)) File.Delete(f);
        ScoreStore.ResetStatics();
        // Zero steps keep the rate but make the list read the scores again.
        menu.playOptions.StepRate(0);
        int row = list.shown.FindIndex(r => r.replay == kept.replay);
        Assert.True(row >= 0);
        Assert.True(list.rowButtons[row].interactable);
        list.PlayRow(row);
        Assert.True(_h.StepUntil(() => Song.instance is { songStarted: true }, 30));
        // A playback object shows that the row started the replay and not a fresh play.
        Assert.NotNull(Player.playback);
    }
}
