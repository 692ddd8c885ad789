using System.Diagnostics;
using System.Globalization;
using Tunelark.Content;
using Tunelark.Editors;
using Tunelark.Platform;

namespace Tunelark.Bench;

/// <summary>
/// The chart editor on a long chart, headless or in a window, with one JSON line of figures: the frames while the
/// music plays and the timeline scrolls with it (mean frame time, frames per second, managed bytes per frame,
/// notes on the timeline), then the time to undo 1,000 edits and draw the next frame. The chart is the one
/// <c>play</c> plays at the same <c>--live</c> density (<c>--notes</c> in all), and <c>--on-screen N</c> zooms the
/// timeline to show as many notes as play's <c>notesOnScreenMean</c>, so the two lines compare.
/// </summary>
public static class EditorFigures
{
    public static int Run(string[] args)
    {
        int live = 300, total = 10_000, onScreen = 0;
        double seconds = 10;
        bool window = false, profile = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--live": live = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--notes": total = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--window": window = true; break;
                case "--profile": profile = true; break;
                case "--on-screen": onScreen = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        string folder = Path.Combine(Path.GetTempPath(), "tunelark-editor-figures-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            return Measure(folder, live / 2.0, total, seconds, window, onScreen, profile);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static int Measure(string folder, double rate, int total, double seconds, bool window, int onScreen, bool profile)
    {
        Log.echoToConsole = false;
        string data = Path.Combine(folder, "data");
        Engine.Boot(new EngineOptions
        {
            headless = !window,
            fixedDeltaTime = window ? 0f : 1f / 120f,
            dataFolder = data,
            assetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
            windowWidth = 1280,
            windowHeight = 720,
            targetFps = 0,
            vsync = false,
        });
        FontAsset.defaultFont = new FontAsset(Assets.PathOf("fonts/DejaVuSans-Bold.ttf"));
        GameHost.RegisterScenes();
        Settings.SettingsBootstrap.EnsureCreated();
        string bundle = LibraryScan.BundlesFolder + "/Figures";
        string songDir = bundle + "/Figures";
        Directory.CreateDirectory(songDir);
        double songSeconds = 2.5 + total / rate + 4;
        var song = PlayFigures.MakeSong(songDir, rate, total, songSeconds);
        File.WriteAllText(songDir + "/Chart-hard.json", song.chart);
        File.Move(songDir + "/Inst.wav", songDir + "/Inst.ogg");
        File.Move(songDir + "/Voices.wav", songDir + "/Voices.ogg");
        LibraryRecords.Write(bundle + "/" + BundleMeta.FileName, new BundleMeta { bundleName = "Figures", authorName = "" });
        var meta = new SongMetaV2 { songName = "Figures", songDifficulties = new OrderedDictionary<string, Color> { ["Hard"] = new Color(1, 0, 0, 1) } };
        LibraryRecords.Write(songDir + "/meta.json", meta);
        string? error = ChartEditor.OpenFromCommandLine("Figures/Figures", "Hard");
        if (error != null) { Console.Error.WriteLine(error); return 1; }
        var wait = Stopwatch.StartNew();
        while (ChartEditorSession.current?.instClip is not { isDone: true } && wait.Elapsed.TotalSeconds < 120)
        {
            Engine.Step(window ? 0.0166f : 1f / 120f);
            Thread.Sleep(2);
        }
        var s = ChartEditorSession.current!;
        var playback = ChartPlayback.instance!;
        // --on-screen N zooms the timeline so that it shows N notes, as many as the play scene shows at that density.
        if (onScreen > 0) s.zoom = (float)(((RectTransform)ChartTimelineView.instance!.transform).size.Y / (onScreen / rate * 1000));
        ChartEditor.instance!.MoveCursor(2500);
        playback.Play();
        // One second of playing first, so that the warm-up of every path is left out.
        double start = Time.unscaledTimeAsDouble;
        while (Time.unscaledTimeAsDouble - start < 1.0) Step(window);
        if (profile) Engine.allocationProfile = new Dictionary<string, long>();
        long frames = 0, bytes = 0, shownSum = 0;
        var clock = Stopwatch.StartNew();
        long stepTicks = 0;
        while (window ? clock.Elapsed.TotalSeconds < seconds : frames < seconds * 120)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            Step(window);
            stepTicks += Stopwatch.GetTimestamp() - started;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            shownSum += NotesOnTimeline(s);
        }
        playback.Stop();
        if (Engine.allocationProfile is { } p)
        {
            foreach (var kv in p.OrderByDescending(kv => kv.Value).Take(10))
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {kv.Key}: {(double)kv.Value / frames:0.0} B/frame"));
            Engine.allocationProfile = null;
        }
        double wallMs = stepTicks * 1000.0 / Stopwatch.Frequency;

        // 1,000 edits, then all of them undone at once and the next frame drawn; the second round is the one
        // reported, so that compiling the paths is left out.
        double undoMs = 0;
        int undone = 0;
        for (int round = 0; round < 2; round++)
        {
            // Spread over the chart, as a session of edits would be.
            int target = s.document.history.position + 1000;
            for (int i = 0; s.document.history.position < target; i++) s.document.PlaceNote(2501 + i * 61.7m, i % 8);
            Step(window);
            long undoStart = Stopwatch.GetTimestamp();
            undone = 0;
            while (undone < 1000 && s.document.Undo()) undone++;
            Step(window);
            undoMs = (Stopwatch.GetTimestamp() - undoStart) * 1000.0 / Stopwatch.Frequency;
        }

        var proc = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"mode\":\"{(window ? "window" : "headless")}\",\"chartNotes\":{s.document.noteCount},\"frames\":{frames},\"frameMsMean\":{wallMs / frames:0.0000},\"fps\":{frames * 1000.0 / wallMs:0.0},\"bytesPerFrame\":{(double)bytes / frames:0.0},\"notesOnScreenMean\":{(double)shownSum / frames:0.0},\"undo1000Ms\":{undoMs:0.00},\"undone\":{undone},\"peakRssMB\":{proc.PeakWorkingSet64 / 1048576.0:0.0}}}"));
        Engine.Shutdown();
        return 0;
    }

    private static void Step(bool window)
    {
        if (!window) { Engine.Step(1f / 120f); return; }
        long now = Stopwatch.GetTimestamp();
        Engine.Step(Math.Min(0.25f, (float)((now - _last) / (double)Stopwatch.Frequency)));
        _last = now;
    }

    private static long _last = Stopwatch.GetTimestamp();

    /// <summary>Notes whose heads the timeline shows this frame.</summary>
    private static int NotesOnTimeline(ChartEditorSession s)
    {
        var view = ChartTimelineView.instance;
        if (view == null) return 0;
        float h = ((RectTransform)view.transform).size.Y;
        double top = view.TimeAtY(h, s), bottom = view.TimeAtY(0, s);
        var notes = s.document.notes;
        int n = 0;
        for (int i = s.document.FirstAtOrAfter(top); i < notes.Length && (double)notes[i].time <= bottom; i++) n++;
        return n;
    }
}
