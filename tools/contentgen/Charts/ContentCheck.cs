/*
 * Verifies generated content on disk after it has been written, comparing it with the compositions
 * it came from. Run goes through the songs, measures their audio, and calls CheckChart for the
 * chart files, then checks the two calibration charts with CheckCalibration. The helpers add
 * readable messages to one shared problem list, so a single run can report many faults. Note times
 * are compared as whole microseconds, the precision the chart writer keeps.
 */
using Newtonsoft.Json.Linq;
using Tunelark.ContentGen.Music;

namespace Tunelark.ContentGen.Charts;

/// <summary>
/// Reads the written charts and audio back and checks them against the compositions: every note
/// on a note the music plays, lanes and timing sane, no more than two notes at once per side,
/// holds inside the song, and every song long enough for its stage's cue.
/// </summary>
public static class ContentCheck
{
    public sealed record SongReport(string songName, int bpm, double lengthSeconds, double voicesSeconds, string sceneName, IReadOnlyDictionary<Difficulty, int> noteCounts);

    /// <summary>
    /// Returns one report per song, in input order, even when that song has problems. The
    /// calibration files are checked even if the song list is empty.
    /// </summary>
    public static (List<string> problems, List<SongReport> reports) Run(string assetsDir, List<MusicPack.SongResult> songs)
    {
        var problems = new List<string>();
        var reports = new List<SongReport>();
        foreach (var song in songs)
        {
            var plan = song.plan;
            var c = song.composition;
            string dir = Path.Combine(assetsDir, "songs", plan.folder);
            // Onsets come from both the band's events and the vocals, because charts take notes
            // from the singing and, on Hard, also from the band's hits.
            var onsets = new HashSet<long>();
            foreach (var e in c.events)
            {
                onsets.Add(Micros(e.timeMs));
            }
            foreach (var v in c.vocals)
            {
                onsets.Add(Micros(c.TimeMs(v.step)));
            }
            double length = AudioFile.OggSeconds(Path.Combine(dir, "Inst.ogg"));
            double voices = AudioFile.OggSeconds(Path.Combine(dir, "Voices.ogg"));
            if (Math.Abs(length - voices) > 0.001)
            {
                problems.Add($"{plan.songName}: Inst.ogg lasts {length:0.000} s but Voices.ogg {voices:0.000} s");
            }
            if (length < plan.minLengthSeconds)
            {
                problems.Add($"{plan.songName}: {length:0.000} s is shorter than the {plan.minLengthSeconds} s its stage needs");
            }
            // A plan without a cue skips this test. The cue's timeline must end strictly before
            // the song does: a cue at 60 s lasting 5 s is reported for a song of exactly 65 s.
            if (plan.cueSeconds is double cue && cue + plan.cueTimelineSeconds >= length)
            {
                problems.Add($"{plan.songName}: the stage cue at {cue} s (+{plan.cueTimelineSeconds} s) does not fit in {length:0.000} s");
            }
            var counts = new Dictionary<Difficulty, int>();
            foreach (var (difficulty, file) in MusicPack.ChartFiles)
            {
                string path = Path.Combine(dir, file);
                counts[difficulty] = CheckChart(path, plan, c.StepMs, length, onsets, problems);
            }
            // The rise must be strict, so equal counts are reported too. All three difficulties
            // must be in ChartFiles or the lookup throws. A Normal or Hard chart that could not be
            // read counts as 0 and is therefore reported here as well.
            if (!(counts[Difficulty.Easy] < counts[Difficulty.Normal] && counts[Difficulty.Normal] < counts[Difficulty.Hard]))
            {
                problems.Add($"{plan.songName}: note counts do not rise with difficulty ({counts[Difficulty.Easy]}, {counts[Difficulty.Normal]}, {counts[Difficulty.Hard]})");
            }
            if (plan.subtitles && !File.Exists(Path.Combine(dir, "subtitles.srt")))
            {
                problems.Add($"{plan.songName}: subtitles.srt is missing");
            }
            reports.Add(new SongReport(plan.songName, plan.bpm, length, voices, plan.sceneName, counts));
        }
        string calibration = Path.Combine(assetsDir, "calibration");
        CheckCalibration(Path.Combine(calibration, "visual-chart.json"), Path.Combine(calibration, "visual.ogg"), requireMustHit: false, problems);
        CheckCalibration(Path.Combine(calibration, "input-chart.json"), Path.Combine(calibration, "input.ogg"), requireMustHit: true, problems);
        return (problems, reports);
    }

    /// <summary>
    /// Makes times comparable after the trip through text: 1234.5678 ms is written as 1234.568, and
    /// both give 1234568.
    /// </summary>
    static long Micros(double ms) => (long)Math.Round(ms * 1000);

    /// <summary>
    /// Returns the number of well-formed notes, including those reported for other reasons. Failing
    /// to read the file or find its notes gives 0.
    /// </summary>
    static int CheckChart(string path, SongPlan plan, double stepMs, double lengthSeconds, HashSet<long> onsets, List<string> problems)
    {
        string name = $"{plan.songName} {Path.GetFileName(path)}";
        JObject root;
        // A missing file is an IOException, so it becomes a reported problem and the remaining
        // charts are still checked.
        try
        {
            root = JObject.Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or IOException)
        {
            problems.Add($"{name}: cannot be read: {ex.Message}");
            return 0;
        }
        var song = root["song"] as JObject;
        if (song == null || song["notes"] is not JArray sections)
        {
            problems.Add($"{name}: no song or no notes");
            return 0;
        }
        if ((int?)song["bpm"] != plan.bpm || (string?)song["player1"] != Songs.Protagonist || (string?)song["player2"] != plan.opponent)
        {
            problems.Add($"{name}: bpm or player names differ from the song");
        }
        int count = 0;
        // Kept outside the section loop so time order is checked across section borders too.
        // Negative infinity lets the first note pass.
        double previousTime = double.NegativeInfinity;
        // Per side (false = opponent, true = protagonist): the notes seen, to count what overlaps.
        var held = new List<(bool side, int lane, double start, double end)>();
        for (int s = 0; s < sections.Count; s++)
        {
            var section = (JObject)sections[s];
            bool mustHit = (bool?)section["mustHitSection"] ?? false;
            // A section's time window follows from its position alone: with 125 ms steps, section
            // 2 runs from 4000 to 6000 ms.
            double sectionStart = s * 16 * stepMs;
            double sectionEnd = (s + 1) * 16 * stepMs;
            if (section["sectionNotes"] is not JArray notes)
            {
                problems.Add($"{name}: section {s} has no sectionNotes");
                continue;
            }
            foreach (var token in notes)
            {
                // Extra elements are accepted if numeric, but only the first three are read. A
                // malformed entry is skipped and not counted.
                if (token is not JArray entry || entry.Count < 3 || entry.Any(v => v.Type is not (JTokenType.Integer or JTokenType.Float)))
                {
                    problems.Add($"{name}: section {s} has a malformed note {token}");
                    continue;
                }
                double time = (double)entry[0];
                int lane = (int)(double)entry[1];
                double sustain = (double)entry[2];
                count++;
                if (lane < 0 || lane > 7)
                {
                    problems.Add($"{name}: lane {lane} at {time} ms");
                }
                if (time < previousTime)
                {
                    problems.Add($"{name}: note at {time} ms comes after one at {previousTime} ms");
                }
                previousTime = time;
                // Written times are rounded, so a note on a bar line may land slightly before it.
                // Shifting both ends by 0.01 ms keeps neighbouring windows free of gaps and
                // overlaps: with a border at 4000 ms, 3999.995 belongs to the later section.
                if (time < sectionStart - 0.01 || time >= sectionEnd - 0.01)
                {
                    problems.Add($"{name}: note at {time} ms lies outside its section {s}");
                }
                if (!onsets.Contains(Micros(time)))
                {
                    problems.Add($"{name}: note at {time} ms is on no note of the music");
                }
                if (sustain < 0 || time + sustain > lengthSeconds * 1000)
                {
                    problems.Add($"{name}: note at {time} ms holds past the end of the song");
                }
                // Undoes the lane coding of the writer: code 6 in a must-hit section is the
                // opponent's lane 2.
                bool side = lane > 3 ? !mustHit : mustHit;
                int l = lane % 4;
                int active = 0;
                // Earlier notes stay in the list for the whole chart, so a hold that crosses a bar
                // line is still compared with notes of the next section. Both ends are inclusive:
                // a hold ending at 1000 ms overlaps a note starting at 1000 ms.
                foreach (var h in held)
                {
                    if (h.side == side && h.start <= time + sustain && time <= h.end)
                    {
                        if (h.lane == l)
                        {
                            problems.Add($"{name}: note at {time} ms overlaps another on the same lane");
                        }
                        active++;
                    }
                }
                // The current note is not in the list yet, so two overlapping earlier notes make
                // it the third.
                if (active >= 2)
                {
                    problems.Add($"{name}: more than two notes at once for one side at {time} ms");
                }
                held.Add((side, l, time, time + sustain));
            }
        }
        return count;
    }

    /// <summary>
    /// Stricter on lanes than song charts, allowing only codes 0 to 3, but looser on order: times
    /// may not go back within a lane, while different lanes may interleave freely.
    /// </summary>
    static void CheckCalibration(string chartPath, string clipPath, bool requireMustHit, List<string> problems)
    {
        string name = Path.GetFileName(chartPath);
        var root = JObject.Parse(File.ReadAllText(chartPath));
        var sections = (JArray)root["song"]!["notes"]!;
        double clip = AudioFile.OggSeconds(clipPath);
        var lastPerLane = new double[4];
        Array.Fill(lastPerLane, double.NegativeInfinity);
        bool anyMustHit = false;
        foreach (JObject section in sections.Cast<JObject>())
        {
            anyMustHit |= (bool?)section["mustHitSection"] ?? false;
            foreach (JArray entry in ((JArray)section["sectionNotes"]!).Cast<JArray>())
            {
                double time = (double)entry[0];
                int lane = (int)(double)entry[1];
                if (lane is < 0 or > 3)
                {
                    problems.Add($"{name}: lane code {lane} (only 0-3 may be used)");
                    // Skipping here also keeps the lane a valid index into the four-element array
                    // below.
                    continue;
                }
                if (time < lastPerLane[lane])
                {
                    problems.Add($"{name}: lane {lane} out of time order at {time} ms");
                }
                lastPerLane[lane] = time;
                if (time > clip * 1000)
                {
                    problems.Add($"{name}: note at {time} ms after the clip's end");
                }
            }
        }
        // Only the flag counts, so a must-hit section without notes satisfies this.
        if (requireMustHit && !anyMustHit)
        {
            problems.Add($"{name}: no must-hit section to tap along");
        }
    }
}
