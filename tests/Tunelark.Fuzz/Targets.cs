/*
 * Builds a list of fuzz targets, each pairing seed bytes with a delegate that pushes one input
 * through a reader and sums up the result as a short string. All stores the two folders before it
 * calls the factory methods, because they read seeds and build paths from them straight away.
 * Inputs for file-based readers go to a fixed path that the next input overwrites, so one target
 * cannot run two inputs at once. A delegate signals trouble by letting an exception escape, and
 * the target's documented predicate tells expected exceptions from faults.
 */
using System.Text;
using Ixoverse;
using Newtonsoft.Json;
using StbImageWriteSharp;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Video;
using Tunelark.Settings;
using Tunelark.Story;

namespace Tunelark.Fuzz;

/// <summary>
/// One reader under test: its good inputs, how to feed it one input, and the exceptions it documents (anything
/// else escaping it is a fault). Run returns a short outcome, used to keep inputs that reach new outcomes.
/// </summary>
public sealed record FuzzTarget(string name, bool text, IReadOnlyList<byte[]> seeds, Func<byte[], string> run, Func<Exception, bool> documented);

/// <summary>The game's file readers, fed from a scratch folder.</summary>
public static class Targets
{
    private static string _work = "";
    private static string _assets = "";

    /// <summary>
    /// Seeds are read while the list is built, so a missing asset throws here and not during a run.
    /// </summary>
    public static List<FuzzTarget> All(string work, string gameAssets)
    {
        _work = work;
        _assets = gameAssets;
        Directory.CreateDirectory(work);
        var all = new List<FuzzTarget>
        {
            Chart(), Subtitles(), Avi(), Audio(), Settings(), Prefs(), Replay(), CharacterFiles(), Weeks(),
        };
        all.AddRange(RecordTargets.All(work));
        return all;
    }

    private static byte[] Asset(string relative) => File.ReadAllBytes(Path.Combine(_assets, relative));

    private static string Outcome(string? error) => error == null ? "ok" : Shape(error);

    /// <summary>An error text without its numbers and quoted names, so that outcomes group by kind.</summary>
    public static string Shape(string error)
    {
        var sb = new StringBuilder(error.Length);
        bool quoted = false;
        // Starting with a space lets a quote at the very start of the text open a quoted name.
        char previous = ' ';
        foreach (char c in error)
        {
            // A quote opens after a space and closes before one; an apostrophe inside a word is text.
            bool opens = c == '\'' && !quoted && previous is ' ' or '(';
            bool closes = c == '\'' && quoted;
            previous = c;
            // The quote marks are dropped with the name: "bad value 'x1' at 12" becomes "bad value
            // at ". In "can't" the apostrophe follows a letter outside quotes, so it neither opens
            // nor closes and is kept.
            if (opens || closes) { quoted = opens; continue; }
            // A quote that is never closed swallows the rest of the text.
            if (quoted || char.IsDigit(c)) continue;
            sb.Append(c);
        }
        return sb.Length > 160 ? sb.ToString(0, 160) : sb.ToString();
    }

    /// <summary>
    /// For readers that report bad input through their return value: every exception that escapes
    /// them counts as a fault.
    /// </summary>
    private static bool None(Exception _) => false;

    private static FuzzTarget Chart()
    {
        var seeds = new List<byte[]> { Asset("songs/Tutorial/chart.json"), Asset("songs/Tutorial/chart-easy.json") };
        return new FuzzTarget("chart", true, seeds, input =>
        {
            // Invalid UTF-8 does not throw here; it decodes to replacement characters, so the
            // parser still gets a string.
            var song = new IxoSong(Encoding.UTF8.GetString(input), IxoSong.DataReadType.AsRawJson);
            int notes = 0;
            // Walking the sections makes a missing list of notes surface as an exception, and that
            // is not a ChartException.
            foreach (var s in song.Sections) notes += s.Notes.Count;
            return "ok";
        }, e => e is ChartException);
    }

    private static FuzzTarget Subtitles()
    {
        var seeds = new List<byte[]> { Asset("songs/Overthink/subtitles.srt") };
        return new FuzzTarget("subtitles", true, seeds, input =>
        {
            var blocks = SRTParser.Load(Encoding.UTF8.GetString(input));
            return blocks == null ? "null" : blocks.Count == 0 ? "empty" : "ok";
        }, None);
    }

    /// <summary>
    /// Three 16x16 frames at 10 a second. With audio, each frame brings 800 mono samples, which is
    /// a tenth of a second at 8000 Hz, so sound and picture have the same length.
    /// </summary>
    private static byte[] SmallAvi(bool withAudio)
    {
        var rgb = new byte[16 * 16 * 3];
        for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i * 7);
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, 16, 16, ColorComponents.RedGreenBlue, jpeg, 80);
        using var avi = new MemoryStream();
        // The inner block disposes the writer before the bytes are taken, so whatever it completes
        // on disposal is part of the seed.
        using (var w = new AviWriter(avi, 16, 16, 10, withAudio ? 8000 : 0, withAudio ? 1 : 0))
        {
            for (int f = 0; f < 3; f++)
            {
                w.WriteVideoFrame(jpeg.ToArray());
                if (withAudio) w.WriteAudio(new short[800]);
            }
        }
        return avi.ToArray();
    }

    private static FuzzTarget Avi()
    {
        var seeds = new List<byte[]> { SmallAvi(true), SmallAvi(false) };
        string file = Path.Combine(_work, "clip.avi");
        // One decoder serves all inputs of this target, so anything it carries over from one frame
        // can affect the next.
        var decoder = new MjpegDecoder();
        return new FuzzTarget("avi", false, seeds, input =>
        {
            File.WriteAllBytes(file, input);
            using var reader = AviReader.Open(file);
            // The size comes from the input's own header. Dimensions that Open lets through but
            // that cannot be allocated end in an exception other than AviFormatException, and so
            // in a fault.
            var rgba = new byte[reader.width * reader.height * 4];
            var buffer = Array.Empty<byte>();
            string outcome = "ok";
            // Four frames at most keep a run short when the header claims a huge count; the seeds
            // hold three.
            for (int i = 0; i < Math.Min(reader.frameCount, 4); i++)
            {
                int n = reader.ReadFrame(i, ref buffer);
                // A frame without data is skipped, not decoded. When several frames fail, the last
                // error becomes the outcome.
                if (n > 0 && !decoder.Decode(buffer.AsSpan(0, n), rgba, reader.width, reader.height, out var error)) outcome = Shape(error!);
            }
            if (reader.hasAudio) reader.ReadAudioSamples();
            return outcome;
        }, e => e is AviFormatException);
    }

    /// <summary>
    /// A 16-bit stereo WAV: 400 frames of 4 bytes give 1600 data bytes, a RIFF size of 36 + 1600 =
    /// 1636, and 8000 * 4 = 32000 bytes a second.
    /// </summary>
    private static byte[] SmallWav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int frames = 400;
        // The u8 literals are written as raw bytes; a plain string would get a length prefix and
        // break the chunk tags.
        w.Write("RIFF"u8); w.Write(36 + frames * 4); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(8000); w.Write(32000); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 4);
        for (int i = 0; i < frames * 2; i++) w.Write((short)(i * 97));
        w.Flush();
        return ms.ToArray();
    }

    private static FuzzTarget Audio()
    {
        var seeds = new List<byte[]> { Asset("sounds/cancel.ogg"), Asset("sounds/miss2.ogg"), SmallWav() };
        string file = Path.Combine(_work, "sound.bin");
        return new FuzzTarget("audio", false, seeds, input =>
        {
            // The checksum step changes the array in place, and the input belongs to the caller.
            var bytes = (byte[])input.Clone();
            // A changed byte makes an Ogg page's checksum stale. Recomputing it lets the input get
            // past that check and reach the decoding behind it.
            OggPages.FixChecksums(bytes);
            File.WriteAllBytes(file, bytes);
            var clip = AudioClip.Load(file);
            string outcome = clip.loadState == AudioLoadState.Loaded ? "ok" : Outcome(clip.error);
            clip.Unload();
            return outcome;
        }, None);
    }

    private static FuzzTarget Settings()
    {
        var seeds = new List<byte[]>
        {
            Encoding.UTF8.GetBytes(Json.Serialize(new VolumeProperties())),
            Encoding.UTF8.GetBytes(Json.Serialize(new MiscOptions())),
            Encoding.UTF8.GetBytes(Json.Serialize(new NoteCustomization { savedColors = new List<Color>(NoteCustomization.defaultIxoColors) })),
            Encoding.UTF8.GetBytes(Json.Serialize(SavedKeybinds.CreateDefault())),
        };
        return new FuzzTarget("settings", true, seeds, input =>
        {
            string text = Encoding.UTF8.GetString(input);
            var outcomes = new StringBuilder();
            // Every input is offered to all four types, whichever seed it grew from. The outcome
            // has one position per type, so text that only the first two accept gives "vm--", and
            // 16 outcomes are possible.
            outcomes.Append(Json.TryDeserialize<VolumeProperties>(text, out _, out _) ? 'v' : '-');
            outcomes.Append(Json.TryDeserialize<MiscOptions>(text, out _, out _) ? 'm' : '-');
            outcomes.Append(Json.TryDeserialize<NoteCustomization>(text, out _, out _) ? 'n' : '-');
            outcomes.Append(Json.TryDeserialize<SavedKeybinds>(text, out _, out _) ? 'k' : '-');
            return outcomes.ToString();
        }, None);
    }

    private static FuzzTarget Prefs()
    {
        string folder = Path.Combine(_work, "prefs");
        string file = Path.Combine(folder, "prefs.json");
        // One entry for each of three value types; the count of three is what the outcome "all"
        // below compares with.
        var seed = "{\n  \"Volume\": {\n    \"type\": \"string\",\n    \"value\": \"{\\\"instVol\\\":75.0}\"\n  },\n  \"Score Tutorial\": {\n    \"type\": \"int\",\n    \"value\": 12000\n  },\n  \"Gain\": {\n    \"type\": \"float\",\n    \"value\": 0.5\n  }\n}";
        return new FuzzTarget("prefs", true, new List<byte[]> { Encoding.UTF8.GetBytes(seed) }, input =>
        {
            // Starting from an empty folder keeps a .bad copy left by an earlier input from
            // satisfying the check below.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(file, input);
            Platform.Prefs.Load(file);
            int kept = Platform.Prefs.Keys.Count();
            // Saving comes before the check, so the check judges the folder after a full load and
            // save. Its exception is not documented for this target and therefore counts as a
            // fault.
            Platform.Prefs.Save();
            // Nothing is lost: what was not kept is in a .bad file, or the store was left as it was.
            if (!File.Exists(file) && Directory.GetFiles(folder, "prefs.json.bad*").Length == 0)
                throw new InvalidDataException("the preference store vanished without a .bad copy");
            return kept == 3 ? "all" : kept == 0 ? "none" : "some";
        }, None);
    }

    private static FuzzTarget Replay()
    {
        var record = new ReplayRecord { songName = "Tutorial", modeOfPlay = 1, frameTime = 1 / 120f };
        // Six events 250 ms apart, from 0 to 1250, on lanes 0, 1, 2, 3, 0, 1, alternating down and
        // up.
        for (int i = 0; i < 6; i++) record.inputs.Add(new LaneInputEvent { timeMs = i * 250, lane = i % 4, down = i % 2 == 0 });
        string file = Path.Combine(_work, "replay.json");
        return new FuzzTarget("replay", true, new List<byte[]> { Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(record, Json.Compact)) }, input =>
        {
            File.WriteAllBytes(file, input);
            var r = ReplayPlayback.Load(file, out var error);
            if (r == null) return Outcome(error);
            var playback = new ReplayPlayback(r);
            // The largest possible time leaves no event waiting for its moment, and the cap ends
            // the loop even if playback never runs out. Lane states are read only to provoke
            // exceptions.
            for (int i = 0; i < 100_000 && playback.TryApplyNext(long.MaxValue, out _); i++)
                playback.State(LaneInputSource.Primary, i % 4, out _, out _, out _);
            return "ok";
        }, None);
    }

    private static FuzzTarget CharacterFiles()
    {
        // A copy of a built-in character with one frame per clip: the files under test are its two JSON files.
        string source = Path.Combine(_assets, "characters", "dancin-vandrel");
        string folder = Path.Combine(_work, "characters");
        string character = Path.Combine(folder, "fuzzed");
        Directory.CreateDirectory(character);
        foreach (var dir in Directory.GetDirectories(source))
        {
            // GetFiles promises no order, so the ordinal sort makes the choice of frame
            // repeatable.
            var first = Directory.GetFiles(dir, "*.png").OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
            if (first == null) continue;
            string to = Path.Combine(character, Path.GetFileName(dir));
            Directory.CreateDirectory(to);
            // Overwriting lets the same work folder be used again.
            File.Copy(first, Path.Combine(to, Path.GetFileName(first)), true);
        }
        // Both originals stay in memory, because each run writes both files: the one under test
        // from the input, the other restored from here.
        byte[] meta = File.ReadAllBytes(Path.Combine(source, CharacterLibrary.MetaFile));
        byte[] clips = File.ReadAllBytes(Path.Combine(source, CharacterLibrary.ClipsFile));
        // The first byte says which of the two files the rest replaces.
        var seeds = new List<byte[]> { new byte[] { (byte)'m' }.Concat(meta).ToArray(), new byte[] { (byte)'c' }.Concat(clips).ToArray() };
        return new FuzzTarget("character", true, seeds, input =>
        {
            // Only a leading 'c' selects the clips file. Any other first byte, or an empty input,
            // goes to the meta file, so a change to the selector still gives a valid run.
            bool isMeta = input.Length == 0 || input[0] != (byte)'c';
            File.WriteAllBytes(Path.Combine(character, CharacterLibrary.MetaFile), isMeta ? input.Skip(1).ToArray() : meta);
            File.WriteAllBytes(Path.Combine(character, CharacterLibrary.ClipsFile), isMeta ? clips : input.Skip(1).ToArray());
            // Each run loads the same character name, so a cached result would hide the new files.
            CharacterLibrary.ClearCache();
            var c = CharacterLibrary.Load(folder, "fuzzed", asProtagonist: true);
            return c == null ? "failed" : "ok";
        }, None);
    }

    private static FuzzTarget Weeks()
    {
        // This target works on the file in Application.assetsPath, not in the work folder. Runs
        // overwrite it and leave the last input there, so that path must point at a copy that may
        // change.
        byte[] weeks = File.ReadAllBytes(Path.Combine(Application.assetsPath, BuiltInSongs.WeeksFile));
        string file = Path.Combine(Application.assetsPath, BuiltInSongs.WeeksFile);
        return new FuzzTarget("weeks", true, new List<byte[]> { weeks }, input =>
        {
            File.WriteAllBytes(file, input);
            BuiltInSongs.Reload();
            int songs = BuiltInSongs.all.Count();
            // The lookups run only for the exceptions they might raise; the outcome is the song
            // count, so an input that changes the count counts as new.
            BuiltInSongs.FindSong("Tutorial");
            BuiltInSongs.FindWeek("x");
            return songs.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }, None);
    }
}
