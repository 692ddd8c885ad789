/*
 * Checks tempo and beat-grid analysis end to end on synthetic music. Analyse writes a generated
 * track to a WAV file, reads it back through MonoSignal and hands its OnsetEnvelope to
 * BeatTracker, so file decoding is exercised along with the analysis. Tests then compare the
 * reported tempo, grid, sections and uncertainty with the values the track was built from.
 */
using Tunelark.Platform.Audio;

namespace Tunelark.Tests.Platform.Audio;

/// <summary>Tempo and beat grid found on music whose beats are known, written to disk and read back as a file.</summary>
public sealed class BeatTrackerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets a folder of its own and
    /// Dispose removes it with the WAV files inside.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tunelark-beats").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private BeatAnalysis Analyse(SyntheticTracks.Track track, bool stereo = true, int bits = 16)
    {
        string path = Path.Combine(_dir, $"t{Guid.NewGuid():N}.wav");
        SyntheticTracks.WriteWav(path, track, stereo, bits);
        var signal = MonoSignal.Read(path, out var error);
        Assert.Null(error);
        return BeatTracker.Analyse(new OnsetEnvelope(signal!));
    }

    /// <summary>How far the grid's beats are from the true beats, in seconds (the nearest grid point to each).</summary>
    private static double PhaseError(BeatAnalysis a, double firstBeat, double bpm)
    {
        // The offset is counted in beats, and dropping its whole part forgives a grid that starts
        // some beats early or late. At 120 BPM a grid at 1.49 s against beats from 0 s gives d =
        // 2.98, which is 0.02 beats or 0.01 s off.
        double period = 60 / bpm, d = (a.firstBeat - firstBeat) / period;
        return Math.Abs(d - Math.Round(d)) * period;
    }

    [Theory]
    [InlineData(87.5, 0.0, 44100, true, 16)]
    [InlineData(100, 0.37, 48000, false, 16)]
    [InlineData(128, 1.25, 22050, true, 24)]
    [InlineData(150, 0.08, 44100, false, 24)]
    [InlineData(174, 0.5, 32000, true, 16)]
    public void A_drum_loop_gives_its_tempo_and_beats(double bpm, double firstBeat, int rate, bool stereo, int bits)
    {
        var a = Analyse(SyntheticTracks.DrumLoop(bpm, firstBeat, 40, rate), stereo, bits);
        Assert.InRange(a.bpm, bpm - 0.05, bpm + 0.05);
        Assert.True(PhaseError(a, firstBeat, bpm) < 0.005, $"grid {a.firstBeat:0.0000} s against beats from {firstBeat} s");
        Assert.False(a.uncertain, $"clarity {a.pulseClarity:0.00}, fit {a.gridFit:0.00}");
        Assert.Single(a.sections);
        Assert.True(a.pulseClarity > 0, $"clarity {a.pulseClarity}");
    }

    [Fact]
    public void A_slow_loop_with_a_syncopated_bass_drum_keeps_its_tempo_not_double()
    {
        // The extra bass drum falls half a beat after a beat, which is a spacing that also fits
        // 180 BPM.
        var a = Analyse(SyntheticTracks.DrumLoop(90, 0.2, 40, 44100, syncopatedKick: true));
        Assert.InRange(a.bpm, 89.95, 90.05);
    }

    [Fact]
    public void Louder_off_beats_do_not_pull_the_grid_off_the_bass_drum()
    {
        var a = Analyse(SyntheticTracks.OffBeatLoop(126, 0.3, 40, 44100));
        Assert.InRange(a.bpm, 125.95, 126.05);
        // Locking on to the off-beats would be an error of half a period, about 0.238 s, far
        // beyond the 5 ms allowed.
        Assert.True(PhaseError(a, 0.3, 126) < 0.005, $"grid {a.firstBeat:0.0000} s against beats from 0.3 s");
    }

    [Fact]
    public void A_silent_intro_starts_the_first_beat_where_the_music_does()
    {
        var a = Analyse(SyntheticTracks.DrumLoop(120, 6.0, 40, 44100));
        // PhaseError would accept a grid begun whole beats early, inside the silence, so the time
        // itself is compared here.
        Assert.InRange(a.firstBeat, 6.0 - 0.005, 6.0 + 0.005);
    }

    [Fact]
    public void A_tempo_change_makes_a_section_of_its_own()
    {
        var first = SyntheticTracks.DrumLoop(120, 0, 30, 44100, pad: false);
        // From 30 s on at 140 BPM: the second loop's beats start where the first's 61st beat would be.
        var second = SyntheticTracks.DrumLoop(140, 0, 30, 44100, pad: false, seed: 2);
        var l = first.left.Concat(second.left).ToArray();
        var r = first.right.Concat(second.right).ToArray();
        var a = Analyse(new SyntheticTracks.Track(l, r, 44100));
        Assert.Equal(2, a.sections.Length);
        Assert.InRange(a.sections[0].bpm, 119.95, 120.05);
        Assert.InRange(a.sections[1].bpm, 139.9, 140.1);
        Assert.InRange(a.sections[1].start, 29.9, 30.1);
    }

    [Fact]
    public void Silence_and_noise_have_no_clear_beat()
    {
        int rate = 22050, n = rate * 20;
        var silence = Analyse(new SyntheticTracks.Track(new float[n], new float[n], rate));
        Assert.True(silence.uncertain);
        var rng = new Random(7);
        var noise = new float[n];
        // The fixed seed keeps the noise, within ±0.25, the same on every run.
        for (int i = 0; i < n; i++) noise[i] = (float)(rng.NextDouble() - 0.5) * 0.5f;
        var white = Analyse(new SyntheticTracks.Track(noise, noise, rate));
        Assert.True(white.uncertain, $"clarity {white.pulseClarity:0.00}, fit {white.gridFit:0.00}");
    }
}
