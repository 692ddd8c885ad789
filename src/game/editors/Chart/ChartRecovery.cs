using Tunelark.Platform;

namespace Tunelark.Editors;

/// <summary>
/// Keeps unsaved work safe from a crash: every 60 seconds of unsaved changes the chart as it stands goes to a
/// recovery file under data folder + "/Recovery/Charts/BUNDLE/SONG/", which the next opening of that chart
/// offers back. Saving, or leaving and letting the changes go, removes it.
/// </summary>
public sealed class ChartRecovery : Component
{
    /// <summary>Seconds of unsaved work between two recovery files.</summary>
    public float intervalSeconds = 60f;

    public static string FolderOf(ChartEditorSession s) =>
        Application.persistentDataPath + "/Recovery/Charts/" + s.bundleFolderName + "/" + s.songFolderName;

    public static string PathOf(ChartEditorSession s) => FolderOf(s) + "/" + Content.SongMetaV2.ChartFileName(s.difficulty);

    public static bool Exists(ChartEditorSession s) => File.Exists(PathOf(s));

    protected override void Update()
    {
        var s = ChartEditorSession.current;
        if (s == null || !s.document.history.isDirty) return;
        s.unsavedSeconds += Time.unscaledDeltaTime;
        if (s.unsavedSeconds < intervalSeconds) return;
        s.unsavedSeconds = 0;
        Write(s);
    }

    /// <summary>Writes the chart as it stands (and its tempo file) to the recovery folder.</summary>
    public static bool Write(ChartEditorSession s)
    {
        string path = PathOf(s);
        try
        {
            Directory.CreateDirectory(FolderOf(s));
            AtomicFile.WriteAllBytes(path, s.document.ToBytes());
            string tempoPath = ChartTempoFile.PathFor(path);
            if (s.document.TempoRecord() is { } tempo) AtomicFile.WriteAllText(tempoPath, tempo.ToText());
            else if (File.Exists(tempoPath)) File.Delete(tempoPath);
            Log.Info("Unsaved chart work kept in " + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write the recovery file {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Opens the recovery file of a session's chart as a chart with unsaved changes; null when it cannot be read.</summary>
    public static ChartDocument? Read(ChartEditorSession s)
    {
        var document = ChartEditorSession.Read(PathOf(s), out _);
        if (document == null) return null;
        document.originalBytes = null;
        document.history.MarkUnsaved();
        return document;
    }

    public static void Discard(ChartEditorSession s)
    {
        string path = PathOf(s);
        try
        {
            if (File.Exists(path)) File.Delete(path);
            string tempoPath = ChartTempoFile.PathFor(path);
            if (File.Exists(tempoPath)) File.Delete(tempoPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the recovery file {path}: {e.Message}");
        }
    }
}
