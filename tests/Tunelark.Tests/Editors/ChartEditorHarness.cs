using System.Numerics;
using Ixoverse;
using Tunelark.Content;
using Tunelark.Editors;
using Tunelark.Platform;
using Tunelark.Tests.Content;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Editors;

/// <summary>Opens the chart editor on a song written into a test's data folder, and works it as a player does.</summary>
public sealed class ChartEditorHarness : IDisposable
{
    public readonly GameHarness h;
    public string songDir = "";

    public ChartEditorHarness(GameHarness? harness = null) => h = harness ?? new GameHarness();

    /// <summary>Writes the song "Mine/Tune" with a chart for Hard and opens it in the editor.</summary>
    public ChartEditorHarness Open(string chart, string difficulty = "Hard", bool voices = false)
    {
        string bundle = LibraryFixture.Bundle(LibraryScan.BundlesFolder, "Mine");
        songDir = LibraryFixture.Song(bundle, "Tune", difficulties: new[] { "Hard" }, chart: chart, voices: voices);
        return Reopen(difficulty);
    }

    /// <summary>Opens "Mine/Tune" again (as a new opening of the editor would).</summary>
    public ChartEditorHarness Reopen(string difficulty = "Hard")
    {
        Assert.Null(ChartEditor.OpenFromCommandLine("Mine/Tune", difficulty));
        h.Step(3);
        Assert.NotNull(ChartEditor.instance);
        return this;
    }

    public ChartEditorSession session => ChartEditorSession.current!;
    public ChartDocument doc => session.document;
    public ChartTimelineView timeline => ChartTimelineView.instance!;
    public string chartPath => songDir + "/Chart-hard.json";

    public Vector2 PointOf(decimal ms, int column) => timeline.CanvasPointOf(ms, column);

    public void ClickAt(decimal ms, int column) => h.ClickAt(PointOf(ms, column));

    public void ShiftClickAt(decimal ms, int column)
    {
        h.Press(KeyCode.LeftShift);
        h.ClickAt(PointOf(ms, column));
        h.Release(KeyCode.LeftShift);
        h.Step();
    }

    public void Ctrl(KeyCode key) => h.Chord(KeyCode.LeftControl, key);

    public void Cursor(decimal ms)
    {
        ChartEditor.instance!.MoveCursor(ms);
        h.Step();
    }

    /// <summary>(time, column, length) of every note, in time order.</summary>
    public List<(decimal time, int column, decimal length)> Notes()
    {
        var list = new List<(decimal, int, decimal)>();
        foreach (var n in doc.notes) list.Add((n.time, n.column, n.length));
        return list;
    }

    /// <summary>Raw entries of every section as saved, read back from the chart file.</summary>
    public static List<List<decimal[]>> SavedSections(string path)
    {
        var song = new IxoSong(path, IxoSong.DataReadType.AsLocalFile);
        var result = new List<List<decimal[]>>();
        foreach (var s in song.Sections)
        {
            var entries = new List<decimal[]>();
            foreach (var raw in s.dataNote.sectionNotes!) entries.Add(raw!.ToArray());
            result.Add(entries);
        }
        return result;
    }

    public void Dispose() => h.Dispose();
}
