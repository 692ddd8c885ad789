using System.Diagnostics;
using Tunelark.Menus;
using Tunelark.Platform;

namespace Tunelark.Bench;

/// <summary>
/// The play screen with a library of N songs, headless: the frame thread's time to open the list (the call and its
/// first frame), the longest frame while the worker's bundles arrive, the total frame-thread time until every
/// bundle has its row and every song its facts, the wall time until then, sorting and filtering the whole list
/// (every bundle open), and the managed memory the library keeps. Each size runs in a process of its own.
/// <c>dotnet run -c Release --project bench/Tunelark.Bench -- library --songs 10000 [--per-bundle 100] [--profile]</c> (--profile: what every thread
/// allocates while the bundles arrive, by type)
/// </summary>
public static class LibraryFigures
{
    public static int Run(string[] args)
    {
        int songs = 10_000, perBundle = 100;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--songs") songs = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--per-bundle") perBundle = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        string root = LibraryOnDisk.Make(songs, Math.Min(perBundle, songs));
        try
        {
            Log.echoToConsole = false;
            Engine.Boot(new EngineOptions { headless = true, fixedDeltaTime = 1f / 120f, dataFolder = root, assetsFolder = Path.Combine(AppContext.BaseDirectory, "assets") });
            FontAsset.defaultFont = new FontAsset(Assets.PathOf("fonts/DejaVuSans-Bold.ttf"));
            GameHost.RegisterScenes();
            SceneManager.LoadScene("Title");
            Engine.Step(1f / 120f);
            var menu = MenuV2.Instance!;
            var first = Stopwatch.StartNew();
            menu.OpenPlayScreen();
            while (!menu.factsReady) { Engine.Step(1f / 120f); Thread.Sleep(1); }
            Console.WriteLine($"songs {songs}: the first walk, reading every chart, listed every song with its facts after {first.Elapsed.TotalMilliseconds:0} ms");
            // Warm: a second opening is what is measured, as a player pressing F5 or coming back from a play sees it.
            // The walk at start read every chart; the first measured one may still find facts to write; the last
            // is what a player sees on F5 or back from a play (facts from library-facts.json).
            for (int pass = 0; pass < 3; pass++) Measure(menu, songs, pass == 2, pass == 2 && Array.IndexOf(args, "--profile") >= 0);
            // The library's memory: the heap with it listed, against the heap with an empty library listed.
            long full = Settled();
            string library = menu._songsFolder;
            menu._songsFolder = root + "/Empty";
            Directory.CreateDirectory(menu._songsFolder);
            Measure(menu, 0, false);
            long empty = Settled();
            menu._songsFolder = library;
            Console.WriteLine($"songs {songs}: the listed library keeps {(full - empty) / (1024.0 * 1024.0):0.0} MiB of managed memory");
            Engine.Shutdown();
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        return 0;
    }

    private static double _longestPause;
    private static int _longestPauseGeneration;
    private static long _lastGc;

    /// <summary>The pause of the last collection when one ran since the last look (collections between two looks are missed).</summary>
    private static void NoteLongestPause()
    {
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        if (info.Index == _lastGc) return;
        _lastGc = info.Index;
        double ms = 0;
        foreach (var p in info.PauseDurations) ms += p.TotalMilliseconds;
        if (ms > _longestPause) { _longestPause = ms; _longestPauseGeneration = info.Generation; }
    }

    private static long Settled()
    {
        for (int i = 0; i < 3; i++) Engine.Step(1f / 120f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    private static void Measure(MenuV2 menu, int songs, bool print, bool profile = false)
    {
        Settled();
        using var types = profile ? new AllocationTypes { on = true } : null;
        long allocated = GC.GetAllocatedBytesForCurrentThread(), allThreads = GC.GetTotalAllocatedBytes(true);
        int collections = GC.CollectionCount(0);
        var paused = GC.GetTotalPauseDuration();
        var clock = Stopwatch.StartNew();
        var frame = Stopwatch.StartNew();
        menu.ReloadSongList();
        Engine.Step(1f / 120f);
        double open = frame.Elapsed.TotalMilliseconds, longest = 0, total = open;
        int frames = 1;
        bool longestCollected = false;
        long mostInFrame = 0;
        _longestPause = 0;
        _longestPauseGeneration = -1;
        _lastGc = GC.GetGCMemoryInfo(GCKind.Any).Index;
        while (!menu.factsReady)
        {
            int gcs = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame.Restart();
            Engine.Step(1f / 120f);
            double ms = frame.Elapsed.TotalMilliseconds;
            mostInFrame = Math.Max(mostInFrame, GC.GetAllocatedBytesForCurrentThread() - before);
            NoteLongestPause();
            if (ms > longest) { longest = ms; longestCollected = GC.CollectionCount(0) != gcs; }
            total += ms;
            frames++;
            Thread.Sleep(1);
        }
        double ready = clock.Elapsed.TotalMilliseconds;
        if (types != null)
        {
            types.on = false;
            lock (types.ticks)
                foreach (var (type, n) in types.ticks.OrderByDescending(kv => kv.Value).Take(15)) Console.WriteLine($"  about {n * 100} KB of {type} (every thread)");
        }
        long arrival = GC.GetAllocatedBytesForCurrentThread() - allocated, arrivalAll = GC.GetTotalAllocatedBytes(true) - allThreads;
        collections = GC.CollectionCount(0) - collections;
        double pausedMs = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
        var browser = menu.browser!;
        foreach (var row in browser.bundleRows) row.expanded = true;
        browser.Relayout();
        long mark = GC.GetAllocatedBytesForCurrentThread();
        frame.Restart();
        browser.SetSortOrder(SongSort.Key.Rating);
        double sort = frame.Elapsed.TotalMilliseconds;
        long sortBytes = GC.GetAllocatedBytesForCurrentThread() - mark;
        mark = GC.GetAllocatedBytesForCurrentThread();
        frame.Restart();
        browser.SetFilter("bpm>100 song 1");
        double filter = frame.Elapsed.TotalMilliseconds;
        long filterBytes = GC.GetAllocatedBytesForCurrentThread() - mark;
        browser.SetFilter("");
        browser.SetSortOrder(SongSort.Key.Title);
        foreach (var row in browser.bundleRows) row.expanded = false;
        browser.Relayout();
        if (!print) return;
        Console.WriteLine($"songs {songs}: open {open:0.00} ms (call + first frame), longest later frame {longest:0.00} ms{(longestCollected ? " (a collection ran in it)" : "")}, frame-thread total {total:0.0} ms over {frames} frames, all listed with their facts after {ready:0} ms; sort by rating {sort:0.00} ms, filter {filter:0.00} ms");
        Console.WriteLine($"songs {songs}: the frame thread allocated {arrival / 1024.0:0} KiB while the bundles arrived (at most {mostInFrame / 1024.0:0.0} KiB in one frame), {sortBytes / 1024.0:0.0} KiB sorting, {filterBytes / 1024.0:0.0} KiB filtering; every thread {arrivalAll / (1024.0 * 1024.0):0.0} MiB, {collections} collections pausing {pausedMs:0.0} ms in all, the longest seen {_longestPause:0.0} ms (generation {_longestPauseGeneration})");
    }
}
