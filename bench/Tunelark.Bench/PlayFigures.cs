using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.Rendering;

namespace Tunelark.Bench;

/// <summary>
/// Plays a crafted chart in autoplay, headless or in a window, and prints one JSON line of figures: frame mean
/// (wall clock of the engine's frames), frames per second, CPU time of the process per frame (all threads, the
/// software renderer's included), managed bytes per frame, live notes, sprites drawn, notes judged and peak
/// memory. The chart keeps <c>--live N</c> notes spawned at once (notes spawn two seconds before their time) and
/// holds <c>--notes</c> notes in all, so charts of different lengths can be played at the same density.
/// </summary>
public static class PlayFigures
{
    public static int Run(string[] args)
    {
        int live = 300, total = -1;
        double seconds = 10;
        bool window = false, profile = false;
        string? shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--live": live = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--notes": total = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--window": window = true; break;
                case "--profile": profile = true; break;
                case "--screenshot": shot = args[++i]; break;
                case "--fixed-dt": _fixedDt = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        double rate = live / 2.0; // notes per second
        if (total < 0) total = (int)(rate * (seconds + 6));
        string folder = BenchBoot.NewFolder("figures");
        _shot = shot;
        BenchBoot.Start(Path.Combine(folder, "data"), window: window);
        try
        {
            return Play(folder, live, rate, total, seconds, window, profile);
        }
        finally
        {
            BenchBoot.Stop(folder);
        }
    }

    private static int Play(string folder, int live, double rate, int total, double seconds, bool window, bool profile)
    {
        float dt = BenchBoot.Step;
        var play = BenchBoot.PlayUntilStarted(MakeSong(folder, rate, total, seconds + 8, holds: true), 4, window && _fixedDt <= 0 ? 0.0166f : dt);
        // The first notes are due 2.5 s into the song and enter the view from below: measuring starts at 3.5 s, when
        // the lanes are full from top to bottom, so the first spawns, the warm-up of every path and a half-empty
        // view are left out (the raw program draws the mean number of arrows over the whole view).
        while (play.stopwatch.ElapsedSeconds < MeasureFromSeconds) Step(window, dt);
        int hitsBefore = play.judgedHits.Count;
        AllocationTypes? types = null;
        if (profile)
        {
            Engine.allocationProfile = new Dictionary<string, long>();
            types = new AllocationTypes { on = true };
        }
        long frames = 0, bytes = 0, liveSum = 0, spriteSum = 0, shownSum = 0, piecesSum = 0, endsSum = 0;
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        // Frames are timed without this loop's own counting of notes on screen (a walk over every live note),
        // which the game does not do and the raw program does not pay for either.
        long stepTicks = 0;
        while (window ? clock.Elapsed.TotalSeconds < seconds : frames < seconds * 120)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            Step(window, dt);
            stepTicks += Stopwatch.GetTimestamp() - started;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (frames == 200 && _shot != null)
            {
                Engine.backend.CaptureScreenshot(Path.GetFullPath(_shot));
                Console.Error.WriteLine($"screenshot frame: {NotesOnScreen(play, Shown.Arrows)} arrows, {NotesOnScreen(play, Shown.HoldPieces)} hold pieces, {NotesOnScreen(play, Shown.HoldEnds)} hold ends on screen");
            }
            liveSum += LiveNotes(play);
            shownSum += NotesOnScreen(play, Shown.Arrows);
            piecesSum += NotesOnScreen(play, Shown.HoldPieces);
            endsSum += NotesOnScreen(play, Shown.HoldEnds);
            spriteSum += RenderPipeline.drawnSprites;
        }
        double wallMs = stepTicks * 1000.0 / Stopwatch.Frequency;
        var proc = Process.GetCurrentProcess();
        double cpuMs = (proc.TotalProcessorTime - cpuBefore).TotalMilliseconds;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{{\"mode\":\"{(window ? "window" : "headless")}\",\"live\":{live},\"chartNotes\":{total},\"frames\":{frames},\"frameMsMean\":{wallMs / frames:0.0000},\"fps\":{frames * 1000.0 / wallMs:0.0},\"cpuMsPerFrame\":{cpuMs / frames:0.00},\"bytesPerFrame\":{(double)bytes / frames:0.0},\"liveNotesMean\":{(double)liveSum / frames:0.0},\"notesOnScreenMean\":{(double)shownSum / frames:0.0},\"holdPiecesOnScreenMean\":{(double)piecesSum / frames:0.0},\"holdEndsOnScreenMean\":{(double)endsSum / frames:0.0},\"spritesDrawnMean\":{(double)spriteSum / frames:0.0},\"judgedHits\":{play.judgedHits.Count - hitsBefore},\"peakRssMB\":{proc.PeakWorkingSet64 / 1e6:0.0}{ExtraStats()}}}");
        Console.WriteLine(line);
        if (Engine.allocationProfile is { } p)
            foreach (var kv in p.OrderByDescending(kv => kv.Value).Take(15))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {kv.Key}: {(double)kv.Value / frames:0.0} B/frame"));
        if (types != null)
        {
            types.on = false;
            lock (types.ticks)
                foreach (var kv in types.ticks.OrderByDescending(kv => kv.Value).Take(15)) Console.WriteLine($"  type {kv.Key}: {kv.Value} ticks");
        }
        return 0;
    }

    /// <summary>Draw-call figures where the engine counts them (left out on builds that do not).</summary>
    private static string ExtraStats()
    {
        var type = typeof(RenderPipeline).Assembly.GetType("Tunelark.Platform.Rendering.DrawCounter");
        if (type == null) return "";
        double calls = Convert.ToDouble(type.GetProperty("drawCallsPerFrame")!.GetValue(null), CultureInfo.InvariantCulture);
        double switches = Convert.ToDouble(type.GetProperty("textureSwitchesPerFrame")!.GetValue(null), CultureInfo.InvariantCulture);
        return string.Create(CultureInfo.InvariantCulture, $",\"drawCallsPerFrame\":{calls:0.0},\"textureSwitchesPerFrame\":{switches:0.0}");
    }

    private static string? _shot;
    /// <summary>A window run's frame time when set (<c>--fixed-dt S</c>), so that its screenshot is the same picture from run to run.</summary>
    private static float _fixedDt;

    private static void Step(bool window, float dt)
    {
        if (window) Engine.Step(_fixedDt > 0 ? _fixedDt : Math.Min(0.25f, (float)FrameClock()));
        else Engine.Step(dt);
    }

    private static long _last = Stopwatch.GetTimestamp();

    private static double FrameClock()
    {
        long now = Stopwatch.GetTimestamp();
        double s = (now - _last) / (double)Stopwatch.Frequency;
        _last = now;
        return s;
    }

    /// <summary>What the note camera shows of the live notes: arrows, or the pieces of holds, or their ends.</summary>
    private enum Shown { Arrows, HoldPieces, HoldEnds }

    /// <summary>
    /// Live notes of one kind that the note camera shows in the window: active, not faded out (a hold piece past
    /// the strum line while held is clear), with their centre within half an arrow of the window's edges.
    /// </summary>
    private static int NotesOnScreen(Song s, Shown kind)
    {
        var cam = s.uiCamera;
        if (cam == null) return 0;
        float bottom = Screen.height + OnScreenMargin;
        int n = 0;
        foreach (var lists in new[] { s.player1NotesObjects, s.player2NotesObjects })
            for (int l = 0; l < lists.Count; l++)
                for (int i = 0; i < lists[l].Count; i++)
                {
                    var note = lists[l][i];
                    var k = !note.susNote ? Shown.Arrows : note.lastSusNote ? Shown.HoldEnds : Shown.HoldPieces;
                    if (k != kind || !note.gameObject.activeInHierarchy || note.sprite is not { enabled: true } sprite || sprite.color.a <= 0) continue;
                    float y = cam.WorldToScreenPoint(note.transform.position).Y;
                    if (y > -OnScreenMargin && y < bottom) n++;
                }
        return n;
    }

    /// <summary>Half an arrow as the play camera shows it at 1280×720, in window pixels.</summary>
    private const float OnScreenMargin = 35;

    private static int LiveNotes(Song s)
    {
        int n = 0;
        for (int l = 0; l < s.player1NotesObjects.Count; l++) n += s.player1NotesObjects[l].Count;
        for (int l = 0; l < s.player2NotesObjects.Count; l++) n += s.player2NotesObjects[l].Count;
        return n;
    }

    /// <summary>
    /// A chart of <paramref name="total"/> notes at <paramref name="rate"/> per second from 2.5 s, over both sides and
    /// all lanes, on the Skyline stage. With <paramref name="holds"/> one run of eight notes in eight (one note per
    /// lane) is held for <see cref="HoldMs"/>, so both sides draw hold pieces.
    /// </summary>
    internal static WeekSong MakeSong(string folder, double rate, int total, double seconds, bool holds = false)
    {
        var sb = new StringBuilder("{\"song\":{\"song\":\"Figures\",\"notes\":[");
        const int perSection = 200;
        int sections = Math.Max(1, (total + perSection - 1) / perSection);
        for (int s = 0; s < sections; s++)
        {
            if (s > 0) sb.Append(',');
            sb.Append("{\"lengthInSteps\":16,\"mustHitSection\":").Append(s % 2 == 0 ? "true" : "false").Append(",\"sectionNotes\":[");
            for (int n = 0; n < perSection && s * perSection + n < total; n++)
            {
                int i = s * perSection + n;
                if (n > 0) sb.Append(',');
                double t = 2500 + i * 1000.0 / rate;
                int hold = holds && i / 8 % 8 == 0 ? HoldMs : 0;
                sb.Append('[').Append(t.ToString("0.###", CultureInfo.InvariantCulture)).Append(',').Append(i % 8).Append(',').Append(hold).Append(']');
            }
            sb.Append("]}");
        }
        sb.Append("],\"bpm\":150,\"needsVoices\":true,\"player1\":\"lark\",\"player2\":\"vandrel\",\"speed\":2}}");
        WriteSilence(Path.Combine(folder, "Inst.wav"), seconds);
        WriteSilence(Path.Combine(folder, "Voices.wav"), seconds);
        return new WeekSong { songName = "Figures", sceneName = "Stage_Skyline", chart = sb.ToString(), folder = folder, instrumentalsFile = "Inst.wav", vocalsFile = "Voices.wav" };
    }

    /// <summary>Song time at which the figures start to be measured.</summary>
    private const double MeasureFromSeconds = 3.5;

    /// <summary>Length of a held note in the figures' chart: three steps at its 150 BPM.</summary>
    internal const int HoldMs = 300;

    private static void WriteSilence(string path, double seconds)
    {
        const int rate = 22050;
        int frames = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + frames * 4); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 4);
        w.Write(new byte[frames * 4]);
    }
}
