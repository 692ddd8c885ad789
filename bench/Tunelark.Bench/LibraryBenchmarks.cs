using BenchmarkDotNet.Attributes;
using Tunelark.Content;
using Tunelark.Menus;
using Tunelark.Platform;

namespace Tunelark.Bench;

/// <summary>Writes a library of bundles of second-generation songs (records, a small "Inst.ogg", one small chart) to a folder.</summary>
internal static class LibraryOnDisk
{
    public static string Make(int songs, int perBundle)
    {
        string root = Path.Combine(Path.GetTempPath(), "tunelark-bench-lib-" + Guid.NewGuid().ToString("N"));
        string bundles = root + "/Bundles";
        for (int i = 0; i < songs; i++)
        {
            string bundle = bundles + "/Bundle" + (i / perBundle).ToString("D3");
            if (i % perBundle == 0)
            {
                Directory.CreateDirectory(bundle);
                File.WriteAllText(bundle + "/bundle-meta.json", "{\"bundleName\":\"Bundle " + i / perBundle + "\",\"authorName\":\"Bench\"}");
            }
            string song = bundle + "/Song" + i.ToString("D4");
            Directory.CreateDirectory(song);
            File.WriteAllText(song + "/meta.json", "{\"Song Name\":\"Song " + i + "\",\"Song Credits\":{\"Composer\":\"A\",\"Charter\":\"B\"},\"Song Difficulties\":{\"Easy\":{\"r\":0.0,\"g\":1.0,\"b\":1.0,\"a\":1.0},\"Hard\":{\"r\":1.0,\"g\":0.0,\"b\":0.0,\"a\":1.0}},\"Song Description\":\"A song of the benchmark library.\"}");
            File.WriteAllBytes(song + "/Inst.ogg", new byte[64]);
            // A small chart whose density varies from song to song, so facts and ratings differ as in a real library.
            var notes = new System.Text.StringBuilder();
            for (int n = 0; n < 4 + i % 29; n++) notes.Append(n == 0 ? "" : ",").Append('[').Append(n * (90 + i % 400)).Append(',').Append(n % 4).Append(",0]");
            File.WriteAllText(song + "/Chart-hard.json", "{\"song\":{\"song\":\"Song " + i + "\",\"notes\":[{\"lengthInSteps\":16,\"mustHitSection\":true,\"sectionNotes\":[" + notes
                + "]}],\"bpm\":" + (80 + i % 140) + ",\"needsVoices\":false,\"player1\":\"lark\",\"player2\":\"vandrel\",\"speed\":1}}");
        }
        return root;
    }
}

/// <summary>
/// The second-generation scan of a 1,000-song library (50 bundles of 20) against a bare walk that lists the same
/// folders and reads the same "bundle-meta.json" and "meta.json" files. The budget is a ratio of at most 1.5.
/// </summary>
[MemoryDiagnoser]
public class LibraryScanBenchmarks
{
    private string _root = "";
    private string _bundles = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = LibraryOnDisk.Make(1000, 20);
        _bundles = _root + "/Bundles";
        Log.echoToConsole = false;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [Benchmark(Baseline = true)]
    public int BareWalk()
    {
        int n = 0;
        foreach (var bundle in Directory.GetDirectories(_bundles))
        {
            n += File.ReadAllText(bundle + "/bundle-meta.json").Length;
            foreach (var song in Directory.GetDirectories(bundle)) n += File.ReadAllText(song + "/meta.json").Length;
        }
        return n;
    }

    [Benchmark]
    public int ScanBundles()
    {
        int n = 0;
        foreach (var b in LibraryScan.ScanBundles(_bundles, new Dictionary<string, string>())) n += b.songs.Count;
        return n;
    }
}

/// <summary>
/// The main menu's play screen, headless: opening it (the call that starts the worker's walk, the "Base Game"
/// bundle's rows and one frame) and one frame while the list scrolls with the one bundle open, for a library of
/// 10 and of 10,000 songs. The budgets: opening within twice the time with 10 songs plus 5 ms, and the scrolling
/// frame as cheap with 10,000 as with 10. <see cref="LibraryFigures"/> follows a whole walk frame by frame.
/// </summary>
[MemoryDiagnoser]
public class PlayScreenBenchmarks
{
    private string _root = "";
    private MenuV2 _menu = null!;
    private float _step = 40;

    [Params(10, 10000)]
    public int Songs { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = LibraryOnDisk.Make(Songs, Songs);
        BenchBoot.Start(_root);
        SceneManager.LoadScene("Title");
        Engine.Step(1f / 120f);
        _menu = MenuV2.Instance!;
        _menu.OpenPlayScreen();
        for (int i = 0; i < 300 || !_menu.factsReady; i++) { Engine.Step(1f / 120f); if (!_menu.factsReady) Thread.Sleep(1); }
        var bundle = _menu.bundles[^1];
        bundle.ToggleSongsVisibility();
        for (int i = 0; i < 10; i++) Engine.Step(1f / 120f);
    }

    [GlobalCleanup]
    public void Cleanup() => BenchBoot.Stop(_root);

    [Benchmark]
    public int OpenPlayScreen()
    {
        _menu.ReloadSongList();
        // One frame, so the rows it replaced are destroyed and the new ones are laid out and drawn.
        Engine.Step(1f / 120f);
        return _menu.bundles.Count;
    }

    [Benchmark]
    public void ScrollFrame()
    {
        var browser = _menu.browser!;
        float next = browser.scrollOffset + _step;
        if (next >= browser.contentHeight - 600 || next <= 0) _step = -_step;
        browser.scrollOffset = next;
        Engine.Step(1f / 120f);
    }
}
