/*
 * Checks that the hit error meter is hidden by default and, once switched on, shows the latest 20
 * timing errors for the played side. Start takes a made song and a mode, and the taps then feed
 * both the song's judgedHits and the meter's ticks.
 */
using Tunelark.Platform;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay;

public class HitErrorMeterTests
{
    /// <summary>
    /// Indexed by lane, so i % 4 picks the key matching a note's lane.
    /// </summary>
    private static readonly KeyCode[] Keys = { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow };

    [Fact]
    public void The_meter_is_off_by_default()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var song = Start(h, MakeSong(h, "NoMeter", 120, 2, 2, (true, new[] { new N(1000, 0) })), 1);
        Assert.False(song.hitErrorMeters[0]!.gameObject.activeSelf);
        Assert.False(song.hitErrorMeters[1]!.gameObject.activeSelf);
    }

    [Fact]
    public void Switched_on_it_shows_the_last_20_errors_as_ticks_across_the_hit_window()
    {
        using var h = new GameHarness(frameTime: 0.001f);
        Prefs.SetInt("Hit Error Meter", 1);
        // Two notes more than the meter holds, so the first two errors must drop out.
        var notes = Enumerable.Range(0, 22).Select(i => new N(800 + i * 150, i % 4)).ToArray();
        var song = Start(h, MakeSong(h, "Meter", 120, 2, 5, (true, notes)), 1);
        var meter = song.hitErrorMeters[0]!;
        Assert.True(meter.gameObject.activeSelf);
        Assert.False(song.hitErrorMeters[1]!.gameObject.activeSelf, "the computer's side has no meter");
        for (int i = 0; i < notes.Length; i++)
        {
            int late = i % 2 == 0 ? 30 : -60;
            // Stopping 1 ms early leaves room for the tap's own 1 ms frame, giving an error of 30
            // or -60.
            StepToClock(h, song, notes[i].time + late - 1);
            h.Tap(Keys[i % 4]);
        }
        var shown = meter.ShownErrors();
        Assert.Equal(20, shown.Length);
        Assert.Equal(song.judgedHits.Skip(2).Select(x => x.errorMs!.Value), shown);
        // The newest tick: 60 ms early sits 60/135 of the half width left of the centre, at full strength.
        var newest = meter.ticks.Where(t => t!.enabled).OrderByDescending(t => t!.color.a).First()!;
        Assert.Equal(-60f / 135f * meter.halfWidth, newest.transform.localPosition.X, 3);
        Assert.Equal(20, meter.ticks.Count(t => t!.enabled));
    }
}
