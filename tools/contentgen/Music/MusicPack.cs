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
    const int SoundQuality = 4;

    public sealed record SongResult(SongSpec spec, Composition composition, IReadOnlyDictionary<Difficulty, List<ChartNote>> charts);

    public static readonly IReadOnlyDictionary<Difficulty, string> ChartFiles = new Dictionary<Difficulty, string>
    {
        [Difficulty.Easy] = "chart-easy.json",
        [Difficulty.Normal] = "chart.json",
        [Difficulty.Hard] = "chart-hard.json",
    };

    /// <summary>Composes the songs without rendering them (what the checks compare the files with).</summary>
    public static List<SongResult> ComposeAll() =>
        Songs.All.Select(spec =>
        {
            var c = Composer.Compose(spec);
            var charts = ChartFiles.Keys.ToDictionary(d => d, d => ChartBuilder.Build(c, d));
            return new SongResult(spec, c, charts);
        }).ToList();

    public static List<SongResult> Write(string assetsDir)
    {
        var results = ComposeAll();
        // Songs are independent, so they render side by side; each one's output depends only on its own spec.
        Parallel.For(0, results.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(Environment.ProcessorCount, 6) }, i =>
        {
            WriteSong(assetsDir, results[i], 1000 + i * 10);
        });
        WriteSounds(assetsDir);
        WriteCalibration(assetsDir);
        return results;
    }

    static void WriteSong(string assetsDir, SongResult song, int serial)
    {
        var spec = song.spec;
        var c = song.composition;
        string dir = Path.Combine(assetsDir, "songs", spec.folder);
        Directory.CreateDirectory(dir);
        foreach (var (difficulty, notes) in song.charts)
        {
            FileOut.WriteAllText(Path.Combine(dir, ChartFiles[difficulty]), ChartJson.Write(ChartJson.FromComposition(c, notes)));
        }
        if (spec.subtitles)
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
                end = Math.Min(end, c.lines[i + 1].startSeconds - 0.05);
            }
            sb.Append(i + 1).Append('\n');
            sb.Append(SrtTime(line.startSeconds)).Append(" --> ").Append(SrtTime(end)).Append('\n');
            sb.Append(line.text).Append('\n').Append('\n');
        }
        return sb.ToString();
    }

    static string SrtTime(double seconds)
    {
        long ms = (long)Math.Round(seconds * 1000);
        return string.Create(CultureInfo.InvariantCulture, $"{ms / 3600000:00}:{ms / 60000 % 60:00}:{ms / 1000 % 60:00},{ms % 1000:000}");
    }

    /// <summary>What the art side and the stage scenes may want to know of a song: length, tempo, bars, lyrics.</summary>
    static string SongInfo(SongResult song)
    {
        var spec = song.spec;
        var c = song.composition;
        var info = new JObject
        {
            ["songName"] = spec.songName,
            ["folder"] = spec.folder,
            ["sceneName"] = spec.sceneName,
            ["player1"] = Songs.Protagonist,
            ["player2"] = spec.opponent,
            ["bpm"] = spec.bpm,
            ["speed"] = spec.speed,
            ["mood"] = spec.mood,
            ["key"] = KeyName(spec),
            ["lengthSeconds"] = Math.Round(c.LengthSeconds, 3),
            ["musicEndSeconds"] = Math.Round(c.TimeSeconds(c.TotalSteps), 3),
            ["cueSeconds"] = spec.cueSeconds is double cue ? cue : null,
            ["bars"] = new JArray(c.bars.Select(b => new JObject
            {
                ["bar"] = b.index,
                ["start"] = Math.Round(c.TimeSeconds(b.index * Composition.StepsPerBar), 3),
                ["part"] = b.part.ToString(),
                ["singer"] = b.vocal ? (b.protagonistTurn ? Songs.Protagonist : spec.opponent) : null,
            })),
            ["lines"] = new JArray(c.lines.Select(l => new JObject
            {
                ["singer"] = l.protagonist ? Songs.Protagonist : spec.opponent,
                ["text"] = l.text,
                ["start"] = Math.Round(l.startSeconds, 3),
                ["end"] = Math.Round(l.endSeconds, 3),
            })),
            ["noteCounts"] = new JObject(song.charts.Select(kv => new JProperty(kv.Key.ToString().ToLowerInvariant(), kv.Value.Count))),
        };
        return Json(info);
    }

    static string KeyName(SongSpec spec)
    {
        string[] names = { "C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B" };
        return names[spec.keyRoot % 12] + (spec.minor ? " minor" : " major");
    }

    /// <summary>
    /// The built-in weeks and single songs. Written after the art, because a song's cover is
    /// named only when the art side has drawn one.
    /// </summary>
    public static void WriteWeeks(string assetsDir, List<SongResult> results)
    {
        JObject WeekSong(string folder)
        {
            var spec = results.Single(r => r.spec.folder == folder).spec;
            bool inWeek = Songs.WeekFolders.Contains(folder);
            return new JObject
            {
                ["songName"] = spec.songName,
                ["sceneName"] = spec.sceneName,
                ["folder"] = spec.folder,
                ["chart"] = "chart.json",
                ["instrumentals"] = "Inst.ogg",
                ["vocals"] = "Voices.ogg",
                ["cutscene"] = inWeek ? "cutscene.avi" : null,
                ["subtitles"] = spec.subtitles ? "subtitles.srt" : null,
                ["cover"] = File.Exists(Path.Combine(assetsDir, "songs", spec.folder, "cover.png")) ? "cover.png" : null,
                ["difficulties"] = new JArray("easy", "normal", "hard"),
                ["charts"] = new JObject
                {
                    ["easy"] = ChartFiles[Difficulty.Easy],
                    ["normal"] = ChartFiles[Difficulty.Normal],
                    ["hard"] = ChartFiles[Difficulty.Hard],
                },
                ["bpm"] = spec.bpm,
                ["credits"] = spec.credits,
            };
        }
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

    static string Json(JToken token) => token.ToString(Formatting.Indented).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";
}
