/*
 * Checks that one damaged entry in the built-in song list costs only that song, or only that week.
 * Each test has AssetsWith build a temporary assets folder around a changed copy of the list,
 * starts a harness on it, calls BuiltInSongs.Reload and then looks at the songs, the weeks and the
 * log. BuiltInSongs is static, so the finally block deletes the folder and reloads again once the
 * harness has been disposed.
 */
using Newtonsoft.Json.Linq;
using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Content;

public class SongListTests
{
    /// <summary>An assets folder holding the built-in song list with one entry changed, and the charts it names.</summary>
    private static string AssetsWith(Action<JObject> damage)
    {
        string root = Path.Combine(Path.GetTempPath(), "tunelark-assets-" + Guid.NewGuid().ToString("N"));
        foreach (var song in Directory.GetDirectories(Path.Combine(GameHarness.AssetsFolder, "songs")))
        {
            string to = Path.Combine(root, "songs", Path.GetFileName(song));
            Directory.CreateDirectory(to);
            // Only the charts are copied; the tests look songs up and never play them.
            foreach (var chart in Directory.GetFiles(song, "chart*.json")) File.Copy(chart, Path.Combine(to, Path.GetFileName(chart)));
        }
        var doc = JObject.Parse(File.ReadAllText(Path.Combine(GameHarness.AssetsFolder, BuiltInSongs.WeeksFile)));
        damage(doc);
        File.WriteAllText(Path.Combine(root, BuiltInSongs.WeeksFile), doc.ToString());
        return root;
    }

    /// <summary>
    /// The expected log texts rely on this entry being "Kindling" in the week "Vandrel", so
    /// reordering the shipped list breaks them.
    /// </summary>
    private static JObject FirstSong(JObject doc) => (JObject)doc["weeks"]![0]!["songs"]![0]!;

    /// <summary>
    /// Each row holds a label, the damage and the log text it must cause. A song with a readable
    /// title is named by it; otherwise its position is given, counted from one, so index 0 is
    /// reported as "Song 1".
    /// </summary>
    public static TheoryData<string, Action<JObject>, string> DamagedSongs => new()
    {
        { "a title holding an array", d => FirstSong(d)["songName"] = new JArray(1, 2), "Song 1 of week 'Vandrel'" },
        { "a scene name holding an object", d => FirstSong(d)["sceneName"] = new JObject { ["x"] = 1 }, "Song 'Kindling' of week 'Vandrel'" },
        { "a tempo of 1e28", d => FirstSong(d)["bpm"] = new JValue(1e28), "Song 'Kindling' of week 'Vandrel'" },
        { "a tempo holding text", d => FirstSong(d)["bpm"] = "fast", "Song 'Kindling' of week 'Vandrel'" },
        { "a NUL in the folder name", d => FirstSong(d)["folder"] = "Kin\0dling", "Song 'Kindling' has an unsafe folder name" },
        { "a song that is a number", d => ((JArray)d["weeks"]![0]!["songs"]!)[0] = 5, "Song 1 of week 'Vandrel'" },
    };

    [Theory]
    [MemberData(nameof(DamagedSongs))]
    public void One_bad_song_is_skipped_with_a_line_naming_it_and_the_rest_load(string what, Action<JObject> damage, string named)
    {
        string assets = AssetsWith(damage);
        try
        {
            using var h = new GameHarness(registerGameScenes: false, assetsFolder: assets);
            // Must follow the creation of the harness, which supplies the assets folder that the
            // list is read from.
            BuiltInSongs.Reload();
            // Written as a false check because that overload takes a message, so a failure names
            // the damaged case.
            Assert.False(BuiltInSongs.FindSong("Kindling") != null, what);
            Assert.NotNull(BuiltInSongs.FindSong("Overthink"));
            Assert.NotNull(BuiltInSongs.FindSong("Tutorial"));
            Assert.Equal("Vandrel", Assert.Single(BuiltInSongs.weeks).weekName);
            Assert.Contains(Log.Lines, l => l.Contains(named, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(assets, true);
            BuiltInSongs.Reload();
        }
    }

    [Fact]
    public void A_week_whose_name_is_not_text_is_skipped_and_the_other_weeks_load()
    {
        string assets = AssetsWith(d => d["weeks"]![0]!["weekName"] = new JArray());
        try
        {
            using var h = new GameHarness(registerGameScenes: false, assetsFolder: assets);
            BuiltInSongs.Reload();
            Assert.Null(BuiltInSongs.FindSong("Kindling"));
            // The list of weeks is empty, yet Tutorial and Skyline are still found, so lookup also
            // covers songs outside the listed weeks.
            Assert.Empty(BuiltInSongs.weeks);
            Assert.NotNull(BuiltInSongs.FindSong("Tutorial"));
            Assert.NotNull(BuiltInSongs.FindSong("Skyline"));
            Assert.Contains(Log.Lines, l => l.StartsWith("Week 1 in weeks.json could not be read", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(assets, true);
            BuiltInSongs.Reload();
        }
    }
}
