/*
 * Connects the command line to the game through delegates on GameHost. Install registers the start
 * function, two progress probes and a handler for the end of a song. Start fills the static fields
 * of Song and Player that describe what to play, then loads a scene, so those fields must be set
 * before the load. When a song ends, the handler turns its statistics and hits into JSON and
 * decides whether the requested play is over.
 */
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
        GameHost.startPlayFromCommandLine = Start;
        GameHost.songFinished = () => finished;
        // Gives -1 while no song exists or it has not started, so a caller can tell waiting from
        // zero seconds played.
        GameHost.playSecondsProvider = () => Song.instance is { songStarted: true } s ? s.stopwatch.ElapsedSeconds : -1;
        // Removing the handler first keeps a repeated Install from subscribing it twice.
        Song.songEnded -= OnSongEnded;
        Song.songEnded += OnSongEnded;
        finished = false;
    }

    private static void OnSongEnded(WeekSong song, int mode, PlayerStat one, PlayerStat two, IReadOnlyList<JudgedHit> hits)
    {
        var list = new JArray();
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            list.Add(new JObject
            {
                ["player"] = h.player,
                ["lane"] = h.lane,
                ["rating"] = h.rating?.ToString() ?? "Miss",
                ["errorMs"] = h.errorMs is float e ? Math.Round(e, 3) : JValue.CreateNull(),
            });
        }
        // Each song's end replaces this object, so after a week it describes only the last song
        // that ended.
        GameHost.lastPlay = new JObject
        {
            ["song"] = song.songName,
            ["mode"] = mode,
            ["playerOneStats"] = JObject.FromObject(one),
            ["playerTwoStats"] = JObject.FromObject(two),
            ["hits"] = list,
        };
        // In a week of three songs, an index of 2 leaves finished unset and an index of 3 sets it.
        bool weekGoesOn = Song.weekMode && Song.currentWeek != null && Song.currentWeekIndex < Song.currentWeek.songs.Count;
        if (!weekGoesOn) finished = true;
    }

    /// <summary>
    /// Returns null once a scene load was requested, otherwise the error text. A replay takes
    /// precedence over a week, and a week over a single song.
    /// </summary>
    private static string? Start(CommandLine cl)
    {
        SettingsBootstrap.EnsureCreated();
        Song.modeOfPlay = cl.mode;
        // Clears any earlier replay, so a week or single song takes live input.
        Player.playback = null;
        if (cl.replayFile != null)
        {
            var record = ReplayPlayback.Load(cl.replayFile, out var error);
            if (record == null) return error;
            var song = BuiltInSongs.FindSong(record.songName);
            if (song == null) return $"The replay's song '{record.songName}' is not a built-in song.";
            // A difficulty the song lacks falls back to the song as found.
            if (record.difficulty != "normal") song = song.WithDifficulty(record.difficulty) ?? song;
            Song.weekMode = false;
            Song.currentSong = song;
            // The recorded mode replaces the one from the command line set above.
            Song.modeOfPlay = record.modeOfPlay;
            Song.difficulty = record.difficulty;
            ApplyRecordedOptions(record);
            Player.playback = new ReplayPlayback(record);
            SceneManager.LoadScene(Song.SceneName);
            return null;
        }
        if (cl.playWeek != null)
        {
            var week = BuiltInSongs.FindWeek(cl.playWeek);
            if (week == null || week.songs.Count == 0)
                return $"Unknown week '{cl.playWeek}'. Weeks: {string.Join(", ", BuiltInSongs.weeks.Select(w => w.weekName))}";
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
        var single = BuiltInSongs.FindSong(cl.playSong!);
        if (single == null)
            return $"Unknown song '{cl.playSong}'. Songs: {string.Join(", ", BuiltInSongs.all.Select(s => s.songName))}";
        Song.weekMode = false;
        Song.currentSong = single;
        SceneManager.LoadScene(Song.SceneName);
        return null;
    }

    private static void ApplyRecordedOptions(ReplayRecord r)
    {
        OptionsV2.GhostTapping = r.ghostTapping;
        OptionsV2.Downscroll = r.downscroll;
        OptionsV2.Middlescroll = r.middlescroll;
        OptionsV2.DesperateMode = r.desperateMode;
        // Desperate mode forces lite mode on, even when the record has liteMode false.
        OptionsV2.LiteMode = r.liteMode || r.desperateMode;
        Player.replayOffsets = (r.inputOffset, r.visualOffset);
    }
}
