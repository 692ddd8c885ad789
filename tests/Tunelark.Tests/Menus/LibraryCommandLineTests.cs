/*
 * Runs the game's command line inside the test process and checks its exit codes, its printed text
 * and the files it leaves. The tests write bundles with LibraryFixture, call Run or RunWithOutput
 * with arguments, and then read the library, the stats or the replay from a data folder of their
 * own. The console streams are shared by the whole process, so both helpers swap them for the call
 * and put them back afterwards.
 */
using Newtonsoft.Json.Linq;
using Tunelark.Content;
using Tunelark.Tests.Content;

namespace Tunelark.Tests.Menus;

public sealed class LibraryCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the fresh Guid keeps one test's library out
    /// of another's.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tunelark-libcl-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that created nothing still ends cleanly, as does one whose files are still in use.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Adds standard output to what Run captures. The text is read after Run returns, and the
    /// finally block restores the console even if the run throws.
    /// </summary>
    private (int code, string output, string errors) RunWithOutput(params string[] args)
    {
        var savedOut = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            var (code, errors) = Run(args);
            return (code, output.ToString(), errors);
        }
        finally { Console.SetOut(savedOut); }
    }

    [Fact]
    public void Install_puts_a_bundle_in_its_library_keeps_an_installed_one_unless_replace_and_says_where()
    {
        // The source lies beside the data folder, not in it, so Dispose does not remove it and the
        // finally block below must.
        string source = LibraryFixture.Bundle(_data + "-src", "Folder", "New Pack");
        LibraryFixture.Song(source, "Tap");
        try
        {
            var (code, output, errors) = RunWithOutput("--data-dir", _data, "--install", source);
            Assert.True(code == 0, errors);
            // The installed folder takes the bundle's name, "New Pack", and not the name of the
            // source folder, "Folder".
            string target = _data + "/Bundles/New Pack";
            Assert.Equal($"Installed \"New Pack\" in {target}: 1 song to play in the song browser.", output.Trim());
            Assert.True(File.Exists(target + "/Tap/Chart-hard.json"));

            // A marker for whether the folder was replaced: it must survive the refused install,
            // which exits with 3, and be gone after --replace.
            File.WriteAllText(target + "/mine.txt", "kept");
            (code, _, errors) = RunWithOutput("--data-dir", _data, "--install", source);
            Assert.Equal(3, code);
            Assert.Contains("already installed", errors);
            Assert.True(File.Exists(target + "/mine.txt"));

            (code, _, errors) = RunWithOutput("--data-dir", _data, "--install", source, "--replace");
            Assert.True(code == 0, errors);
            Assert.False(File.Exists(target + "/mine.txt"));

            Directory.CreateDirectory(_data + "-src/NotABundle");
            (code, _, errors) = RunWithOutput("--data-dir", _data, "--install", _data + "-src/NotABundle");
            Assert.Equal(4, code);
            Assert.Contains("bundle-meta.json", errors);
            (code, _, _) = RunWithOutput("--data-dir", _data, "--install", _data + "/nothing-here.zip");
            // A path that does not exist gives the same code as a folder without bundle-meta.json.
            Assert.Equal(4, code);
        }
        finally { Directory.Delete(_data + "-src", true); }
    }

    [Fact]
    public void Install_takes_an_address_and_reports_a_failed_download()
    {
        using var server = new Tunelark.Tests.Harness.LoopbackHttpServer();
        string zip = Tunelark.Tests.Platform.SafeZipTests.BuildZip(Path.GetTempFileName(),
            ("bundle-meta.json", "{\"bundleName\":\"Web Pack\",\"authorName\":\"W\"}", 0),
            ("Song/meta.json", "{\"Song Name\":\"Song\",\"Song Difficulties\":{\"Hard\":{\"r\":1.0,\"g\":0.0,\"b\":0.0,\"a\":1.0}}}", 0),
            ("Song/Inst.ogg", "audio", 0),
            ("Song/Chart-hard.json", LibraryFixture.Chart("Song"), 0));
        // The server answers from bytes in memory, so the archive on disk can be deleted before
        // the install runs.
        server.OnBytes("/pack.zip", File.ReadAllBytes(zip));
        server.OnStatus("/gone.zip", 404);
        File.Delete(zip);

        var (code, output, errors) = RunWithOutput("--data-dir", _data, "--install", server.Url("/pack.zip"));
        Assert.True(code == 0, errors);
        Assert.Contains("Installed \"Web Pack\" in " + _data + "/Bundles/Web Pack", output);
        Assert.True(File.Exists(_data + "/Bundles/Web Pack/Song/Chart-hard.json"));
        // The archive is downloaded into the data folder's tmp folder and must not stay there once
        // the bundle is installed.
        Assert.False(File.Exists(_data + "/tmp/bundle.zip"), "the downloaded archive is removed");

        (code, _, errors) = RunWithOutput("--data-dir", _data, "--install", server.Url("/gone.zip"));
        Assert.Equal(4, code);
        Assert.Contains("could not be downloaded", errors);
    }

    [Fact]
    public void List_songs_prints_each_playable_song_with_its_difficulties_bpm_and_length()
    {
        var pack = LibraryFixture.Bundle(_data + "/Bundles", "Pack", "My Pack");
        LibraryFixture.Song(pack, "Tap", difficulties: new[] { "Easy", "Hard" }, chart: LibraryFixture.Chart("Tap", bpm: 174));
        var half = LibraryFixture.Song(pack, "Half", difficulties: new[] { "Easy", "Hard" });
        // The song's metadata still names Easy, but without its chart that difficulty cannot be
        // played, so the line for Half lists Hard alone.
        File.Delete(half + "/Chart-easy.json");
        var none = LibraryFixture.Song(pack, "None");
        // This was the song's one chart, so None must be missing from the list altogether.
        File.Delete(none + "/Chart-hard.json");

        var (code, output, errors) = RunWithOutput("--data-dir", _data, "--list-songs");

        Assert.True(code == 0, errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.StartsWith("Base Game/Skyline\t", StringComparison.Ordinal));
        var library = lines.Where(l => l.StartsWith("Pack/", StringComparison.Ordinal)).ToArray();
        // The expected length is measured from the fixture's own audio and put through the same
        // formatter as the command, so the test holds if the sample changes. The check that it is
        // above zero keeps a failed measurement from matching on both sides.
        float seconds = AudioLength.Seconds(LibraryFixture.ShortOgg);
        Assert.True(seconds > 0);
        string length = LibraryCommands.FormatLength(seconds);
        // Fields are separated by tabs. Half shows the fixture's default of 150 BPM and comes
        // before Tap, although it was written after it.
        Assert.Equal(new[] { "Pack/Half\tHard\t150\t" + length, "Pack/Tap\tEasy,Hard\t174\t" + length }, library);
    }

    /// <summary>
    /// Tuple parts are evaluated from left to right, so the error text is read after the game has
    /// finished.
    /// </summary>
    private (int code, string errors) Run(params string[] args)
    {
        var saved = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try { return (GameHost.Run(args), err.ToString()); }
        finally { Console.SetError(saved); }
    }

    [Fact]
    public void The_command_line_plays_a_library_song_and_its_replay_finds_the_song_again()
    {
        // The engine is not booted yet: the fixture writes its records with the library's own writer all the same.
        var pack = LibraryFixture.Bundle(_data + "/Bundles", "Pack", "My Pack");
        LibraryFixture.Song(pack, "Tap", difficulties: new[] { "Easy", "Hard" });
        string stats = _data + "/stats.json";

        // The difficulty is given in lower case; the replay is expected to record it as "Hard",
        // the way the song's metadata spells it.
        var (code, errors) = Run("--headless", "--data-dir", _data, "--play", "Pack/Tap", "--difficulty", "hard", "--quit-after-song", "--stats", stats);

        Assert.True(code == 0, errors);
        var lastPlay = (JObject)JObject.Parse(File.ReadAllText(stats))["lastPlay"]!;
        Assert.Equal("Tap", (string?)lastPlay["song"]);
        var replay = Assert.Single(Directory.GetFiles(_data + "/Replays", "*.json"));
        var record = JObject.Parse(File.ReadAllText(replay));
        Assert.Equal("Pack/Tap", (string?)record["librarySong"]);
        Assert.Equal("Hard", (string?)record["difficulty"]);

        // Removed so that the stats read at the end can only come from the replay run.
        File.Delete(stats);
        (code, errors) = Run("--headless", "--data-dir", _data, "--replay", replay, "--quit-after-song", "--stats", stats);
        Assert.True(code == 0, errors);
        Assert.Equal("Tap", (string?)JObject.Parse(File.ReadAllText(stats))["lastPlay"]!["song"]);
    }

    /// <summary>
    /// A null difficulty leaves the option out. The third case has three path parts, so it is
    /// refused as a name before a song is looked for; all four cases exit with 2.
    /// </summary>
    [Theory]
    [InlineData("Pack/Nope", null, "No library song 'Pack/Nope'")]
    [InlineData("Pack/Tap", "Expert", "has no difficulty 'Expert'. Difficulties: Easy, Hard")]
    [InlineData("../Pack/Tap", null, "is not a bundle folder and a song folder name")]
    [InlineData("Base Game/Nope", null, "The base game has no song 'Nope'")]
    public void A_library_song_that_cannot_be_played_is_named_in_the_error(string bundleAndSong, string? difficulty, string message)
    {
        var pack = LibraryFixture.Bundle(_data + "/Bundles", "Pack");
        LibraryFixture.Song(pack, "Tap", difficulties: new[] { "Easy", "Hard" });
        var args = new List<string> { "--headless", "--data-dir", _data, "--play", bundleAndSong };
        if (difficulty != null) { args.Add("--difficulty"); args.Add(difficulty); }

        var (code, errors) = Run(args.ToArray());

        Assert.Equal(2, code);
        Assert.Contains(message, errors);
    }

    /// <summary>
    /// No bundle is written, so the song must come from the game itself. The number given to --mode
    /// is expected back in the stats.
    /// </summary>
    [Fact]
    public void Base_game_songs_are_reachable_by_the_bundle_name()
    {
        string stats = _data + "/stats.json";
        var (code, errors) = Run("--headless", "--data-dir", _data, "--play", "Base Game/Skyline", "--difficulty", "Easy", "--mode", "4", "--quit-after-song", "--stats", stats);
        Assert.True(code == 0, errors);
        var lastPlay = JObject.Parse(File.ReadAllText(stats))["lastPlay"]!;
        Assert.Equal("Skyline", (string?)lastPlay["song"]);
        Assert.Equal(4, (int)lastPlay["mode"]!);
    }
}
