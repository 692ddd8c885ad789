/*
 * Checks mode 3, where two people play one song: which keys reach which strum line, how a replay
 * reproduces that, and what middlescroll leaves alone. The first two tests share a song with the
 * same two notes on both sides and press one key of each binding set, so the pairs of player and
 * lane in judgedHits reveal who owned each key. The replay test plays live first, then feeds the
 * saved file back through Player.playback.
 */
using Newtonsoft.Json;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Settings;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay;

public class TwoPlayerTests
{
    // Both sides have a left and a right note at 2000 ms; A (primary lane 0) and → (secondary lane 3) are pressed.
    private static WeekSong TwoKeysSong(GameHarness h) =>
        MakeSong(h, "TwoKeys", 120, 2, 5, (true, new[] { new N(2000, 0), new N(2000, 3) }), (false, new[] { new N(2000, 0), new N(2000, 3) }));

    /// <summary>
    /// Both keys go down before the same frame and are held for that one frame. With 5 ms frames
    /// the presses land within a few milliseconds of the notes at 2000.
    /// </summary>
    private static void PressBoth(GameHarness h, Song song)
    {
        StepToClock(h, song, 1990);
        h.Press(KeyCode.A);
        h.Press(KeyCode.RightArrow);
        h.Step();
        h.Release(KeyCode.A);
        h.Release(KeyCode.RightArrow);
        h.Step();
    }

    /// <summary>
    /// Entries without a rating are left out, so only notes that were really hit count. Sorting
    /// makes the result independent of the order in which the two sides were judged.
    /// </summary>
    private static (int player, int lane)[] Hits(Song song) =>
        song.judgedHits.Where(x => x.rating != null).Select(x => (x.player, x.lane)).OrderBy(x => x).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_touch_screen_the_left_strum_line_takes_the_left_keys_and_the_right_one_the_arrows(bool touchScreen)
    {
        using var h = new GameHarness(frameTime: 0.005f);
        var made = TwoKeysSong(h);
        // Set before the song starts and put back in the finally block, because it is a static
        // that decides how the keys are shared out.
        Input.touchSupported = touchScreen;
        try
        {
            var song = Start(h, made, 3);
            // First-run bindings: primary A, S, W, D; secondary the arrow keys.
            Assert.Equal(KeyCode.A, Player.keybinds.primary4K[0]);
            Assert.Equal(KeyCode.RightArrow, Player.keybinds.secondary4K[3]);
            Assert.True(Player.twoPlayers);

            // Each strum line says who plays it and with which keys, on its own side of the screen.
            var labels = h.Find<PlayerKeyLabels>()!;
            var one = labels.labels[0]!;
            var two = labels.labels[1]!;
            Assert.True(one.gameObject.activeInHierarchy && two.gameObject.activeInHierarchy);
            Assert.Equal(touchScreen ? "Player 1\nthe on-screen arrows" : "Player 1\n← ↓ ↑ →", one.text);
            Assert.Equal(touchScreen ? "Player 2\n← ↓ ↑ →" : "Player 2\nA S W D", two.text);
            // Player 1's label belongs on the right half of the screen and player 2's on the left.
            Assert.True(((RectTransform)one.transform.parent!).anchoredPosition.X > 100);
            Assert.True(((RectTransform)two.transform.parent!).anchoredPosition.X < -100);

            PressBoth(h, song);
            // Without touch the arrow press hits lane 3 for player 1 and A hits lane 0 for player
            // 2. With touch player 1 has the on-screen arrows, so the arrow keys pass to player 2
            // and A hits nothing.
            Assert.Equal(touchScreen ? new[] { (2, 3) } : new[] { (1, 3), (2, 0) }, Hits(song));

            // The labels are gone a few seconds into the song.
            StepToClock(h, song, PlayerKeyLabels.ShownUntilMs + PlayerKeyLabels.FadeMs + 50);
            Assert.False(one.gameObject.activeInHierarchy || two.gameObject.activeInHierarchy);
        }
        finally
        {
            Input.touchSupported = false;
        }
    }

    [Fact]
    public void A_two_player_replay_plays_back_with_the_keys_it_was_recorded_with_and_an_older_one_as_it_was()
    {
        using var h = new GameHarness(frameTime: 0.005f);
        var made = TwoKeysSong(h);
        var song = Start(h, made, 3);
        PressBoth(h, song);
        var played = Hits(song);
        Assert.True(h.StepUntil(() => !song.songSetupDone, 10));
        h.ContinuePastResults();
        string file = Assert.Single(Directory.GetFiles(Path.Combine(h.dataFolder, "Replays")));
        var record = ReplayPlayback.Load(file, out _)!;
        // The file stores which input source fed which player; the flag is true for player 1.
        // Playback relies on these routes.
        Assert.Equal(new[] { (LaneInputSource.Arrow, true), (LaneInputSource.Secondary, true), (LaneInputSource.Primary, false) },
            record.inputRoutes!.Select(r => (r.source, r.playerOne)));

        (int, int)[] PlayBack(ReplayRecord r)
        {
            // Playback and offsets have to be in place before Start, and no key is pressed here:
            // the hits come from the replay alone.
            Player.playback = new ReplayPlayback(r);
            Player.replayOffsets = (r.inputOffset, r.visualOffset);
            var again = Start(h, made, 3);
            Assert.True(h.StepUntil(() => !again.songSetupDone, 10));
            var hits = Hits(again);
            h.ContinuePastResults();
            return hits;
        }
        Assert.Equal(played, PlayBack(record));
        // A replay from before the routes were stored: player 1 had the primary keys, player 2 the secondary ones.
        var older = JsonConvert.DeserializeObject<ReplayRecord>(File.ReadAllText(file).Replace("\"inputRoutes\"", "\"unusedRoutes\""))!;
        // Renaming the property in the JSON makes the deserializer leave inputRoutes null, as in a
        // file that lacks it.
        Assert.Null(older.inputRoutes);
        // The same presses now fall to the other players: A to player 1 in lane 0, the right arrow
        // to player 2 in lane 3.
        Assert.Equal(new[] { (1, 0), (2, 3) }, PlayBack(older));
    }

    [Fact]
    public void Middlescroll_leaves_two_player_play_with_both_strum_lines_and_all_notes_shown()
    {
        using var h = new GameHarness(frameTime: 0.005f);
        Prefs.SetString("MiscOptions", "{\"enableMiddlescroll\":true}");
        var song = Start(h, MakeSong(h, "TwoMiddle", 120, 2, 4, (true, new[] { new N(2500, 0) }), (false, new[] { new N(2500, 1) })), 3);
        // Proves that the option was really read as on; otherwise the checks below would pass
        // without testing anything.
        Assert.True(OptionsV2.Middlescroll);
        Assert.Equal(PlaySceneBuilder.StrumLineOne, song.player1Notes!.position);
        Assert.Equal(PlaySceneBuilder.StrumLineTwo, song.player2Notes!.position);
        Assert.All(song.player1NoteSprites, s => Assert.True(s!.enabled));
        Assert.All(song.player2NoteSprites, s => Assert.True(s!.enabled));
        // Notes are created ahead of their time: at 800 ms those due at 2500 already exist, in
        // lists indexed by lane.
        StepToClock(h, song, 800);
        var one = Assert.Single(song.player1NotesObjects[0]);
        var two = Assert.Single(song.player2NotesObjects[1]);
        // A head note is one sprite (its outline is baked into the arrow picture).
        Assert.True(one.sprite!.enabled && one.outlineSprite is not { enabled: false });
        Assert.True(two.sprite!.enabled && two.outlineSprite is not { enabled: false });
    }
}
