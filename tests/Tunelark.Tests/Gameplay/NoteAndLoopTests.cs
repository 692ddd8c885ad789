using System.Numerics;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Settings;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay;

public class NoteAndLoopTests
{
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
        float expected = expectedY + (downscroll ? -1 : 1) * (clock - 2000) * 0.009f;
        Assert.Equal(expected, note.transform.position.Y, 2);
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
        var p1Note = Assert.Single(song.player1NotesObjects[0]);
        Assert.False(p1Note.sprite!.enabled);
        StepToClock(h, song, 1600);
        Assert.Empty(song.player1NotesObjects[0]);
        Assert.Equal(0, song.playerOneStats.missedHits);
    }

    [Fact]
    public void Beats_follow_the_tempo_and_every_fourth_zooms_the_cameras()
    {
        using var h = new GameHarness(frameTime: 0.005f);
        var song = Start(h, MakeSong(h, "Beat", 100, 2, 5, (true, new[] { new N(4000, 0) })), 4);
        StepToClock(h, song, 600 * 3 + 20);
        Assert.Equal(3, song.currentBeat);
        // Each beat is noticed on the first frame past it, so beats lag by up to a frame each.
        StepToClock(h, song, 600 * 4 + 4 * 5 + 1);
        Assert.Equal(4, song.currentBeat);
        Assert.True(song.mainCamera!.orthographicSize < song.defaultGameZoom - 0.05f);
        h.StepSeconds(0.5);
        Assert.True(song.mainCamera.orthographicSize > song.defaultGameZoom - 0.05f);
    }

    [Theory]
    [InlineData(170f, true, false)]
    [InlineData(100f, false, false)]
    [InlineData(40f, false, true)]
    public void The_icons_show_who_is_losing(float health, bool enemyDead, bool boyfriendDead)
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var song = Start(h, MakeSong(h, "Icons", 120, 2, 4, (true, new[] { new N(3500, 0) })), 3);
        song.health = health;
        h.Step();
        Assert.Same(enemyDead ? song.enemy!.portraitDead : song.enemy!.portrait, song.enemyHealthIcon!.sprite);
        Assert.Same(boyfriendDead ? song.protagonist!.portraitDead : song.protagonist!.portrait, song.boyfriendHealthIcon!.sprite);
        float f = health / 200f * 394f - 200f;
        Assert.Equal(50 - f, song.boyfriendHealthIconRect!.anchoredPosition.X, 3);
        Assert.Equal(-50 - f, song.enemyHealthIconRect!.anchoredPosition.X, 3);
    }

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
        h.StepSeconds(receptor.autoPlayPressTime + 0.05);
        Assert.Equal("Normal", receptor.animators[0].CurrentAnimation!.animationName);
        Assert.Equal(0, song.playerTwoStats.hitNotes);
    }
}
