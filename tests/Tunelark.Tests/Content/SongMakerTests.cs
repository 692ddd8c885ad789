/*
 * Feeds synthetic WAV tracks and small fixture files to SongMaker and checks the song folder that
 * comes out. A typical test writes its input into the harness's data folder with Wav, turns it
 * into a song with Make, and reads the written charts back through Notes, so the checks work on
 * the files on disk and not on values held in memory. Because the tracks are generated from a
 * known tempo and first beat, the expected note times follow from arithmetic. Other tests call
 * SongMaker.Make directly to see a refusal or a cancellation, and the last one plays a made chart
 * in the game.
 */
using Ixoverse;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Tests.Harness;
using Tunelark.Tests.Platform.Audio;

namespace Tunelark.Tests.Content;

/// <summary>Music files made into library songs: what is written, the charts' rules, and what a bad file leaves.</summary>
public sealed class SongMakerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row works with
    /// its own harness and Dispose ends it after that row.
    /// </summary>
    private readonly GameHarness _h = new();
    private string Bundles => _h.dataFolder + "/Bundles";

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The name matters beyond the path: without a title or a tag, the song folder is named after
    /// the file, so "loop.wav" gives "loop".
    /// </summary>
    private string Wav(string name, SyntheticTracks.Track track, bool stereo = true, int bits = 16)
    {
        string path = Path.Combine(_h.dataFolder, name);
        SyntheticTracks.WriteWav(path, track, stereo, bits);
        return path;
    }

    /// <summary>
    /// Looks beside the test binaries, so a fixture has to be copied to the build output to be
    /// found.
    /// </summary>
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Audio", name);

    /// <summary>
    /// For inputs that must succeed. A null bundle ends up in "My Songs", and a null title leaves
    /// the name to the tag or the file name. The error text becomes the assertion message, so an
    /// unexpected refusal shows its reason.
    /// </summary>
    private SongMakerResult Make(string file, string? bundle = null, string? title = null)
    {
        var result = SongMaker.Make(file, bundle, title, null, CancellationToken.None, out var error);
        Assert.True(result != null, error);
        return result!;
    }

    /// <summary>The notes of a chart file as (time ms, lane, hold ms), in time order.</summary>
    private static List<(double t, int lane, double hold)> Notes(string chartPath)
    {
        var chart = new IxoSong(chartPath, IxoSong.DataReadType.AsLocalFile);
        var notes = new List<(double, int, double)>();
        foreach (var s in chart.Sections)
            foreach (var n in s.Notes) notes.Add(((double)n.Time, (int)n.Type, (double)n.Length));
        // The notes are collected section by section, and the tests compare neighbours, so they
        // need one time order. Tuples sort by time first, then lane, then hold.
        notes.Sort();
        return notes;
    }

    [Fact]
    public void A_drum_loop_becomes_a_song_whose_charts_sit_on_its_beats_within_their_limits()
    {
        // A beat lasts 60 / 128 = 0.46875 s, so the true eighths lie at 0.5, 0.734, 0.969 s and so
        // on.
        const double Bpm = 128, First = 0.5;
        var result = Make(Wav("loop.wav", SyntheticTracks.DrumLoop(Bpm, First, 30, 44100)));

        Assert.Equal(("My Songs", "loop"), (result.bundleFolder, result.songFolder));
        string dir = Bundles + "/My Songs/loop";
        foreach (var f in new[] { "Inst.wav", "meta.json", "Chart-easy.json", "Chart-normal.json", "Chart-hard.json", "beat.json" })
            Assert.True(File.Exists(dir + "/" + f), f + " is missing");
        Assert.True(File.Exists(Bundles + "/My Songs/bundle-meta.json"));
        // Making a song must clean up its work folder. This call throws if "tmp" is missing, so
        // the folder itself has to remain, but empty.
        Assert.Empty(Directory.GetFileSystemEntries(_h.dataFolder + "/tmp"));
        var beat = BeatRecord.ReadFrom(dir)!;
        // The margin is narrow because an error adds up: 0.05 BPM at 128 shifts the grid by about
        // 12 ms over 30 s.
        Assert.InRange(beat.bpm, Bpm - 0.05, Bpm + 0.05);
        Assert.False(beat.uncertain);

        // The chart's grid is the one found; the true onsets are every eighth from the first beat (bass drum on
        // beats, hats between).
        double period = 60 / Bpm, foundPeriod = 60 / beat.bpm, foundFirst = beat.firstBeatMs / 1000;
        // Listed from easiest to hardest, because the loop demands more notes from each chart than
        // from the one before.
        var rules = new[] { ("Chart-easy.json", NotePlacer.Easy), ("Chart-normal.json", NotePlacer.Normal), ("Chart-hard.json", NotePlacer.Hard) };
        int previousCount = 0;
        foreach (var (file, rule) in rules)
        {
            var notes = Notes(dir + "/" + file);
            Assert.True(notes.Count > previousCount, $"{rule.name} has {notes.Count} notes, no more than the easier one");
            previousCount = notes.Count;
            double step = foundPeriod / rule.stepsPerBeat;
            int nearOnset = 0;
            for (int i = 0; i < notes.Count; i++)
            {
                // k is the note's distance from the found first beat in grid steps. Its distance
                // from the nearest whole number, times the step, is the error in seconds; 0.6 ms
                // leaves room for a time rounded to a whole millisecond.
                double t = notes[i].t / 1000, k = (t - foundFirst) / step;
                Assert.True(Math.Abs(k - Math.Round(k)) * step < 0.0006, $"{rule.name} note at {t:0.000} s is off the grid");
                // Measured against the track's real eighths, not the found grid, so a wrongly
                // detected grid fails here even when the notes sit neatly on it.
                double e = (t - First) / (period / 2);
                if (Math.Abs(e - Math.Round(e)) * period / 2 <= NotePlacer.HardOnsetToleranceSeconds) nearOnset++;
                Assert.InRange(notes[i].lane, 0, 3);
                // Every window of 10 s holds at most the limit.
                int inWindow = notes.Count(n => n.t >= notes[i].t && n.t < notes[i].t + NotePlacer.DensityWindowSeconds * 1000);
                // Windows that open at a note are enough: sliding any other window forward to its
                // first note loses none of its notes.
                Assert.True(inWindow <= rule.maxNotesPerSecond * NotePlacer.DensityWindowSeconds, $"{rule.name}: {inWindow} notes in the 10 s from {t:0.0} s");
                // Without fast repeats, the same lane may come again only a full beat later, here
                // 468.75 ms. The 1 ms taken off allows for rounded times.
                if (i > 0 && !rule.fastRepeats && notes[i].lane == notes[i - 1].lane)
                    Assert.True(notes[i].t - notes[i - 1].t >= period * 1000 - 1, $"{rule.name} repeats lane {notes[i].lane} at {t:0.000} s");
            }
            Assert.True(nearOnset >= notes.Count * 0.9, $"{rule.name}: {nearOnset} of {notes.Count} notes near an onset");
        }
    }

    /// <summary>
    /// Each row names a chart and its limit in notes per second. The track offers more than that at
    /// every difficulty, so the limit and not the music decides the count.
    /// </summary>
    [Theory]
    [InlineData("Chart-easy.json", 2)]
    [InlineData("Chart-normal.json", 4)]
    [InlineData("Chart-hard.json", 8)]
    public void On_a_track_denser_than_every_limit_each_difficulty_fills_up_to_its_limit_and_no_more(string chart, int perSecond)
    {
        // 180 BPM with sixteenth hats: 3 beats, 6 eighths and 12 sixteenths a second.
        var result = Make(Wav("dense.wav", SyntheticTracks.DrumLoop(180, 0.1, 32, 22050, sixteenths: true)));
        var times = Notes(result.songPath + "/" + chart).Select(n => n.t / 1000).ToList();
        int fullest = 0;
        // Takes the fullest 10 s window, since quieter stretches at the start or end would pull an
        // average down.
        foreach (double t in times) fullest = Math.Max(fullest, times.Count(u => u >= t && u < t + 10));
        // The fullest window must reach 80% of the limit without passing it: 16 to 20 notes for
        // Easy, 64 to 80 for Hard.
        Assert.InRange(fullest, perSecond * 10 * 0.8, perSecond * 10);
    }

    [Fact]
    public void The_same_file_gives_the_same_charts_byte_for_byte_and_a_second_song_folder()
    {
        // Mono at 24 bits, so this test also covers a WAV layout other than the helper's default
        // of 16-bit stereo.
        string file = Wav("Groove.wav", SyntheticTracks.DrumLoop(100, 0.2, 20, 22050), stereo: false, bits: 24);
        var a = Make(file);
        var b = Make(file);
        // The second run finds "Groove" taken and picks a numbered folder. The first song stays in
        // place, which the byte comparison below relies on.
        Assert.Equal("Groove (2)", b.songFolder);
        foreach (var chart in new[] { "Chart-easy.json", "Chart-normal.json", "Chart-hard.json", "beat.json" })
            Assert.Equal(File.ReadAllBytes(a.songPath + "/" + chart), File.ReadAllBytes(b.songPath + "/" + chart));
    }

    [Fact]
    public void An_mp3_takes_its_title_and_composer_from_its_id3_tag()
    {
        var result = Make(Fixture("clicks-id3.mp3"));
        // The tag's title wins over the file name, which would have given "clicks-id3".
        Assert.Equal("Fixture Song", result.songFolder);
        // The music keeps the extension of its source; a WAV input gives Inst.wav instead.
        Assert.True(File.Exists(result.songPath + "/Inst.mp3"));
        var meta = LibraryRecords.Read<SongMetaV2>(result.songPath + "/meta.json", out _)!;
        Assert.Equal("Fixture Song", meta.songName);
        Assert.Equal("Test Band", meta.songCredits!["Composer"]);
        // The order is checked along with the names: the difficulties must be stored from easiest
        // to hardest.
        Assert.Equal(new[] { "Easy", "Normal", "Hard" }, meta.songDifficulties!.Keys.ToArray());
    }

    /// <summary>
    /// A row sets either the bundle or the title. A bundle name that climbs out of the folder or is
    /// a reserved Windows device name is refused, while a title is cleaned to make a folder name.
    /// </summary>
    [Theory]
    [InlineData("../escape", null)]
    [InlineData("CON", null)]
    [InlineData(null, "a/b: c")]
    public void Names_from_outside_become_plain_folder_names_or_are_refused(string? bundle, string? title)
    {
        string file = Wav("x.wav", SyntheticTracks.DrumLoop(120, 0, 4, 22050));
        var result = SongMaker.Make(file, bundle, title, null, CancellationToken.None, out var error);
        if (bundle != null)
        {
            Assert.Null(result);
            Assert.Contains(bundle, error);
            // The refusal must come before the first write, so not even the Bundles folder may
            // appear.
            Assert.False(Directory.Exists(Bundles));
        }
        else
        {
            // Only the folder name loses the slash and the colon. The metadata keeps the title
            // exactly as given, as the next check shows.
            Assert.Equal("a b c", result!.songFolder);
            Assert.Equal(title, LibraryRecords.Read<SongMetaV2>(result.songPath + "/meta.json", out _)!.songName);
        }
    }

    /// <summary>
    /// Each row holds a file name, its bytes and a text the error must contain. Null bytes tell the
    /// test to write a valid WAV of one silent second instead.
    /// </summary>
    public static IEnumerable<object[]> BadFiles => new[]
    {
        new object[] { "broken.mp3", new byte[] { 0xFF, 0xFB, 0x90, 0x64, 1, 2, 3 }, "broken.mp3" },
        new object[] { "empty.ogg", Array.Empty<byte>(), "empty" },
        new object[] { "text.wav", "not music"u8.ToArray(), "not an OGG Vorbis, MP3 or WAV" },
        new object[] { "silence.wav", null!, "silence" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_charted_gets_a_clear_error_and_nothing_is_written(string name, byte[]? bytes, string reason)
    {
        string path = Path.Combine(_h.dataFolder, name);
        if (bytes != null) File.WriteAllBytes(path, bytes);
        else SyntheticTracks.WriteWav(path, new SyntheticTracks.Track(new float[44100], new float[44100], 44100));
        var result = SongMaker.Make(path, null, null, null, CancellationToken.None, out var error);
        Assert.Null(result);
        // The message has to name the whole path, so a user can tell which file was refused.
        Assert.Contains(path, error);
        Assert.Contains(reason, error);
        Assert.False(Directory.Exists(Bundles + "/My Songs"));
        // Either the work folder was not created or it was emptied again; both count as leaving
        // nothing.
        Assert.True(!Directory.Exists(_h.dataFolder + "/tmp") || Directory.GetFileSystemEntries(_h.dataFolder + "/tmp").Length == 0);
    }

    [Fact]
    public void Tones_held_for_two_beats_become_holds_of_at_least_a_beat_that_end_before_the_next_note()
    {
        // At 100 BPM a beat is 60 / 100 = 0.6 s, so a tone held for two beats sounds for 1200 ms.
        const double Bpm = 100, Beat = 0.6;
        var result = Make(Wav("held.wav", SyntheticTracks.HeldTones(Bpm, 30, 22050, 2)));
        foreach (var chart in new[] { "Chart-easy.json", "Chart-normal.json", "Chart-hard.json" })
        {
            var notes = Notes(result.songPath + "/" + chart);
            var held = notes.Where(n => n.hold > 0).ToList();
            Assert.True(held.Count >= notes.Count / 2, $"{chart}: {held.Count} of {notes.Count} notes hold");
            // With these numbers a hold lies between 599 and 1200 ms: at least a beat, less 1 ms
            // for rounding, and at most the tone's own length.
            Assert.All(held, n => Assert.InRange(n.hold, Beat * 1000 - 1, 2 * Beat * 1000));
            // The comparison is strict and ignores lanes, so a gap must remain even when the next
            // note is in another lane.
            for (int i = 0; i + 1 < notes.Count; i++) Assert.True(notes[i].t + notes[i].hold < notes[i + 1].t, $"{chart}: a hold runs into the next note");
        }
    }

    [Fact]
    public void Lanes_rise_and_fall_with_the_melody_and_a_repeated_bar_repeats_its_lanes()
    {
        // 120 BPM, a note on every beat: bars rise through four pitches and fall back, over and over.
        var result = Make(Wav("melody.wav", SyntheticTracks.RisingAndFalling(120, 24, 22050, new[] { 196.0, 294, 440, 660 })));
        var notes = Notes(result.songPath + "/Chart-normal.json");
        // Four beats at 120 BPM make a bar of 2000 ms. The added 250 ms keeps a slightly early
        // note in its own bar: 1995 ms gives 2245 / 2000, bar 1. Bars without exactly four notes
        // are left out.
        var bars = notes.GroupBy(n => (int)Math.Floor((n.t + 250) / 2000)).Where(g => g.Count() == 4).ToDictionary(g => g.Key, g => g.Select(n => n.lane).ToArray());
        Assert.True(bars.Count >= 8, $"{bars.Count} full bars: " + string.Join(" ", notes.Take(30).Select(n => $"{n.t:0}/{n.lane}")));
        foreach (var (bar, lanes) in bars)
        {
            string shown = string.Join(",", lanes);
            // Neighbours may share a lane, but the last must lie above the first: 0,1,1,2 passes
            // and 1,1,1,1 fails. Even bars are the rising ones because the melody starts with a
            // rise in bar 0.
            if (bar % 2 == 0) Assert.True(lanes[0] < lanes[3] && lanes.Zip(lanes.Skip(1)).All(p => p.First <= p.Second), $"rising bar {bar}: {shown}");
            else Assert.True(lanes[0] > lanes[3] && lanes.Zip(lanes.Skip(1)).All(p => p.First >= p.Second), $"falling bar {bar}: {shown}");
            // Rising and falling bars alternate, so the next bar with the same melody is two
            // further on.
            if (bars.TryGetValue(bar + 2, out var again)) Assert.Equal(lanes, again);
        }
    }

    [Fact]
    public void A_ten_minute_file_is_read_in_chunks_and_charted_whole()
    {
        var result = Make(Wav("long.wav", SyntheticTracks.DrumLoop(140, 0.25, 600, 11025, pad: false), stereo: false));
        Assert.InRange(result.beats.bpm, 139.95, 140.05);
        var last = Notes(result.songPath + "/Chart-hard.json").Last();
        // A last note within the final ten seconds shows that charting went on to the end of the
        // 600 s and did not stop after an early chunk.
        Assert.InRange(last.t, 590_000, 600_000);
    }

    [Fact]
    public void A_corrected_grid_charts_the_song_again_on_it()
    {
        var result = Make(Wav("fix.wav", SyntheticTracks.DrumLoop(128, 0.5, 20, 22050)));
        // 64 BPM is half the track's real tempo, so notes on the new grid can't be mistaken for a
        // fresh detection of 128.
        Assert.True(SongMaker.Regenerate(result.songPath, 64, 500, CancellationToken.None, out var error), error);
        var beat = BeatRecord.ReadFrom(result.songPath)!;
        Assert.Equal((64.0, 500.0), (beat.bpm, beat.firstBeatMs));
        double step = 60.0 / 64 / NotePlacer.Hard.stepsPerBeat * 1000;
        var notes = Notes(result.songPath + "/Chart-hard.json");
        Assert.NotEmpty(notes);
        // The same grid test as for the drum loop, in milliseconds: a beat at 64 BPM is 937.5 ms,
        // divided by Hard's steps per beat.
        Assert.All(notes, n => Assert.True(Math.Abs((n.t - 500) / step - Math.Round((n.t - 500) / step)) * step < 0.6, $"{n.t} ms is off the 64 BPM grid"));
        // A tempo that is not a number is refused with false and a message, not with an exception.
        Assert.False(SongMaker.Regenerate(result.songPath, double.NaN, 0, CancellationToken.None, out error));
        Assert.Contains("not a beat grid", error);
    }

    [Fact]
    public void A_half_second_file_still_makes_a_song()
    {
        // Two clicks in half a second is very little to find a tempo from, yet the result must
        // still hold at least one note.
        var result = Make(Wav("short.wav", SyntheticTracks.Clicks(new[] { 0.1, 0.3 }, 0.5, 44100)));
        Assert.NotEmpty(Notes(result.songPath + "/Chart-hard.json"));
    }

    [Fact]
    public void A_cancelled_run_leaves_nothing_behind()
    {
        string file = Wav("c.wav", SyntheticTracks.DrumLoop(120, 0, 10, 22050));
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        // Cancelling comes out as an exception and not as a null result with an error text.
        // ThrowsAny also accepts derived types such as TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => SongMaker.Make(file, null, null, new SongMakerProgress(), cancel.Token, out _));
        Assert.False(Directory.Exists(Bundles + "/My Songs"));
    }

    [Fact]
    public void Autoplay_of_a_made_chart_hits_every_note_sick()
    {
        var result = Make(Wav("auto.wav", SyntheticTracks.DrumLoop(150, 0.3, 16, 22050)));
        var meta = LibrarySongs.Find(result.bundleFolder, result.songFolder, out var findError);
        Assert.True(meta != null, findError);
        var song = LibrarySongs.ToWeekSong(meta!, "Hard", out var error);
        Assert.Null(error);
        PlayerStat? one = null, two = null;
        void Ended(WeekSong _, int __, PlayerStat p1, PlayerStat p2, IReadOnlyList<JudgedHit> ___) { one = p1; two = p2; }
        // The event is static and would keep this handler after the test, so the finally block
        // takes it off even when an assertion fails.
        Song.songEnded += Ended;
        try
        {
            _h.StartSong(song!, 4);
            Assert.True(_h.StepUntil(() => one != null, 40), "the song did not end");
        }
        finally { Song.songEnded -= Ended; }
        foreach (var stats in new[] { one!, two! })
        {
            // Guards the next check, which a player without a single hit would pass with zeros.
            Assert.True(stats.totalNoteHits > 0);
            Assert.Equal((stats.totalNoteHits, 0), (stats.totalSicks, stats.missedHits));
        }
    }
}
