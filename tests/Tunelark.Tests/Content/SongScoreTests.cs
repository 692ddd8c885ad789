/*
 * Tests what is remembered about songs between runs: best scores in Prefs, facts worked out from
 * charts, and the record of plays. Songs are either built on disk with LibraryFixture and scanned,
 * or made as bare SongMetaV2 objects when only their paths matter. SongFactsCache and
 * PlayerLibrary keep static state, so a test calls ResetStatics to drop it and make the next call
 * read the file, as a new run would. For the facts cache, Save has to come before that reset, or
 * there is nothing to read back.
 */
using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Content;

public sealed class SongScoreTests : IDisposable
{
    private readonly GameHarness _h = new(registerGameScenes: false);
    private string Bundles => _h.DataPath("Bundles");

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Looks songs up by folder name because display names may repeat: "Twin 1" and "Twin 2" are
    /// both shown as "Twin".
    /// </summary>
    private SongMetaV2 SongOf(string bundleFolder, string songFolder) =>
        LibraryScan.ScanBundles(Bundles).First(b => b.folderName == bundleFolder).songs.First(s => s.folderName == songFolder);

    [Fact]
    public void Keys_of_different_songs_never_meet()
    {
        // "AB" of "C" and "A" of "BC" ran together as "ABChard1"; two bundles named alike shared every key.
        LibraryFixture.Song(LibraryFixture.Bundle(Bundles, "C"), "AB");
        LibraryFixture.Song(LibraryFixture.Bundle(Bundles, "BC"), "A");
        LibraryFixture.Song(LibraryFixture.Bundle(Bundles, "Twin 1", "Twin"), "Song");
        LibraryFixture.Song(LibraryFixture.Bundle(Bundles, "Twin 2", "Twin"), "Song");
        // The order counts, as the checks below pick songs by index: 0 is "AB" in "C", 2 is "Song"
        // in "Twin 1".
        var songs = new[] { SongOf("C", "AB"), SongOf("BC", "A"), SongOf("Twin 1", "Song"), SongOf("Twin 2", "Song") };

        // The older key has to keep its colliding form, because scores already stored under it are
        // looked up that way.
        Assert.Equal(SongScores.LegacyKey("AB", "C", "Hard", 1), SongScores.LegacyKey("A", "BC", "Hard", 1));
        var keys = songs.Select(s => SongScores.Key(s, "Hard", 1)).ToArray();
        Assert.Equal(keys.Length, keys.Distinct().Count());
        // Pins the stored form: the path below the data folder, the difficulty in lower case, then
        // the number. A change here would leave saved scores unfound.
        Assert.Equal("score/Bundles/C/AB/hard/1", keys[0]);

        Assert.True(SongScores.Store(songs[0], "Hard", 1, 900));
        Assert.True(SongScores.Store(songs[2], "Hard", 1, 700));
        // The two songs without a stored score read as 0, so nothing leaked over from the song
        // with the similar name.
        Assert.Equal(new[] { 900, 0, 700, 0 }, songs.Select(s => SongScores.Read(s, "Hard", 1)).ToArray());
        // Store reports whether the score was taken: 800 does not beat the 900 already there.
        Assert.False(SongScores.Store(songs[0], "Hard", 1, 800));
        Assert.Equal(0, SongScores.Read(songs[0], "Hard", 2));
    }

    [Fact]
    public void The_song_id_written_into_a_buffer_is_the_song_id()
    {
        string data = _h.dataFolder;
        // The cases are a song in the data folder, the same with backslashes, one outside it, one
        // in a folder whose name only begins like the data folder, and a built-in song.
        var cases = new[]
        {
            new SongMetaV2 { songPath = data + "/Bundles/Pack/Night Run", bundlePath = data + "/Bundles/Pack" },
            new SongMetaV2 { songPath = data + "\\Bundles\\Pack\\Song", bundlePath = data + "\\Bundles\\Pack" },
            new SongMetaV2 { songPath = "/elsewhere/Mods/Pack/Song", bundlePath = "/elsewhere/Mods/Pack" },
            new SongMetaV2 { songPath = data + "x/Pack/Song", bundlePath = data + "x/Pack" },
            BaseGameBundle.Build().songs.First(),
        };
        Span<char> room = stackalloc char[512];
        foreach (var song in cases)
        {
            int n = SongScores.WriteSongId(song, room);
            Assert.Equal(SongScores.SongId(song), new string(room[..n]));
            // With room for one character less than needed, the method returns -1 and not a
            // shortened id, which could match another song.
            Assert.Equal(-1, SongScores.WriteSongId(song, room[..(n - 1)]));
        }
    }

    [Fact]
    public void A_score_under_the_older_key_is_taken_over_once_and_kept()
    {
        var tutorial = BaseGameBundle.Build().songs.First();
        string legacy = SongScores.LegacyKey(tutorial.songName!, tutorial.bundleName, "Hard", 1);
        Assert.Equal(tutorial.songName + "Base Gamehard1", legacy);
        // Only the older key holds a score at this point, so the value read next can have come
        // from nowhere else.
        Prefs.SetInt(legacy, 1234);

        Assert.Equal(1234, SongScores.Read(tutorial, "Hard", 1));
        // Reading is what copies the score to the new key, so this check has to follow the Read
        // above. The older entry stays where it was.
        Assert.Equal(1234, Prefs.GetInt(SongScores.Key(tutorial, "Hard", 1)));
        Assert.Equal(1234, Prefs.GetInt(legacy));
        // Once taken over, the new key is what counts: a better score there is not undone by the older entry.
        Assert.True(SongScores.Store(tutorial, "Hard", 1, 2000));
        Assert.Equal(2000, SongScores.Read(tutorial, "Hard", 1));
        Assert.False(SongScores.Store(tutorial, "Hard", 1, 1500));
    }
}

public sealed class SongFactsCacheTests : IDisposable
{
    private readonly GameHarness _h = new(registerGameScenes: false);
    private string Bundles => _h.DataPath("Bundles");

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Scans the disk again on each call, so a changed file is noticed. Single throws unless there
    /// is exactly one bundle with one song.
    /// </summary>
    private SongMetaV2 Scan() => LibraryScan.ScanBundles(Bundles).Single().songs.Single();

    [Fact]
    public void Facts_are_kept_while_the_files_are_unchanged_and_read_again_when_a_chart_changes()
    {
        var dir = LibraryFixture.Song(LibraryFixture.Bundle(Bundles, "Pack"), "Song");
        var first = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var cache = SongFactsCache.Shared();
        var facts = cache.Facts(Scan(), first, out long added);
        Assert.Equal(3, facts.Chart("Hard")!.notes);
        Assert.Equal(first.Ticks, added);
        cache.Save();
        Assert.True(File.Exists(SongFactsCache.FilePath));

        // A new run reads the file: while size and time are the same, the facts come from it, not from the chart
        // (here the chart is made unreadable behind the cache's back, keeping its size and time).
        SongFactsCache.ResetStatics();
        string path = dir + "/Chart-hard.json";
        var stamp = File.GetLastWriteTimeUtc(path);
        // Each 'x' takes one byte in UTF-8, so the file keeps its size. Writing changes the time,
        // which the next line puts back.
        File.WriteAllText(path, new string('x', (int)new FileInfo(path).Length));
        File.SetLastWriteTimeUtc(path, stamp);
        var again = SongFactsCache.Shared().Facts(Scan(), first.AddDays(1), out long addedAgain);
        // A day later the answer is still the first date, so it came from the saved entry.
        Assert.Equal(first.Ticks, addedAgain);
        Assert.Equal(3, again.Chart("Hard")!.notes);

        // A chart that changed is read again; the song keeps the day it was first listed.
        File.WriteAllText(dir + "/Chart-hard.json", LibraryFixture.Chart("Song", bpm: 99));
        var changed = SongFactsCache.Shared().Facts(Scan(), first.AddDays(2), out long addedChanged);
        Assert.Equal(99, changed.bpm);
        Assert.Equal(first.Ticks, addedChanged);
    }

    [Theory]
    [InlineData("\"preview\":NaN")]
    [InlineData("\"len\":-5.0")]
    [InlineData("\"bpm\":Infinity")]
    public void An_entry_with_numbers_no_walk_writes_is_read_from_the_charts_again_keeping_its_date(string damage)
    {
        LibraryFixture.Song(LibraryFixture.Bundle(Bundles, "Pack"), "Song");
        var first = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        SongFactsCache.Shared().Facts(Scan(), first, out _);
        SongFactsCache.Shared().Save();
        string text = File.ReadAllText(SongFactsCache.FilePath);
        // Cuts the name with its quotes and colon out of the damage, for example "len": from
        // "len":-5.0, to find the same field in the saved file.
        string key = damage[..(damage.IndexOf(':') + 1)];
        int at = text.IndexOf(key, StringComparison.Ordinal);
        int end = text.IndexOfAny(new[] { ',', '}' }, at);
        // Swaps the field's value, up to the next comma or closing brace, for the damaged one and
        // leaves the rest of the file as it was saved.
        File.WriteAllText(SongFactsCache.FilePath, text[..at] + damage + text[end..]);

        SongFactsCache.ResetStatics();
        var song = Scan();
        var facts = SongFactsCache.Shared().Facts(song, first.AddDays(1), out long added);
        // Only the facts are worked out again. The date can't be recovered from the charts, so it
        // must survive the damaged numbers beside it.
        Assert.Equal(first.Ticks, added);
        Assert.Equal(3, facts.Chart("Hard")!.notes);
        Assert.True(float.IsFinite(facts.previewSeconds) && facts.lengthSeconds >= 0 && float.IsFinite(facts.bpm));
        song.facts = facts;
        Assert.InRange(Tunelark.Menus.MenuV2.PreviewStart(song, 120), 0, 119);
    }
}

public sealed class PlayerLibraryTests : IDisposable
{
    private readonly GameHarness _h = new(registerGameScenes: false);

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void A_song_with_a_last_play_counts_as_played_whatever_count_the_file_gives_and_a_play_keeps_it_so(int plays)
    {
        var song = new SongMetaV2 { songName = "Night Run", songPath = _h.DataPath("Bundles/Pack/Night Run"), bundlePath = _h.DataPath("Bundles/Pack") };
        string id = SongScores.SongId(song);
        // Written by hand before the first Plays call, so that call meets the count under test.
        File.WriteAllText(_h.DataPath(PlayerLibrary.FileName), "{\"favourites\":[],\"played\":{\"" + id + "\":{\"last\":638712000000000000,\"plays\":" + plays + "}}}");
        Assert.Equal(Math.Max(1, plays), PlayerLibrary.Plays(song));
        PlayerLibrary.MarkPlayed(song, new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc));
        // Drops the state in memory, so the checks below pass only if MarkPlayed has already
        // written the file.
        PlayerLibrary.ResetStatics();
        // A count below 1 is read as 1 and then raised, so -1 and 0 both end at 2. The largest int
        // stays as it is, since adding one would wrap to a negative number.
        Assert.Equal(plays == int.MaxValue ? int.MaxValue : Math.Max(1, plays) + 1, PlayerLibrary.Plays(song));
        Assert.Equal(new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc).Ticks, PlayerLibrary.LastPlayed(song));
    }
}
