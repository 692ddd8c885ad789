/*
 * Runs the game through GameHost.Run with command line arguments, as a user would from a shell,
 * and judges it by exit code, error text, stats file and replay file. Run captures the error
 * output, and each test works in its own temporary data folder, which Dispose removes. The replay
 * test depends on order: the first run writes the replay that the second one reads.
 */
using Newtonsoft.Json.Linq;
using Tunelark.Tests.Content;

namespace Tunelark.Tests.Menus;

public sealed class LibraryCommandLineTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tunelark-libcl-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws DirectoryNotFoundException, which is an IOException, when a test
        // made no folder; neither that nor a file still in use should fail the test.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private (int code, string errors) Run(params string[] args)
    {
        var saved = Console.Error;
        var err = new StringWriter();
        // Console.Error is shared by the whole process, so the finally block puts the old writer
        // back even when the game throws. The tuple is evaluated from left to right, so the text
        // is read after the run has ended.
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

        // The difficulty is given as "hard" and the song has "Hard": matching ignores case, and
        // the replay below must record the song's own spelling.
        var (code, errors) = Run("--headless", "--data-dir", _data, "--play", "Pack/Tap", "--difficulty", "hard", "--quit-after-song", "--stats", stats);

        Assert.True(code == 0, errors);
        var lastPlay = (JObject)JObject.Parse(File.ReadAllText(stats))["lastPlay"]!;
        Assert.Equal("Tap", (string?)lastPlay["song"]);
        var replay = Assert.Single(Directory.GetFiles(_data + "/Replays", "*.json"));
        var record = JObject.Parse(File.ReadAllText(replay));
        Assert.Equal("Pack/Tap", (string?)record["librarySong"]);
        Assert.Equal("Hard", (string?)record["difficulty"]);

        // Without this, the second check could pass on the stats left by the first run.
        File.Delete(stats);
        (code, errors) = Run("--headless", "--data-dir", _data, "--replay", replay, "--quit-after-song", "--stats", stats);
        Assert.True(code == 0, errors);
        Assert.Equal("Tap", (string?)JObject.Parse(File.ReadAllText(stats))["lastPlay"]!["song"]);
    }

    /// <summary>
    /// The cases are an unknown song, an unknown difficulty, a path with three parts where two are
    /// expected, and an unknown song of the base game. The difficulty message also lists the
    /// choices that exist.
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

        // A song that cannot be chosen ends with code 2, where a finished run gives 0.
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void Base_game_songs_are_reachable_by_the_bundle_name()
    {
        string stats = _data + "/stats.json";
        // "Base Game" stands where a bundle folder would, so no fixture is needed. Mode 4 must
        // reach the stats unchanged.
        var (code, errors) = Run("--headless", "--data-dir", _data, "--play", "Base Game/Skyline", "--difficulty", "Easy", "--mode", "4", "--quit-after-song", "--stats", stats);
        Assert.True(code == 0, errors);
        var lastPlay = JObject.Parse(File.ReadAllText(stats))["lastPlay"]!;
        Assert.Equal("Skyline", (string?)lastPlay["song"]);
        Assert.Equal(4, (int)lastPlay["mode"]!);
    }
}
