/*
 * Follows a replay through the whole game: a song is recorded, its file is listed on the replays
 * screen, played back, and the results are compared with those of the recording. The title scene,
 * the song browser and the replays screen hand control to one another, so the steps depend on
 * their order, and input has to be free again before the next key is tapped. A second test covers
 * the screen with no replays.
 */
using Newtonsoft.Json;
using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Tests.Gameplay;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Menus;

public class ReplaysScreenTests
{
    [Fact]
    public void The_title_lists_stored_replays_newest_first_and_plays_one_back()
    {
        using var h = new GameHarness(frameTime: 1f / 250f);
        var made = ReplayTests.RecordedSong(h);
        // The test song stands in for a built-in one (the list is read again by the next test's harness).
        ((List<Tunelark.Content.WeekSong>)Tunelark.Content.BuiltInSongs.singles).Add(made);
        // The returned stats are the yardstick for everything below: the row's text, the stats
        // after playback and the results screen.
        var (stats, _, file) = ReplayTests.Record(h, made);
        ContinuePastResults(h);
        Assert.True(h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Title", 10));
        // An older replay, and a file that is not a replay at all.
        var older = ReplayPlayback.Load(file, out _)!;
        // The copy differs from the recording only in its score, so "3 pts" identifies its row.
        older.score = 3;
        string olderFile = Path.Combine(Path.GetDirectoryName(file)!, "older.json");
        File.WriteAllText(olderFile, JsonConvert.SerializeObject(older));
        // This file was written last and would count as the newest; setting its time one day
        // before the recording's puts it second.
        File.SetLastWriteTime(olderFile, File.GetLastWriteTime(file).AddDays(-1));
        // The list is later compared with exactly two files, so a file that does not parse has to
        // be left out without stopping the others from loading.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(file)!, "broken.json"), "{ not json");

        // Back from a song the song browser shows; its back leads to the title row.
        h.StepSeconds(1);
        MenuV2.Instance!.OpenMenuFromPlayScreen();
        h.StepSeconds(2.5);
        var title = h.Find<TitleScreen>()!;
        Assert.False(title.inputBlocked);
        // Sets the row's index by looking up the label, so the test does not depend on where the
        // entry stands. Enter then presses the chosen entry.
        title.menuIndex = Array.FindIndex(title.menuButtons, b => b.buttonText == "Replays");
        h.Tap(KeyCode.Return);
        var screen = h.Find<ReplaysScreen>()!;
        Assert.True(screen.isOpen);
        Assert.Equal(new[] { file, olderFile }, screen.entries.Select(e => e.file));
        var line = screen.entries[0].line;
        // The accuracy is formatted with the invariant culture, so the expected text has a decimal
        // point on machines whose locale uses a comma.
        Assert.StartsWith("Recorded  ·  Normal  ·  Protagonist  ·  " + stats.currentScore + " pts  ·  " + stats.Accuracy.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "%", line);
        Assert.Contains("3 pts", screen.entries[1].line);
        // Song names come from files: the rows show them as written.
        var labels = screen.listContent!.gameObject.GetComponentsInChildren<Tunelark.Platform.UI.Text>();
        Assert.Equal(2, labels.Count);
        Assert.All(labels, t => Assert.False(t.richText));

        h.Tap(KeyCode.Return);
        // A started song alone could be a normal run; a non-null Player.playback shows that the
        // recording is playing.
        Assert.True(h.StepUntil(() => Song.instance is { songStarted: true } && Player.playback != null, 20), "the replay did not start");
        var song = Song.instance!;
        Assert.True(h.StepUntil(() => ResultsScreen.instance is { isShown: true }, 20));
        // Comparing the serialized forms covers all the serialized stats at once, so playback must
        // repeat the recorded run exactly and not merely reach the same score.
        Assert.Equal(JsonConvert.SerializeObject(stats), JsonConvert.SerializeObject(song.playerOneStats));
        var shown = ResultsScreen.instance!.real!;
        Assert.Equal((stats.totalSicks, stats.totalGoods, stats.totalBads, stats.missedHits, stats.currentScore), (shown.sicks, shown.goods, shown.bads, shown.misses, shown.score));

        // Continue leads back to the replays screen, with the title row on its button and the browser closed.
        ContinuePastResults(h);
        Assert.True(h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Title" && h.Find<ReplaysScreen>() is { isOpen: true }, 10), "the replays screen did not reopen");
        // Gives the title time to settle, so a browser that opened late would be caught too.
        h.StepSeconds(1.5);
        Assert.False(MenuV2.Instance!.isPlayScreenOpen);
        title = h.Find<TitleScreen>()!;
        Assert.Equal("Replays", title.menuButtons[title.menuIndex].buttonText);
        h.Tap(KeyCode.Escape);
        Assert.False(h.Find<ReplaysScreen>()!.isOpen);
        Assert.False(title.inputBlocked);
    }

    [Fact]
    public void With_no_replays_the_screen_says_so()
    {
        using var h = new GameHarness();
        h.LoadScene("Title");
        var screen = h.Find<ReplaysScreen>()!;
        screen.Open();
        h.Step();
        Assert.Empty(screen.entries);
        Assert.True(screen.emptyText!.gameObject.activeSelf);
        // Escape has to close the screen and also give input back to the title behind it.
        h.Tap(KeyCode.Escape);
        Assert.False(screen.isOpen);
        Assert.False(h.Find<TitleScreen>()!.inputBlocked);
    }
}
