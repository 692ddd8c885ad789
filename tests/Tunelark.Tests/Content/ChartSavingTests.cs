/*
 * Saves charts to disk and checks the console lines, the exact bytes, the round trip and the
 * failure behaviour. Save swaps Console.Out for the duration of one SaveSong call and returns what
 * was printed. Since that writer is shared by the whole process, the class belongs to a collection
 * that does not run in parallel with others. Each test works in its own temporary folder, made in
 * the constructor and deleted in Dispose.
 */
using System.Text;
using Ixoverse;

namespace Tunelark.Tests.Content;

/// <summary>
/// Without DisableParallelization, a test in another collection could print into the captured
/// writer, or swap Console.Out itself, while a save is running.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ChartConsoleCollection
{
    /// <summary>
    /// Attribute arguments must be compile-time constants, so both attributes take the name from
    /// here and cannot drift apart.
    /// </summary>
    public const string Name = "Chart console output";
}

[Collection(ChartConsoleCollection.Name)]
public sealed class ChartSavingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets a fresh folder and can count
    /// the files in it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tunelark-chart-save-" + Guid.NewGuid().ToString("N"));

    public ChartSavingTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The finally block restores the console even when SaveSong throws. The failed-save test
    /// relies on this, and the exception still reaches its Assert.Throws.
    /// </summary>
    private static string Save(IxoSong song, string path)
    {
        var previous = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            song.SaveSong(path);
        }
        finally
        {
            Console.SetOut(previous);
        }
        return captured.ToString();
    }

    [Fact]
    public void SaveSongWritesItsConsoleLinesInOrder()
    {
        string sections = """
            {"mustHitSection":true,"sectionNotes":[[0,0,0],[100,1,0]]},
            {"mustHitSection":false,"sectionNotes":[]},
            {"mustHitSection":false,"sectionNotes":[[300,2,0]]}
            """;
        var song = new IxoSong(ChartTexts.WithSections(sections), IxoSong.DataReadType.AsRawJson);
        string path = Path.Combine(_folder, "Chart.json");

        string output = Save(song, path);

        // Note numbers restart at 0 in each section, and an empty section prints only its heading.
        // The saving line comes last, after all notes are compiled.
        string[] expected =
        [
            "Compiling song...",
            "Section 0", "Compiling note 0", "Compiling note 1",
            "Section 1",
            "Section 2", "Compiling note 0",
            "Compiled! Saving to " + path,
        ];
        // The output ends with a line break, which would leave an empty last piece; removing empty
        // entries drops it.
        Assert.Equal(expected, output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void SavedChartIsCompactOrderedAndCarriesTheSongTempoInEverySection()
    {
        // Keys out of order, an unknown key, extra numbers in an entry, a section without its own tempo.
        string text = """
            {
              "notes": [],
              "song": {
                "bpm": 150.0, "song": "Dusk \"live\" ☾", "notes": [
                  {"sectionNotes": [[1500.25, 5, 0, 9], [1600.50, 1.9, 120]], "mustHitSection": true, "changeBPM": false},
                  {"mustHitSection": false, "sectionNotes": [], "lengthInSteps": 16, "bpm": 200}
                ],
                "player1": "hero", "speed": 2.5, "sectionLengths": [16, 1.50, "x", {"a": [true, null]}, 1e300],
                "extra": 1
              },
              "bpm": 150
            }
            """;
        var song = new IxoSong(text, IxoSong.DataReadType.AsRawJson);
        string path = Path.Combine(_folder, "Chart.json");

        Save(song, path);

        // The raw bytes are read because File.ReadAllText would silently skip a byte-order mark.
        byte[] bytes = File.ReadAllBytes(path);
        Assert.False(bytes.AsSpan().StartsWith("\uFEFF"u8), "no byte-order mark");
        // Traced from the input: speed 2.5 rounds to 2, lane 1.9 is cut to 1, and the fourth
        // number 9 and the unknown key are dropped. The second section's own bpm 200 is
        // overwritten with the song's 150. The untyped sectionLengths survive, with 1.50 keeping
        // its zero and 1e300 written as 1E+300.
        string expected =
            "{\"song\":{\"player2\":null,\"player1\":\"hero\",\"speed\":2,\"needsVoices\":false,"
            + "\"sectionLengths\":[16,1.50,\"x\",{\"a\":[true,null]},1E+300],\"song\":\"Dusk \\\"live\\\" ☾\","
            + "\"notes\":[{\"mustHitSection\":true,\"typeOfSection\":0,\"lengthInSteps\":0,\"sectionNotes\":[[1500.25,5,0],[1600.50,1,120]],\"bpm\":150,\"changeBPM\":false},"
            + "{\"mustHitSection\":false,\"typeOfSection\":0,\"lengthInSteps\":16,\"sectionNotes\":[],\"bpm\":150}],"
            + "\"bpm\":150,\"sections\":0},\"bpm\":150,\"sections\":0,\"notes\":[]}";
        Assert.Equal(expected, Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void EditedChartSavesAndReadsBackTheSameNotes()
    {
        var song = new IxoSong(ChartTexts.WithEntries("[0,0,0,7],[100,1,0],[100,1,300],[200.125,2,0]"), IxoSong.DataReadType.AsRawJson);
        var section = song.Sections[0];
        // Notes 1 and 2 share time and lane and differ only in length, so this checks that the one
        // of length 300 goes and the one of length 0 stays.
        section.RemoveNote(section.Notes[2]);
        section.ModifyNote(section.Notes[0], new IxoSong.IxoNote(50m, 4m, 10m));
        section.AddNote(new IxoSong.IxoNote(400m, 7m, 0.5m));
        string path = Path.Combine(_folder, "Edited.json");

        Save(song, path);
        var reread = new IxoSong(path, IxoSong.DataReadType.AsLocalFile);

        var expected = new[] { (50m, IxoSong.NoteType.RLeft, 10m), (100m, IxoSong.NoteType.Down, 0m), (200.125m, IxoSong.NoteType.Up, 0m), (400m, IxoSong.NoteType.RRight, 0.5m) };
        Assert.Equal(expected, reread.Sections[0].Notes.Select(n => (n.Time, n.Type, n.Length)));
        // The first entry began with a fourth number, 7; after saving, each entry has exactly
        // three.
        Assert.All(reread.Sections[0].dataNote.sectionNotes!, e => Assert.Equal(3, e!.Count));
        Assert.Equal(("Test", 150L, 2L), (reread.SongName, reread.Bpm, reread.Speed));
    }

    [Fact]
    public void SavingReplacesAnExistingFileAndLeavesNoTemporaryFile()
    {
        string path = Path.Combine(_folder, "Chart.json");
        // The old content is far longer than the chart. If saving wrote over it without cutting
        // the rest, leftover x characters would make the file unreadable as JSON.
        File.WriteAllText(path, new string('x', 100_000));
        var song = new IxoSong(ChartTexts.WithEntries("[0,0,0]"), IxoSong.DataReadType.AsRawJson);

        Save(song, path);

        Assert.Equal(new[] { path }, Directory.GetFiles(_folder));
        Assert.Equal("Test", new IxoSong(path, IxoSong.DataReadType.AsLocalFile).SongName);
    }

    [Fact]
    public void FailedSaveRaisesAChartErrorAndLeavesTheFolderAsItWas()
    {
        var song = new IxoSong(ChartTexts.WithEntries("[0,0,0]"), IxoSong.DataReadType.AsRawJson);
        string missingFolder = Path.Combine(_folder, "missing", "Chart.json");
        string occupied = Path.Combine(_folder, "occupied");
        // A folder that already holds a file stands where the chart should go, so the save cannot
        // replace it. The other target fails because its parent folder does not exist.
        Directory.CreateDirectory(occupied);
        File.WriteAllText(Path.Combine(occupied, "keep.txt"), "kept");

        var intoMissing = Assert.Throws<ChartException>(() => Save(song, missingFolder));
        var ontoFolder = Assert.Throws<ChartException>(() => Save(song, occupied));

        Assert.StartsWith("Could not save the chart to " + missingFolder + ": ", intoMissing.Message);
        Assert.StartsWith("Could not save the chart to " + occupied + ": ", ontoFolder.Message);
        // Saving must not create the missing parent folder on its own.
        Assert.False(Directory.Exists(Path.Combine(_folder, "missing")));
        // GetFiles lists only files directly in the folder, so "occupied" does not count, but a
        // leftover temporary file there would.
        Assert.Empty(Directory.GetFiles(_folder));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(occupied, "keep.txt")));
        Assert.Equal("No path was given to save the chart to.", Assert.Throws<ChartException>(() => Save(song, "")).Message);
    }
}
