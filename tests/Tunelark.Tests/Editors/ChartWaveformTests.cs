using System.Buffers.Binary;
using Tunelark.Editors;
using Tunelark.Tests.Harness;
using Tunelark.Tests.Platform.Audio;

namespace Tunelark.Tests.Editors;

/// <summary>The chart editor's waveform, kept between runs in the data folder.</summary>
public class ChartWaveformTests
{
    /// <summary>The waveform of a track as a new run finds it (nothing kept in memory).</summary>
    private static float[] Fresh(GameHarness h, string track)
    {
        ChartWaveform.ResetStatics();
        var w = ChartWaveform.Of(track);
        Assert.True(h.StepUntilLoaded(() => w.isDone), "the waveform was not worked out");
        Assert.Null(w.error);
        return w.peaks!;
    }

    private static string[] Kept(GameHarness h) => Directory.GetFiles(h.DataPath(ChartWaveform.FolderName), "*.peaks");

    [Fact]
    public void A_waveform_is_kept_in_the_data_folder_read_back_by_a_new_run_and_never_reused_for_a_changed_track()
    {
        using var h = new GameHarness();
        string track = h.DataPath("Inst.wav");
        SyntheticTracks.WriteWav(track, SyntheticTracks.Clicks(new[] { 0.1, 0.5 }, 1, 22050));
        var worked = Fresh(h, track);
        Assert.True(worked.Max() > 0.3f);
        var file = Assert.Single(Kept(h));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(track)!, "*.peaks")); // nothing beside the song

        // A new run reads the kept peaks (marked here, so they cannot be worked out again unseen).
        var bytes = File.ReadAllBytes(file);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(bytes.Length - 4), 0.123f);
        File.WriteAllBytes(file, bytes);
        var read = Fresh(h, track);
        Assert.Equal(0.123f, read[^1]);
        Assert.Equal(worked[..^1], read[..^1]);

        // The track changes, keeping its size: its own peaks are worked out and kept beside the old ones.
        SyntheticTracks.WriteWav(track, SyntheticTracks.Clicks(new[] { 0.7 }, 1, 22050));
        File.SetLastWriteTimeUtc(track, File.GetLastWriteTimeUtc(file));
        var changed = Fresh(h, track);
        Assert.NotEqual(read, changed);
        Assert.True(changed[(int)(700 / ChartWaveform.BucketMs)] > 0.3f);
        Assert.Equal(2, Kept(h).Length);

        // A kept file cut short is no waveform: the peaks are worked out again and the file made whole.
        foreach (var kept in Kept(h)) File.WriteAllBytes(kept, File.ReadAllBytes(kept)[..30]);
        Assert.Equal(changed, Fresh(h, track));
        Assert.Contains(Kept(h), f => ChartWaveform.ReadKept(f) is { } peaks && peaks.SequenceEqual(changed));
    }
}
