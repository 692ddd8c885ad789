using Tunelark.Content;
using Tunelark.Platform;

namespace Tunelark.Gameplay;

/// <summary>Every finished play and every death of a person's play is kept as a score record.</summary>
public partial class Song
{
    /// <summary>The record kept for the play that ended last (null when none was kept: autoplay, a replay, practice).</summary>
    public static ScoreRecord? lastScoreRecord;

    [ResetAtBoot]
    internal static void ResetLastScoreRecord() => lastScoreRecord = null;

    /// <summary>The key a song's score records are kept under: "BUNDLE/SONG" for a library song, else the song's name.</summary>
    public static string ScoreSongKey(WeekSong data) =>
        !weekMode && currentSongMeta is SongMetaV2 meta ? ScoreSongKey(meta) : data.songName;

    /// <summary>The score key of a song in the library (built-in songs by their name).</summary>
    public static string ScoreSongKey(SongMetaV2 meta) =>
        meta.builtInSong != null ? meta.builtInSong.songName : Path.GetFileName(meta.bundlePath) + "/" + meta.folderName;

    private void KeepScore(bool died, string? replayFile)
    {
        lastScoreRecord = null;
        var data = CurrentSongData;
        if (data == null || Player.demoModeAtStart || Player.playback != null || modeOfPlay is < 1 or > 3 || !KeepsScores) return;
        var one = playerOneStats;
        var two = playerTwoStats;
        var m = PlayModifiers.active;
        var r = new ScoreRecord
        {
            songKey = ScoreSongKey(data),
            songName = data.songName,
            difficulty = difficulty,
            mode = modeOfPlay,
            rate = m.rate,
            mods = m.ToText(),
            died = died,
            date = WallClock.UtcNow,
            replay = replayFile == null ? null : Path.GetFileName(replayFile),
        };
        switch (modeOfPlay)
        {
            case 1: Fill(r, one); break;
            case 2: Fill(r, two); break;
            default:
                r.score = one.currentScore + two.currentScore;
                r.accuracy = (one.Accuracy + two.Accuracy) / 2;
                r.maxCombo = Math.Max(one.highestCombo, two.highestCombo);
                r.sicks = one.totalSicks + two.totalSicks;
                r.goods = one.totalGoods + two.totalGoods;
                r.bads = one.totalBads + two.totalBads;
                r.shits = one.totalShits + two.totalShits;
                r.misses = one.missedHits + two.missedHits;
                break;
        }
        if (ScoreStore.Add(r) != null) lastScoreRecord = r;
    }

    private static void Fill(ScoreRecord r, PlayerStat s)
    {
        r.score = s.currentScore;
        r.accuracy = s.Accuracy;
        r.maxCombo = s.highestCombo;
        r.sicks = s.totalSicks;
        r.goods = s.totalGoods;
        r.bads = s.totalBads;
        r.shits = s.totalShits;
        r.misses = s.missedHits;
    }
}
