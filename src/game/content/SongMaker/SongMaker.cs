using System.Globalization;
using Ixoverse;
using Tunelark.Platform;
using Tunelark.Platform.Audio;

namespace Tunelark.Content;

/// <summary>The stages of making a song, in order.</summary>
public enum SongMakerStage { Reading, FindingBeat, PlacingNotes, Writing, Done }

/// <summary>
/// Where a run of the song maker stands; written by the worker, read by the frame thread without locking
/// (a stage and a fraction, each written whole).
/// </summary>
public sealed class SongMakerProgress
{
    private volatile int _stage;
    private volatile float _fraction;
    public SongMakerStage stage => (SongMakerStage)_stage;
    /// <summary>0 … 1 over the whole run.</summary>
    public float fraction => _fraction;

    internal void Set(SongMakerStage stage, float fraction)
    {
        _stage = (int)stage;
        _fraction = fraction;
    }

    /// <summary>The stage as the progress panel names it.</summary>
    public static string StageText(SongMakerStage stage) => stage switch
    {
        SongMakerStage.Reading => "Reading the music",
        SongMakerStage.FindingBeat => "Finding the beat",
        SongMakerStage.PlacingNotes => "Placing notes",
        SongMakerStage.Writing => "Writing the song",
        _ => "Done",
    };
}

/// <summary>A song the song maker made: its folders and what it found.</summary>
public sealed record SongMakerResult(string bundleFolder, string songFolder, string songPath, string title, BeatAnalysis beats);

/// <summary>
/// Turns a music file (OGG, MP3, WAV) into a library song with Easy, Normal and Hard charts: reads it, finds
/// its beat, places the notes, and writes the song folder (the audio as "Inst" + its kind, "meta.json", the
/// charts, "beat.json") into a bundle, "My Songs" unless told otherwise. Everything is written into a folder
/// under the data folder's "tmp" and moved into the bundle only when complete: a failed or cancelled run leaves
/// nothing behind.
/// </summary>
public static class SongMaker
{
    public const string DefaultBundle = "My Songs";
    public const string BundleAuthor = "Made with Tunelark";
    public const string BeatFile = "beat.json";
    public const string Protagonist = "lark", Opponent = "vandrel";
    /// <summary>Bars per phrase: the must-hit side changes each phrase (longer phrases at fast tempos).</summary>
    public const int PhraseBars = 4, FastPhraseBars = 8;
    public const double FastPhraseBpm = 140;

    public static readonly string[] Extensions = { ".ogg", ".mp3", ".wav" };

    /// <summary>Makes the song; null with <paramref name="error"/> (naming the file and the reason) when it cannot.</summary>
    /// <exception cref="OperationCanceledException">The run was cancelled; nothing was left behind.</exception>
    public static SongMakerResult? Make(string file, string? bundle, string? title, SongMakerProgress? progress, CancellationToken cancel, out string? error)
    {
        error = null;
        bundle ??= DefaultBundle;
        if (SafeFiles.PlainNameProblem(bundle) is { } bundleProblem)
        {
            error = $"The bundle name '{bundle}' cannot be used: {bundleProblem}.";
            return null;
        }
        progress?.Set(SongMakerStage.Reading, 0);
        string? ext = File.Exists(file) ? AudioFileKind.ExtensionOf(file) : null;
        var signal = MonoSignal.Read(file, out error, cancel, progress == null ? null : f => progress.Set(SongMakerStage.Reading, 0.05f + 0.3f * f));
        if (signal == null) return null;
        if (ext == null)
        {
            error = $"Could not load audio '{file}': not an OGG Vorbis, MP3 or WAV file.";
            return null;
        }
        cancel.ThrowIfCancellationRequested();
        var (tagTitle, tagArtist) = AudioTags.Read(file);
        string songTitle = Title(title) ?? Title(tagTitle) ?? Title(Path.GetFileNameWithoutExtension(file)) ?? "New song";
        progress?.Set(SongMakerStage.FindingBeat, 0.35f);
        var charts = Analyse(signal, cancel, progress, songTitle);
        if (charts == null)
        {
            error = $"Could not make a song of '{file}': it holds no sound to chart (silence).";
            return null;
        }
        progress?.Set(SongMakerStage.Writing, 0.9f);
        var result = Write(file, ext, bundle, songTitle, tagArtist, charts.Value, cancel, out error);
        if (result != null) progress?.Set(SongMakerStage.Done, 1);
        return result;
    }

    /// <summary>
    /// Charts a song the song maker made again on a corrected grid (constant <paramref name="bpm"/>, first beat at
    /// <paramref name="firstBeatMs"/>): its three charts and "beat.json" are replaced, each file whole. False with
    /// <paramref name="error"/> when the song's audio cannot be read or the grid makes no sense.
    /// </summary>
    public static bool Regenerate(string songFolder, double bpm, double firstBeatMs, CancellationToken cancel, out string? error)
    {
        error = null;
        if (!(bpm >= 20 && bpm <= 400) || !double.IsFinite(firstBeatMs) || firstBeatMs < 0)
        {
            error = $"A tempo of {bpm} BPM with the first beat at {firstBeatMs} ms is not a beat grid.";
            return false;
        }
        string? inst = LibraryScan.TrackFile(songFolder, "Inst");
        if (inst == null)
        {
            error = LibraryScan.MissingFilesLine + songFolder;
            return false;
        }
        var signal = MonoSignal.Read(songFolder + "/" + inst, out error, cancel);
        if (signal == null) return false;
        var env = new OnsetEnvelope(signal, cancel);
        var beats = BeatTracker.WithGrid(env, new[] { new TempoSection(0, firstBeatMs / 1000, bpm) });
        var meta = LibraryRecords.Read<SongMetaV2>(songFolder + "/" + LibraryScan.MetaFile, out _);
        string title = meta?.songName ?? Path.GetFileName(songFolder);
        var charts = new byte[NotePlacer.Rules.Length][];
        for (int i = 0; i < charts.Length; i++)
            charts[i] = ChartWriter.ToUtf8(ChartOf(NotePlacer.Place(env, beats, NotePlacer.Rules[i], cancel), beats, NotePlacer.Rules[i], title, signal.seconds));
        cancel.ThrowIfCancellationRequested();
        try
        {
            for (int i = 0; i < charts.Length; i++) ChartText.WriteFileAtomically(songFolder + "/" + SongMetaV2.ChartFileName(NotePlacer.Rules[i].name), charts[i]);
            BeatRecord.Write(songFolder + "/" + BeatFile, BeatRecord.Of(beats, inst));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Could not write the charts of {songFolder}: {e.Message}";
            return false;
        }
    }

    /// <summary>The beat and the three charts' text of a signal; null when it is silent.</summary>
    public static (BeatAnalysis beats, byte[][] charts)? Analyse(MonoSignal signal, CancellationToken cancel, SongMakerProgress? progress = null, string songName = "")
    {
        var env = new OnsetEnvelope(signal, cancel);
        if (env.silent || env.onsets.Length == 0) return null;
        var beats = BeatTracker.Analyse(env, cancel);
        progress?.Set(SongMakerStage.PlacingNotes, 0.7f);
        var charts = new byte[NotePlacer.Rules.Length][];
        for (int i = 0; i < charts.Length; i++)
        {
            var notes = NotePlacer.Place(env, beats, NotePlacer.Rules[i], cancel);
            charts[i] = ChartWriter.ToUtf8(ChartOf(notes, beats, NotePlacer.Rules[i], songName, signal.seconds));
        }
        return (beats, charts);
    }

    /// <summary>
    /// The chart records: one section per bar of the beat grid (the bars before the first beat counted back
    /// from it), each holding its notes; the must-hit side alternates by phrase, the opponent first.
    /// </summary>
    internal static Ixoverse.Json.Song.Root ChartOf(List<PlacedNote> notes, BeatAnalysis beats, DifficultyRule rule, string songName, double seconds)
    {
        long bpm = Math.Max(1, (long)Math.Round(beats.bpm));
        var song = new Ixoverse.Json.Song(Opponent, Protagonist, SpeedOf(beats.bpm, rule), false, songName, bpm)
        {
            notes = new List<Ixoverse.Json.Note?>(),
            sectionLengths = new(),
        };
        // Bars: start times through the song, section by section of the tempo.
        var bars = new List<(double start, int tempo)>();
        for (int s = 0; s < beats.sections.Length; s++)
        {
            var sec = beats.sections[s];
            double end = s + 1 < beats.sections.Length ? beats.sections[s + 1].start : seconds;
            double barLength = sec.period * 4;
            double first = sec.firstBeat;
            if (s == 0) while (first - barLength > -barLength && first > 0) first -= barLength;
            for (double t = first; t < end - 1e-6; t += barLength) bars.Add((t, s));
        }
        if (bars.Count == 0) bars.Add((0, 0));
        int phrase = beats.bpm >= FastPhraseBpm ? FastPhraseBars : PhraseBars;
        int firstBar = 0;
        while (firstBar + 1 < bars.Count && bars[firstBar + 1].start <= beats.firstBeat + 1e-6) firstBar++;
        int n = 0;
        for (int b = 0; b < bars.Count; b++)
        {
            double next = b + 1 < bars.Count ? bars[b + 1].start : double.MaxValue;
            int phraseIndex = (int)Math.Floor((double)(b - firstBar) / phrase);
            var section = new Ixoverse.Json.Note
            {
                mustHitSection = phraseIndex >= 0 && phraseIndex % 2 == 1,
                lengthInSteps = 16,
                sectionNotes = new List<List<decimal>?>(),
                bpm = (long)Math.Round(beats.sections[bars[b].tempo].bpm),
                changeBPM = b > 0 && bars[b].tempo != bars[b - 1].tempo,
            };
            while (n < notes.Count && (notes[n].timeMs / 1000 < next - 1e-6 || b == bars.Count - 1))
            {
                var note = notes[n++];
                section.sectionNotes.Add(new List<decimal> { (decimal)note.timeMs, note.lane, (decimal)note.holdMs });
            }
            song.notes.Add(section);
        }
        song.sections = song.notes.Count;
        return new Ixoverse.Json.Song.Root { song = song, bpm = (int)bpm, sections = song.notes.Count };
    }

    /// <summary>Scroll speed: the difficulty's base, one more for slow songs on Normal and Hard (their notes stand far apart).</summary>
    public static long SpeedOf(double bpm, DifficultyRule rule) => rule.speed + (rule.speed > 1 && bpm < 100 ? 1 : 0);

    /// <summary>A title without control characters and outer spaces, at most 120 characters; null when empty.</summary>
    private static string? Title(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var b = new System.Text.StringBuilder();
        foreach (char c in text) if (!char.IsControl(c) && b.Length < AudioTags.MaxLength) b.Append(c);
        string s = b.ToString().Trim();
        return s.Length == 0 ? null : s;
    }

    /// <summary>A text made fit to be one folder name (path characters and control characters become spaces); null when nothing is left.</summary>
    public static string? Plain(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (chars[i] is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsControl(chars[i])) chars[i] = ' ';
        string s = string.Join(' ', new string(chars).Split(' ', StringSplitOptions.RemoveEmptyEntries)).TrimEnd('.', ' ');
        if (s.Length > 80) s = s[..80].TrimEnd('.', ' ');
        if (s.Length == 0) return null;
        return SafeFiles.IsPlainName(s) ? s : SafeFiles.IsPlainName(s + " song") ? s + " song" : null;
    }

    private static SongMakerResult? Write(string file, string ext, string bundle, string title, string artist, (BeatAnalysis beats, byte[][] charts) made, CancellationToken cancel, out string? error)
    {
        error = null;
        string bundlesRoot = LibraryScan.BundlesFolder;
        string bundleDir = bundlesRoot + "/" + bundle;
        string stage = BundleInstall.TmpFolder + "/new-song-" + Guid.NewGuid().ToString("N");
        bool madeBundle = false;
        try
        {
            Directory.CreateDirectory(stage);
            File.Copy(file, stage + "/Inst" + ext);
            cancel.ThrowIfCancellationRequested();
            for (int i = 0; i < NotePlacer.Rules.Length; i++)
            {
                ChartText.WriteFileAtomically(stage + "/" + SongMetaV2.ChartFileName(NotePlacer.Rules[i].name), made.charts[i]);
            }
            var meta = new SongMetaV2
            {
                songName = title,
                songCredits = new OrderedDictionary<string, string>(),
                songDifficulties = new OrderedDictionary<string, Color>(),
                songDescription = "Charted from " + Path.GetFileName(file) + ".",
            };
            if (artist.Length > 0) meta.songCredits["Composer"] = artist;
            meta.songCredits["Charter"] = BundleAuthor;
            foreach (var (_, name, color) in BaseGameBundle.Difficulties) meta.songDifficulties[name] = color;
            LibraryRecords.Write(stage + "/" + LibraryScan.MetaFile, meta);
            BeatRecord.Write(stage + "/" + BeatFile, BeatRecord.Of(made.beats, "Inst" + ext));
            cancel.ThrowIfCancellationRequested();

            if (!File.Exists(bundleDir + "/" + BundleMeta.FileName))
            {
                madeBundle = !Directory.Exists(bundleDir);
                Directory.CreateDirectory(bundleDir);
                LibraryRecords.Write(bundleDir + "/" + BundleMeta.FileName, new BundleMeta { bundleName = bundle, authorName = BundleAuthor });
            }
            string plain = Plain(title) ?? "New song", folder = plain;
            for (int k = 2; Directory.Exists(bundleDir + "/" + folder) || File.Exists(bundleDir + "/" + folder); k++) folder = plain + " (" + k + ")";
            cancel.ThrowIfCancellationRequested();
            Directory.Move(stage, bundleDir + "/" + folder);
            Log.Info($"Made the song {bundle}/{folder} from {file} at {made.beats.bpm.ToString("0.00", CultureInfo.InvariantCulture)} BPM{(made.beats.uncertain ? " (beat uncertain)" : "")}.");
            return new SongMakerResult(bundle, folder, bundleDir + "/" + folder, title, made.beats);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            TryDelete(stage);
            if (madeBundle) TryDelete(bundleDir);
            if (e is OperationCanceledException) throw;
            error = $"Could not write the song made from '{file}': {e.Message}";
            Log.Error(error);
            return null;
        }
    }

    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Could not remove {dir}: {e.Message}"); }
    }
}
