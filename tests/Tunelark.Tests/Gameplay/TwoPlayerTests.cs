/*
 * Plays short generated charts for two players in mode 3, checking which keys reach which player
 * and that middlescroll does not change this mode's layout. The helpers from PlayHarness make the
 * song, start it and step to a song time, after which the tests read hit counts and note objects
 * from the Song. Settings that affect a run are put in place before Start.
 */
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Settings;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay;

public class TwoPlayerTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_touch_screen_player_one_plays_with_the_primary_keys_and_player_two_with_the_secondary_ones(bool touchScreen, bool primaryPlays)
    {
        using var h = new GameHarness(frameTime: 0.005f);
        // The section flagged true gives lane 0 to player one and the section flagged false gives
        // lane 3 to player two, both due at 2000 ms, so each player has exactly one note to hit.
        var made = MakeSong(h, "TwoKeys", 120, 2, 5, (true, new[] { new N(2000, 0) }), (false, new[] { new N(2000, 3) }));
        Input.touchSupported = touchScreen;
        try
        {
            var song = Start(h, made, 3);
            // First-run bindings: primary A, S, W, D; secondary the arrow keys.
            Assert.Equal(KeyCode.A, Player.keybinds.primary4K[0]);
            Assert.Equal(KeyCode.RightArrow, Player.keybinds.secondary4K[3]);
            // Frames last 5 ms, so this stops on the first frame at or past 1990 ms, shortly
            // before both notes are due.
            StepToClock(h, song, 1990);
            h.Press(KeyCode.A);
            h.Press(KeyCode.RightArrow);
            h.Step();
            h.Release(KeyCode.A);
            h.Release(KeyCode.RightArrow);
            h.Step();
            // With a touch screen the A key scores nothing for player one, yet player two's arrow
            // key still counts.
            Assert.Equal(primaryPlays ? 1 : 0, song.playerOneStats.hitNotes);
            Assert.Equal(1, song.playerTwoStats.hitNotes);
            Assert.True(Player.twoPlayers);
        }
        finally
        {
            // The flag is static, so it is put back even when an assertion fails.
            Input.touchSupported = false;
        }
    }

    [Fact]
    public void Middlescroll_leaves_two_player_play_with_both_strum_lines_and_all_notes_shown()
    {
        using var h = new GameHarness(frameTime: 0.005f);
        Prefs.SetString("MiscOptions", "{\"enableMiddlescroll\":true}");
        var song = Start(h, MakeSong(h, "TwoMiddle", 120, 2, 4, (true, new[] { new N(2500, 0) }), (false, new[] { new N(2500, 1) })), 3);
        Assert.True(OptionsV2.Middlescroll);
        Assert.Equal(PlaySceneBuilder.StrumLineOne, song.player1Notes!.position);
        Assert.Equal(PlaySceneBuilder.StrumLineTwo, song.player2Notes!.position);
        Assert.All(song.player1NoteSprites, s => Assert.True(s!.enabled));
        Assert.All(song.player2NoteSprites, s => Assert.True(s!.enabled));
        // At 800 ms the notes due at 2500 ms have already been spawned but cannot have been played
        // yet.
        StepToClock(h, song, 800);
        var one = Assert.Single(song.player1NotesObjects[0]);
        var two = Assert.Single(song.player2NotesObjects[1]);
        // A head note is one sprite (its outline is baked into the arrow picture).
        Assert.True(one.sprite!.enabled && one.outlineSprite is not { enabled: false });
        Assert.True(two.sprite!.enabled && two.outlineSprite is not { enabled: false });
    }
}
