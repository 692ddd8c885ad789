using Newtonsoft.Json.Linq;
using Tunelark.Content;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Settings;

namespace Tunelark.Gameplay;

/// <summary>Starts play from the command line (--play, --week, --replay) and reports the last play for --stats.</summary>
public static class PlayCommandLine
{
    /// <summary>True once the song or week that the command line started has ended and the game left the play scene.</summary>
    public static bool finished;

    [ResetAtBoot]
    internal static void ResetStatics() => finished = false;

    public static void Install()
    {
        Song.songEnded -= OnSongEnded;
        Song.songEnded += OnSongEnded;
        finished = false;
    }

    /// <summary>Seconds of the song in play, or -1 while none plays (allocation counting starts one second in).</summary>
    public static double PlaySeconds() => Song.instance is { songStarted: true } s ? s.stopwatch.ElapsedSeconds : -1;

    private static void OnSongEnded(WeekSong song, int mode, PlayerStat one, PlayerStat two, IReadOnlyList<JudgedHit> hits)
    {
        var copy = new JudgedHit[hits.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = hits[i];
        GameHost.lastPlay = new PlayRecord
        {
            song = song.songName,
            mode = mode,
            playerOneStats = JObject.FromObject(one),
            playerTwoStats = JObject.FromObject(two),
            // The song ends from the play controller's own frame, so its health is the final one.
            health = Song.instance is { } playing ? Math.Clamp(playing.health, 0f, Song.MAXHealth) : null,
            hits = copy,
        };
        bool weekGoesOn = Song.weekMode && Song.currentWeek != null && Song.currentWeekIndex < Song.currentWeek.songs.Count;
        if (!weekGoesOn) finished = true;
    }

    /// <summary>Starts --play, --week or --replay; returns an error text or null.</summary>
    public static string? Start(CommandLine cl)
    {
        SettingsBootstrap.EnsureCreated();
        Song.modeOfPlay = cl.mode;
        Player.playback = null;
        if (cl.modifiers != null) PlayModifiers.chosen = cl.modifiers;
        PracticeChoice.chosen = cl.practice;
        if (cl.replayFile != null)
        {
            var record = ReplayPlayback.Load(cl.replayFile, out var error);
            if (record == null) return error;
            error = PrepareReplay(record, cl.replayInputOffset);
            if (error != null) return error;
            SceneManager.LoadScene(Song.SceneName);
            return null;
        }
        if (cl.playWeek != null)
        {
            var week = BuiltInSongs.FindWeek(cl.playWeek);
            if (week == null || week.songs.Count == 0)
                return $"Unknown week '{cl.playWeek}'. Weeks: {string.Join(", ", BuiltInSongs.weeks.Select(w => w.weekName))}";
            if (cl.difficulty != null)
            {
                string difficulty = cl.difficulty.ToLowerInvariant();
                var atDifficulty = WeekAtDifficulty(week, difficulty, out var lacking);
                if (atDifficulty == null) return $"The week '{week.weekName}' has no {cl.difficulty} chart for {string.Join(", ", lacking)}.";
                week = atDifficulty;
                Song.difficulty = difficulty;
            }
            Song.weekMode = true;
            Song.currentWeek = week;
            Song.currentWeekIndex = 0;
            var first = week.songs[0];
            if (first.hasCutscene)
            {
                VideoPlayerScene.videoToPlay = first.cutscene;
                VideoPlayerScene.nextScene = Song.SceneName;
                SceneManager.LoadScene("Video");
            }
            else SceneManager.LoadScene(Song.SceneName);
            return null;
        }
        if (cl.playSong!.Contains('/'))
        {
            string? libraryError = SelectLibrarySong(cl.playSong, cl.difficulty);
            if (libraryError != null) return libraryError;
            SceneManager.LoadScene(Song.SceneName);
            return null;
        }
        var single = BuiltInSongs.FindSong(cl.playSong!);
        if (single == null)
            return $"Unknown song '{cl.playSong}'. Songs: {string.Join(", ", BuiltInSongs.all.Select(s => s.songName))}";
        if (cl.difficulty != null && !cl.difficulty.Equals("normal", StringComparison.OrdinalIgnoreCase))
        {
            single = single.WithDifficulty(cl.difficulty.ToLowerInvariant());
            if (single == null) return $"The song '{cl.playSong}' has no {cl.difficulty} chart.";
            Song.difficulty = cl.difficulty.ToLowerInvariant();
        }
        Song.weekMode = false;
        Song.currentSong = single;
        SceneManager.LoadScene(Song.SceneName);
        return null;
    }

    /// <summary>
    /// The week with every song on a difficulty, or null with the names of the songs that have no chart for it.
    /// </summary>
    public static Week? WeekAtDifficulty(Week week, string difficulty, out List<string> lacking)
    {
        lacking = new List<string>();
        if (difficulty.Equals("normal", StringComparison.OrdinalIgnoreCase)) return week;
        var songs = new List<WeekSong>(week.songs.Count);
        foreach (var song in week.songs)
        {
            var at = song.WithDifficulty(difficulty);
            if (at == null) lacking.Add(song.songName);
            else songs.Add(at);
        }
        return lacking.Count > 0 ? null : new Week { weekName = week.weekName, songs = songs };
    }

    /// <summary>
    /// Sets the play selection, options and offsets of a replay (its input offset replaced when one is given) and
    /// feeds its inputs to the next play scene. Returns an error text when its song is not here.
    /// </summary>
    public static string? PrepareReplay(ReplayRecord record, float? inputOffset = null)
    {
        if (record.librarySong != null)
        {
            var error = SelectLibrarySong(record.librarySong, record.difficulty);
            if (error != null) return error;
        }
        else
        {
            var song = BuiltInSongs.FindSong(record.songName);
            if (song == null) return $"The replay's song '{record.songName}' is not a built-in song.";
            // A missing chart falls back to the song as found instead of stopping the replay.
            if (record.difficulty != "normal") song = song.WithDifficulty(record.difficulty) ?? song;
            Song.weekMode = false;
            Song.currentSong = song;
            Song.difficulty = record.difficulty;
        }
        Song.modeOfPlay = record.modeOfPlay;
        ApplyRecordedOptions(record);
        // Must follow ApplyRecordedOptions, which writes both offsets. Recorded (10, 5) with 0
        // given becomes (0, 5); null keeps the recorded pair.
        if (inputOffset is float offset) Player.replayOffsets = (offset, record.visualOffset);
        Player.playback = new ReplayPlayback(record);
        return null;
    }

    /// <summary>
    /// Sets the play selection to a library song named "BUNDLE/SONG" (folder names) on a difficulty of its record
    /// (its first when none is given); returns the reason when that song or difficulty does not exist.
    /// </summary>
    public static string? SelectLibrarySong(string bundleAndSong, string? difficulty)
    {
        // The text must contain a slash, and the first one splits it: "a/b/c" gives bundle "a" and
        // song "b/c".
        int slash = bundleAndSong.IndexOf('/');
        var meta = LibrarySongs.Find(bundleAndSong[..slash], bundleAndSong[(slash + 1)..], out var error);
        if (meta == null) return error;
        var names = meta.difficultyNames;
        if (names.Count == 0) return $"The song '{bundleAndSong}' has no difficulty.";
        string? chosen = null;
        // Matching ignores case but keeps the record's own spelling, so "hard" can select "Hard".
        if (difficulty == null) chosen = names[0];
        else
            foreach (var n in names)
                if (n.Equals(difficulty, StringComparison.OrdinalIgnoreCase)) chosen = n;
        if (chosen == null) return $"The song '{bundleAndSong}' has no difficulty '{difficulty}'. Difficulties: {string.Join(", ", names)}";
        var song = LibrarySongs.ToWeekSong(meta, chosen, out error);
        if (song == null) return error;
        // Written only after every check has passed, so an error leaves the previous selection
        // untouched.
        Song.weekMode = false;
        Song.currentSong = song;
        Song.currentSongMeta = meta;
        Song.difficulty = chosen;
        return null;
    }

    private static void ApplyRecordedOptions(ReplayRecord r)
    {
        OptionsV2.GhostTapping = r.ghostTapping;
        OptionsV2.Downscroll = r.downscroll;
        OptionsV2.Middlescroll = r.middlescroll;
        OptionsV2.DesperateMode = r.desperateMode;
        // Desperate mode forces lite mode on, even if the record has lite mode off.
        OptionsV2.LiteMode = r.liteMode || r.desperateMode;
        Player.replayOffsets = (r.inputOffset, r.visualOffset);
    }
}
