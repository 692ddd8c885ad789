using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>
/// The read-only "Base Game" bundle: the built-in songs as library records, listed first in the song browser, with
/// the built-in weeks beside them. It lives in memory only; its songs keep their stages, cutscenes and subtitles.
/// </summary>
public static class BaseGameBundle
{
    public const string BundleName = "Base Game";
    public const string AuthorName = "Tunelark team";

    /// <summary>Difficulty names and colours of the built-in charts, in menu order, by their chart key.</summary>
    public static readonly (string key, string name, Color color)[] Difficulties =
    {
        ("easy", "Easy", new Color(0, 1, 1, 1)),
        ("normal", "Normal", new Color(1, 1, 0, 1)),
        ("hard", "Hard", new Color(1, 0, 0, 1)),
    };

    /// <summary>The bundle built from the built-in weeks and songs (weeks' songs in order, then the single songs).</summary>
    public static LibraryBundle Build()
    {
        var meta = new BundleMeta { bundleName = BundleName, authorName = AuthorName };
        var bundle = new LibraryBundle { directory = "", meta = meta, isBuiltIn = true };
        foreach (var week in BuiltInSongs.weeks)
        {
            bundle.weeks.Add(week);
            for (int i = 0; i < week.songs.Count; i++)
                bundle.songs.Add(ToRecord(week.songs[i], meta, $"Song {i + 1} of {week.songs.Count} in the week {week.weekName}."));
        }
        foreach (var song in BuiltInSongs.singles)
            bundle.songs.Add(ToRecord(song, meta, "A single song of the base game."));
        return bundle;
    }

    private static SongMetaV2 ToRecord(WeekSong song, BundleMeta bundle, string description)
    {
        var record = new SongMetaV2
        {
            songName = song.songName,
            songCredits = Credits(song.credits),
            songDifficulties = new OrderedDictionary<string, Color>(),
            songDescription = description,
            songPath = song.folder,
            bundleMeta = bundle,
            builtInSong = song,
        };
        foreach (var (key, name, color) in Difficulties)
            if (song.difficultyCharts.ContainsKey(key)) record.songDifficulties[name] = color;
        if (song.coverFile != null)
        {
            string cover = Path.Combine(song.folder, song.coverFile);
            record.songCover = File.Exists(cover) ? LibraryCovers.LoadCoverFile(cover) : null;
        }
        return record;
    }

    /// <summary>"Role: name" lines of a built-in song as credits; a line without a role is credited as "Credits".</summary>
    private static OrderedDictionary<string, string> Credits(string text)
    {
        var credits = new OrderedDictionary<string, string>();
        foreach (var raw in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = raw.IndexOf(':');
            if (colon > 0) credits[raw[..colon].Trim()] = raw[(colon + 1)..].Trim();
            else credits["Credits"] = raw;
        }
        return credits;
    }
}
