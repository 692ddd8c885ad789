/*
 * Generates the sound, chart and description files below an assets directory. Write composes the
 * songs, then renders them in parallel through WriteSong, then writes the effects and the
 * calibration set, and returns the compositions. WriteWeeks is a separate, later call that takes
 * those results and looks on disk for cover images, so the covers have to be in place before it
 * runs. The parallel loops share no mutable data here: each pass works on its own song or sound
 * and gets its own serial number for the Ogg writer.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tunelark.ContentGen.Charts;

namespace Tunelark.ContentGen.Music;

/// <summary>Writes every sound of the game: songs with their charts and subtitles, effects, menu music, calibration, and weeks.json.</summary>
public static class MusicPack
{
    /// <summary>Vorbis quality (oggenc -q): about 110 kbit/s for stereo music.</summary>
    const int SongQuality = 3;
    /// <summary>
    /// One step above the songs; used for the effects and the calibration audio, while the menu
    /// music keeps SongQuality.
    /// </summary>
    const int SoundQuality = 4;

    /// <summary>
    /// The chart keys must also exist in ChartFiles, because WriteSong looks up the file name by
    /// difficulty and a missing key would throw.
    /// </summary>
    public sealed record SongResult(SongPlan plan, Composition composition, IReadOnlyDictionary<Difficulty, List<ChartNote>> charts);

    /// <summary>
    /// The keys decide which difficulties ComposeAll builds and the values where WriteSong puts
    /// them. WriteWeeks lists its difficulties by hand, so a new entry here has to be added there
    /// too.
    /// </summary>
    public static readonly IReadOnlyDictionary<Difficulty, string> ChartFiles = new Dictionary<Difficulty, string>
    {
        [Difficulty.Easy] = "chart-easy.json",
        [Difficulty.Normal] = "chart.json",
        [Difficulty.Hard] = "chart-hard.json",
    };

    /// <summary>Composes the songs without rendering them (what the checks compare the files with).</summary>
    public static List<SongResult> ComposeAll() =>
        Songs.All.Select(plan =>
        {
            // The charts of a song are built from this one composition, so the difficulties share
            // the same music and timing.
            var c = Composer.Compose(plan);
            var charts = ChartFiles.Keys.ToDictionary(d => d, d => ChartBuilder.Build(c, d));
            return new SongResult(plan, c, charts);
        }).ToList();

    /// <summary>
    /// Returns the results in the order of Songs.All, ready to hand to WriteWeeks, so nothing has
    /// to be composed twice.
    /// </summary>
    public static List<SongResult> Write(string assetsDir)
    {
        var results = ComposeAll();
        // Songs are independent, so they render side by side; each one's output depends only on its own plan.
        Parallel.For(0, results.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(Environment.ProcessorCount, 6) }, i =>
        {
            // Serials are spaced by ten and a song uses two of them: song 0 takes 1000 and 1001,
            // song 3 takes 1030 and 1031. They stay below the effects' range, which starts at
            // 2000, for up to 100 songs.
            WriteSong(assetsDir, results[i], 1000 + i * 10);
        });
        WriteSounds(assetsDir);
        WriteCalibration(assetsDir);
        return results;
    }

    static void WriteSong(string assetsDir, SongResult song, int serial)
    {
        var plan = song.plan;
        var c = song.composition;
        string dir = Path.Combine(assetsDir, "songs", plan.folder);
        Directory.CreateDirectory(dir);
        foreach (var (difficulty, notes) in song.charts)
        {
            FileOut.WriteAllText(Path.Combine(dir, ChartFiles[difficulty]), ChartJson.Write(ChartJson.FromComposition(c, notes)));
        }
        if (plan.subtitles)
        {
            FileOut.WriteAllText(Path.Combine(dir, "subtitles.srt"), Subtitles(c));
        }
        FileOut.WriteAllText(Path.Combine(dir, "song-info.json"), SongInfo(song));
        AudioFile.WriteOgg(Path.Combine(dir, "Inst.ogg"), SongRenderer.RenderInstrumental(c), serial, SongQuality);
        AudioFile.WriteOgg(Path.Combine(dir, "Voices.ogg"), SongRenderer.RenderVocals(c), serial + 1, SongQuality);
    }

    static void WriteSounds(string assetsDir)
    {
        string dir = Path.Combine(assetsDir, "sounds");
        // The entries hold functions rather than buffers, so the synthesis itself runs inside the
        // parallel loop. The position in the list sets the serial (2000 + i), so add new sounds at
        // the end to keep the serials of the others.
        var sounds = new List<(string name, Func<StereoBuffer> make, int quality)>
        {
            ("start.ogg", Sfx.Start, SoundQuality),
            ("miss1.ogg", () => Sfx.Miss(0), SoundQuality),
            ("miss2.ogg", () => Sfx.Miss(1), SoundQuality),
            ("miss3.ogg", () => Sfx.Miss(2), SoundQuality),
            ("death.ogg", Sfx.Death, SoundQuality),
            ("confirm.ogg", Sfx.Confirm, SoundQuality),
            ("scroll.ogg", () => Sfx.Blip(86), SoundQuality),
            ("select.ogg", () => Sfx.Blip(79, 86), SoundQuality),
            ("cancel.ogg", () => Sfx.Blip(79, 72), SoundQuality),
            ("menu-music.ogg", Sfx.MenuMusic, SongQuality),
        };
        Parallel.For(0, sounds.Count, i =>
        {
            var (name, make, quality) = sounds[i];
            AudioFile.WriteOgg(Path.Combine(dir, name), make(), 2000 + i, quality);
        });
    }

    static void WriteCalibration(string assetsDir)
    {
        string dir = Path.Combine(assetsDir, "calibration");
        // Chart and audio come out of the same call, so the two files of a pair describe the same
        // timing.
        var visual = Calibration.Visual();
        var input = Calibration.Input();
        FileOut.WriteAllText(Path.Combine(dir, "visual-chart.json"), ChartJson.Write(visual.chart));
        FileOut.WriteAllText(Path.Combine(dir, "input-chart.json"), ChartJson.Write(input.chart));
        AudioFile.WriteOgg(Path.Combine(dir, "visual.ogg"), visual.audio, 3000, SoundQuality);
        AudioFile.WriteOgg(Path.Combine(dir, "input.ogg"), input.audio, 3001, SoundQuality);
    }

    /// <summary>SubRip text: one block per sung line, LF line ends.</summary>
    public static string Subtitles(Composition c)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < c.lines.Count; i++)
        {
            var line = c.lines[i];
            double end = line.endSeconds;
            if (i + 1 < c.lines.Count)
            {
                // A line is cut 0.05 s before the next one starts, so two subtitles don't overlap.
                // A line ending at 12.4 with the next starting at 12.3 is shown until 12.25; the
                // last line keeps its own end.
                end = Math.Min(end, c.lines[i + 1].startSeconds - 0.05);
            }
            // SubRip blocks count from 1, not from 0.
            sb.Append(i + 1).Append('\n');
            sb.Append(SrtTime(line.startSeconds)).Append(" --> ").Append(SrtTime(end)).Append('\n');
            sb.Append(line.text).Append('\n').Append('\n');
        }
        return sb.ToString();
    }

    static string SrtTime(double seconds)
    {
        // Rounding to whole milliseconds comes before the split into fields, so a carry reaches
        // the minutes: 59.9996 s becomes 60000 ms and prints as 00:01:00,000. Rounding the seconds
        // field by itself could print 60.
        long ms = (long)Math.Round(seconds * 1000);
        return string.Create(CultureInfo.InvariantCulture, $"{ms / 3600000:00}:{ms / 60000 % 60:00}:{ms / 1000 % 60:00},{ms % 1000:000}");
    }

    /// <summary>What the art side and the stage scenes may want to know of a song: length, tempo, bars, lyrics.</summary>
    static string SongInfo(SongResult song)
    {
        var plan = song.plan;
        var c = song.composition;
        // Times are rounded to milliseconds. A bar without vocals gets a null singer, and
        // cueSeconds is null when the plan has no cue. The noteCounts keys are the lower-case
        // difficulty names, such as "easy".
        var info = new JObject
        {
            ["songName"] = plan.songName,
            ["folder"] = plan.folder,
            ["sceneName"] = plan.sceneName,
            ["player1"] = Songs.Protagonist,
            ["player2"] = plan.opponent,
            ["bpm"] = plan.bpm,
            ["speed"] = plan.speed,
            ["mood"] = plan.mood,
            ["key"] = KeyName(plan),
            ["lengthSeconds"] = Math.Round(c.LengthSeconds, 3),
            ["musicEndSeconds"] = Math.Round(c.TimeSeconds(c.TotalSteps), 3),
            ["cueSeconds"] = plan.cueSeconds is double cue ? cue : null,
            ["bars"] = new JArray(c.bars.Select(b => new JObject
            {
                ["bar"] = b.index,
                ["start"] = Math.Round(c.TimeSeconds(b.index * Composition.StepsPerBar), 3),
                ["part"] = b.part.ToString(),
                ["singer"] = b.vocal ? (b.protagonistTurn ? Songs.Protagonist : plan.opponent) : null,
            })),
            ["lines"] = new JArray(c.lines.Select(l => new JObject
            {
                ["singer"] = l.protagonist ? Songs.Protagonist : plan.opponent,
                ["text"] = l.text,
                ["start"] = Math.Round(l.startSeconds, 3),
                ["end"] = Math.Round(l.endSeconds, 3),
            })),
            ["noteCounts"] = new JObject(song.charts.Select(kv => new JProperty(kv.Key.ToString().ToLowerInvariant(), kv.Value.Count))),
        };
        return Json(info);
    }

    static string KeyName(SongPlan plan)
    {
        string[] names = { "C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B" };
        // The remainder drops the octave from the root: 57 % 12 is 9, which names A. The root must
        // not be negative, or the index would be too.
        return names[plan.keyRoot % 12] + (plan.minor ? " minor" : " major");
    }

    /// <summary>
    /// The built-in weeks and single songs. Written after the art, because a song's cover is
    /// named only when the art side has drawn one.
    /// </summary>
    public static void WriteWeeks(string assetsDir, List<SongResult> results)
    {
        JObject WeekSong(string folder)
        {
            // Single throws when no result, or more than one, has this folder, so a misspelt
            // folder in the week or single lists stops the run instead of writing a broken entry.
            var plan = results.Single(r => r.plan.folder == folder).plan;
            // Week songs name a cutscene file; single songs get null.
            bool inWeek = Songs.WeekFolders.Contains(folder);
            return new JObject
            {
                ["songName"] = plan.songName,
                ["sceneName"] = plan.sceneName,
                ["folder"] = plan.folder,
                ["chart"] = "chart.json",
                ["instrumentals"] = "Inst.ogg",
                ["vocals"] = "Voices.ogg",
                ["cutscene"] = inWeek ? "cutscene.avi" : null,
                ["subtitles"] = plan.subtitles ? "subtitles.srt" : null,
                ["cover"] = File.Exists(Path.Combine(assetsDir, "songs", plan.folder, "cover.png")) ? "cover.png" : null,
                ["difficulties"] = new JArray("easy", "normal", "hard"),
                ["charts"] = new JObject
                {
                    ["easy"] = ChartFiles[Difficulty.Easy],
                    ["normal"] = ChartFiles[Difficulty.Normal],
                    ["hard"] = ChartFiles[Difficulty.Hard],
                },
                ["bpm"] = plan.bpm,
                ["credits"] = plan.credits,
            };
        }
        // The songs appear in the order of WeekFolders and SingleFolders. Both lists go through
        // WeekSong, so their entries have the same shape.
        var weeks = new JObject
        {
            ["weeks"] = new JArray(new JObject
            {
                ["weekName"] = "Vandrel",
                ["songs"] = new JArray(Songs.WeekFolders.Select(WeekSong)),
            }),
            ["songs"] = new JArray(Songs.SingleFolders.Select(WeekSong)),
        };
        FileOut.WriteAllText(Path.Combine(assetsDir, "weeks.json"), Json(weeks));
    }

    /// <summary>
    /// Json.NET breaks lines the way the platform does; turning them into LF and ending with one
    /// newline gives the same text on Windows and elsewhere.
    /// </summary>
    static string Json(JToken token) => token.ToString(Formatting.Indented).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";
}
