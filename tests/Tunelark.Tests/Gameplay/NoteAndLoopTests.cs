/*
 * Checks where notes, receptors, icons and texts stand on screen and how the song's loop keeps
 * beats, camera zooms and the computer's side going. Scroll options are stored in Prefs before
 * Start, and OptionsV2 reflects them afterwards. StepToClock then brings the song to the moment of
 * interest. Positions are compared with values worked out from the song clock, because a step can
 * end slightly past the requested time.
 */
using System.Numerics;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Settings;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay;

public class NoteAndLoopTests
{
    /// <summary>
    /// Speed two means 0.009 units per ms, so 500 ms early is 4.5 units: 4.45 - 4.5 = -0.05.
    /// Downscroll mirrors y as 8.9 - y, giving 8.95, and leaves the receptor at 4.45 since that is
    /// the mirror's middle.
    /// </summary>
    [Theory]
    [InlineData(false, -0.05f)]
    [InlineData(true, 8.95f)]
    public void A_note_half_a_second_early_at_speed_two_sits_four_and_a_half_units_from_its_receptor(bool downscroll, float expectedY)
    {
        using var h = new GameHarness(frameTime: 0.001f);
        var made = MakeSong(h, "Place", 120, 2, 4, (true, new[] { new N(2500, 0) }));
        Prefs.SetString("MiscOptions", downscroll ? "{\"enableDownscroll\":true}" : "{}");
        var song = Start(h, made, 4);
        Assert.Equal(downscroll, OptionsV2.Downscroll);
        StepToClock(h, song, 2000);
        var note = Assert.Single(song.player1NotesObjects[0]);
        Assert.Equal(4.45f, song.player1NoteSprites[0]!.transform.position.Y, 3);
        float clock = song.SongClockMs;
        // Corrects for the clock having run past 2000 ms: upwards normally, downwards with
        // Downscroll.
        float expected = expectedY + (downscroll ? -1 : 1) * (clock - 2000) * 0.009f;
        Assert.Equal(expected, note.transform.position.Y, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_remaining_time_stays_clear_of_the_health_bar_and_its_icons_in_either_scroll_direction(bool downscroll)
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var made = MakeSong(h, "Clear", 120, 2, 4, (true, new[] { new N(2500, 0) }));
        Prefs.SetString("MiscOptions", downscroll ? "{\"enableDownscroll\":true,\"enableSongDuration\":true}" : "{\"enableSongDuration\":true}");
        var song = Start(h, made, 1);
        h.Step(2);
        var panel = song.songDurationPanel!;
        Assert.True(panel.gameObject.activeInHierarchy);
        var time = panel.canvasRect;
        foreach (var other in new[] { (RectTransform)song.healthBar!.transform, song.enemyHealthIconRect!, song.boyfriendHealthIconRect!, (RectTransform)song.playerOneScorePanel!.transform })
        {
            var r = other.canvasRect;
            // The comparisons are strict, so rectangles that merely share an edge do not count as
            // overlapping.
            bool overlap = time.xMin < r.xMax && r.xMin < time.xMax && time.yMin < r.yMax && r.yMin < time.yMax;
            Assert.False(overlap, $"the remaining time ({time.x}, {time.y}, {time.width}, {time.height}) covers {other.gameObject.name} ({r.x}, {r.y}, {r.width}, {r.height})");
        }
    }

    [Fact]
    public void With_middlescroll_as_the_opponent_the_played_line_is_centred_and_the_other_hidden_but_still_played()
    {
        using var h = new GameHarness(frameTime: 0.005f);
        var made = MakeSong(h, "Middle", 120, 2, 4, (true, new[] { new N(1500, 0) }), (false, new[] { new N(2500, 1) }));
        Prefs.SetString("MiscOptions", "{\"enableMiddlescroll\":true}");
        var song = Start(h, made, 2);
        Assert.True(OptionsV2.Middlescroll);
        Assert.Equal(new Vector3(0, 4.45f, 15), song.player2Notes!.position);
        Assert.All(song.player1NoteSprites, s => Assert.False(s!.enabled));
        Assert.All(song.player2NoteSprites, s => Assert.True(s!.enabled));
        StepToClock(h, song, 600);
        // The note must exist while its sprite is switched off: hiding the line changes the
        // drawing, not the play.
        var p1Note = Assert.Single(song.player1NotesObjects[0]);
        Assert.False(p1Note.sprite!.enabled);
        StepToClock(h, song, 1600);
        // 100 ms after its time the note is gone without a miss, so the computer has taken it.
        Assert.Empty(song.player1NotesObjects[0]);
        Assert.Equal(0, song.playerOneStats.missedHits);
    }

    [Fact]
    public void Beats_follow_the_tempo_and_every_fourth_zooms_the_cameras()
    {
        using var h = new GameHarness(frameTime: 0.005f);
        var song = Start(h, MakeSong(h, "Beat", 100, 2, 5, (true, new[] { new N(4000, 0) })), 4);
        // At 100 bpm a beat lasts 600 ms. The first stop is 20 ms after beat 3, the next at beat
        // 4, where the zoom is due.
        StepToClock(h, song, 600 * 3 + 20);
        Assert.Equal(3, song.currentBeat);
        StepToClock(h, song, 600 * 4);
        Assert.Equal(4, song.currentBeat);
        // A smaller orthographic size is a closer view. The camera jumps in by more than 0.05 and
        // has eased most of the way back half a second later.
        Assert.True(song.mainCamera!.orthographicSize < song.defaultGameZoom - 0.05f);
        h.StepSeconds(0.5);
        Assert.True(song.mainCamera.orthographicSize > song.defaultGameZoom - 0.05f);
    }

    /// <summary>
    /// Health runs to 200 with the protagonist winning at the high end, so 170 gives the opponent
    /// the losing portrait and 40 gives it to the protagonist.
    /// </summary>
    [Theory]
    [InlineData(170f, true, false)]
    [InlineData(100f, false, false)]
    [InlineData(40f, false, true)]
    public void The_icons_show_who_is_losing_and_sit_where_the_fills_meet(float health, bool enemyDead, bool boyfriendDead)
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var song = Start(h, MakeSong(h, "Icons", 120, 2, 4, (true, new[] { new N(3500, 0) })), 3);
        song.health = health;
        h.Step();
        Assert.Same(enemyDead ? song.enemy!.portraitDead : song.enemy!.portrait, song.enemyHealthIcon!.sprite);
        Assert.Same(boyfriendDead ? song.protagonist!.portraitDead : song.protagonist!.portrait, song.boyfriendHealthIcon!.sprite);
        // The icons sit either side of the point where the two fills meet as drawn: the opponent's fill covers
        // the bar from its left edge, the protagonist's the rest.
        var fill = song.enemyHealthBar!.rectTransform;
        // The opponent's fill takes 1 - health / 200 of the width: 0.15 at 170, 0.5 at 100 and 0.8
        // at 40. The icons stand 50 to either side of that point.
        float meet = fill.localPivotPosition.X + fill.rect.x + fill.rect.width * (1 - health / 200f);
        Assert.Equal(meet - 50, song.enemyHealthIconRect!.localPivotPosition.X, 2);
        Assert.Equal(meet + 50, song.boyfriendHealthIconRect!.localPivotPosition.X, 2);
        Assert.Equal(song.enemyHealthBar.fillAmount, 1 - health / 200f, 4);
    }

    [Fact]
    public void After_a_hundred_seconds_at_sixty_frames_a_second_the_beat_count_is_the_song_clock_in_beats()
    {
        // A frame of 16.67 ms does not divide a beat of 468.75 ms evenly. A count that added up
        // frame remainders would drift over 100 seconds, so it is compared with the stopwatch on
        // every frame.
        using var h = new GameHarness(frameTime: 1f / 60f);
        // 128 bpm, a beat every 468.75 ms.
        var song = Start(h, MakeSong(h, "LongBeat", 128, 2, 104, (true, new[] { new N(103000, 0) })), 4);
        int bops = 0;
        float lastZoom = song.uiCamera!.orthographicSize;
        while (song.SongClockMs < 100_000)
        {
            h.Step();
            Assert.Equal((int)(song.stopwatch.ElapsedMilliseconds / 468.75), song.currentBeat);
            float zoom = song.uiCamera.orthographicSize;
            // A drop of more than 0.05 within one frame is a zoom starting; the easing back raises
            // the size and is not counted.
            if (zoom < lastZoom - 0.05f) bops++;
            lastZoom = zoom;
        }
        // 100000 / 468.75 is 213.3, so the count is 213 and the integer division below expects 53
        // zooms. Beat 0 brings none.
        Assert.InRange(song.currentBeat, 213, 214);
        Assert.Equal(song.currentBeat / 4, bops);
    }

    /// <summary>
    /// Fractions are cut off, not rounded, so 59.99 stays "0:59". Minutes wrap at the hour, which
    /// turns 3600 seconds into "0:00".
    /// </summary>
    [Theory]
    [InlineData(125.7f, "2:05")]
    [InlineData(59.99f, "0:59")]
    [InlineData(3600f, "0:00")]
    [InlineData(0f, "0:00")]
    public void Remaining_time_reads_minutes_and_two_digit_seconds(float remaining, string text) =>
        Assert.Equal(text, Song.FormatRemaining(remaining));

    [Fact]
    public void The_computer_side_hits_its_notes_and_its_receptor_returns_to_normal()
    {
        using var h = new GameHarness(frameTime: 0.005f);
        var song = Start(h, MakeSong(h, "Cpu", 120, 2, 4, (false, new[] { new N(1000, 3) })), 1);
        StepToClock(h, song, 1010);
        Assert.Empty(song.player2NotesObjects[3]);
        var receptor = song.player2NotesAnimators[3]!;
        Assert.Equal("Activated", receptor.animators[0].CurrentAnimation!.animationName);
        // The receptor stays lit for its own autoPlayPressTime; the extra 0.05 s makes sure that
        // time has run out.
        h.StepSeconds(receptor.autoPlayPressTime + 0.05);
        Assert.Equal("Normal", receptor.animators[0].CurrentAnimation!.animationName);
        // Notes taken by the computer do not enter the hit count of its side.
        Assert.Equal(0, song.playerTwoStats.hitNotes);
    }
}
