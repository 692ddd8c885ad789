using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Menus;

namespace Tunelark.Editors;

/// <summary>
/// F5 in the editor: the play scene plays the chart as it stands (saved or not) from the cursor, with two
/// seconds of music before it, in the editor's chosen mode, and comes back to the editor when the song ends or
/// Escape is pressed. The session stays open meanwhile, so nothing of the work is lost.
/// </summary>
public static class ChartTestPlay
{
    /// <summary>The song record the play scene plays for a session's chart.</summary>
    public static WeekSong SongOf(ChartEditorSession s)
    {
        var builtIn = s.meta.builtInSong;
        string folder = s.songFolder;
        string inst = Path.GetFileName(s.instPath), voices = Path.GetFileName(s.voicesPath);
        return new WeekSong
        {
            songName = s.meta.songName ?? s.meta.folderName,
            sceneName = builtIn?.sceneName ?? LibrarySongs.DefaultStageScene,
            chart = ChartDocument.DecodeText(s.document.ToBytes()),
            folder = folder,
            instrumentalsFile = inst,
            vocalsFile = voices,
            hasVocals = File.Exists(s.voicesPath),
        };
    }

    /// <summary>Gives the player's rate, modifiers and practice choice back after a test play.</summary>
    public static void Restore(ChartEditorSession s)
    {
        if (s.keptModifiers != null) PlayModifiers.chosen = s.keptModifiers;
        if (s.keptPractice != null) PracticeChoice.chosen = s.keptPractice;
        s.keptModifiers = null;
        s.keptPractice = null;
    }

    public static void Start(ChartEditorSession s)
    {
        ChartPlayback.instance?.Stop();
        var song = SongOf(s);
        // The chart is checked as play checks it, so a chart play cannot build fails here, not in the play scene.
        try { new Ixoverse.IxoSong(song.chart, Ixoverse.IxoSong.DataReadType.AsRawJson).CheckPlayable(); }
        catch (Ixoverse.ChartException e)
        {
            ChartEditor.instance?.Say("This chart cannot be played: " + e.Message);
            return;
        }
        Song.weekMode = false;
        Song.currentSong = song;
        Song.currentSongMeta = null;
        Song.difficulty = s.difficulty;
        Song.modeOfPlay = s.testMode;
        Song.playFromMs = (float)Math.Max(0, s.cursorMs);
        // A try-out plays the chart as it is: the player's rate, modifiers and practice loop wait for the next play.
        s.keptModifiers ??= PlayModifiers.chosen;
        s.keptPractice ??= PracticeChoice.chosen;
        PlayModifiers.chosen = new PlayModifiers();
        PracticeChoice.chosen = null;
        Song.returnToScene = ChartEditor.SceneName;
        Gameplay.Player.playback = null;
        Settings.SettingsBootstrap.EnsureCreated();
        LoadingTransition.LoadScene(Song.SceneName);
    }
}
