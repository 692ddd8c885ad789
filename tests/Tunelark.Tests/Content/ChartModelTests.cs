/*
 * Checks how the IxoSong model maps onto the JSON records beneath it. Charts are built from text,
 * then compared through the model's properties and through dataRoot and dataNote, which expose the
 * records. Sections and songs write through to those records, while a note is a decoded value that
 * ConvertToNote turns back into a new list of three numbers. The last test covers the record's own
 * constructor.
 */
using Ixoverse;

namespace Tunelark.Tests.Content;

public class ChartModelTests
{
    [Fact]
    public void NoteEntryDecodesToTimeLaneAndLength()
    {
        var song = new IxoSong(ChartTexts.WithEntries("[1500.25,5,0]", mustHit: true), IxoSong.DataReadType.AsRawJson);

        var section = song.Sections[0];
        // Assert.Single both checks that there is exactly one note and returns it.
        var note = Assert.Single(section.Notes);
        Assert.True(section.MustHitSection);
        Assert.Equal(1500.25m, note.Time);
        Assert.Equal(IxoSong.NoteType.RDown, note.Type);
        Assert.Equal(0m, note.Length);
        // A code above 3 in a section of player 1 is the other side's lane: player 2's down lane.
        Assert.Equal(1, (int)note.Type % 4);
    }

    /// <summary>
    /// The fraction is cut off, not floored: -0.5 becomes 0 and -1.5 becomes -1, where flooring
    /// would give -1 and -2. Codes without a named lane, such as 9 and -1, are kept as unnamed enum
    /// values and not rejected.
    /// </summary>
    [Theory]
    [InlineData("0", IxoSong.NoteType.Left)]
    [InlineData("3", IxoSong.NoteType.Right)]
    [InlineData("4", IxoSong.NoteType.RLeft)]
    [InlineData("5.9", IxoSong.NoteType.RDown)]
    [InlineData("7.999", IxoSong.NoteType.RRight)]
    [InlineData("9", (IxoSong.NoteType)9)]
    [InlineData("-0.5", IxoSong.NoteType.Left)]
    [InlineData("-1.5", (IxoSong.NoteType)(-1))]
    public void LaneCodesAreTruncatedTowardsZero(string code, IxoSong.NoteType expected)
    {
        var song = new IxoSong(ChartTexts.WithEntries("[10," + code + ",0]"), IxoSong.DataReadType.AsRawJson);

        var note = song.Sections[0].Notes[0];
        Assert.Equal(expected, note.Type);
        // Converting back yields the truncated code, so a chart's 5.9 comes out as 5 and the
        // fraction is lost.
        Assert.Equal((decimal)(int)expected, note.ConvertToNote()[1]);
    }

    [Fact]
    public void ModelMirrorsTheSongAndItsSectionsInOrder()
    {
        // The empty middle section must keep its place, or the indexes of the model and the
        // records would drift apart.
        string sections = """
            {"mustHitSection":true,"sectionNotes":[[0,0,0],[125,1,250],[250,2,0]]},
            {"mustHitSection":false,"sectionNotes":[]},
            {"mustHitSection":false,"sectionNotes":[[1000,7,0]]}
            """;
        var song = new IxoSong(ChartTexts.WithSections(sections, "\"speed\":2,\"bpm\":150,\"needsVoices\":true"), IxoSong.DataReadType.AsRawJson);

        Assert.Equal("Test", song.SongName);
        Assert.Equal("hero", song.Player1);
        Assert.Equal("vandrel", song.Player2);
        Assert.Equal(150, song.Bpm);
        Assert.Equal(2, song.Speed);
        Assert.True(song.NeedVoices);
        Assert.Equal(new[] { 3, 0, 1 }, song.Sections.Select(s => s.Notes.Count));
        Assert.Equal(new[] { 0m, 125m, 250m }, song.Sections[0].Notes.Select(n => n.Time));
        Assert.Equal(250m, song.Sections[0].Notes[1].Length);
        // Assert.Same demands the same object, not an equal copy. Edits made through a section
        // reach the song's record only because the two share it.
        for (int j = 0; j < song.Sections.Count; j++)
            Assert.Same(song.dataRoot.song!.notes![j], song.Sections[j].dataNote);
    }

    [Fact]
    public void PropertiesWriteThroughToTheRecords()
    {
        // WithEntries starts with mustHitSection true, speed 2 and bpm 150, so every value set
        // below differs from what was read.
        var song = new IxoSong(ChartTexts.WithEntries("[0,0,0]"), IxoSong.DataReadType.AsRawJson);

        song.SongName = "Renamed";
        song.Bpm = 90;
        song.Speed = 4;
        song.NeedVoices = true;
        song.Player1 = "p1";
        song.Player2 = "p2";
        song.Sections[0].MustHitSection = false;

        var record = song.dataRoot.song!;
        Assert.Equal(("Renamed", 90L, 4L, true, "p1", "p2"), (record.song, record.bpm, record.speed, record.needsVoices, record.player1, record.player2));
        Assert.False(record.notes![0]!.mustHitSection);
    }

    [Fact]
    public void SectionTempoChangeDoesNotChangeTheSongTempo()
    {
        string sections = """
            {"mustHitSection":true,"sectionNotes":[[0,0,0]]},
            {"mustHitSection":true,"changeBPM":true,"bpm":200,"sectionNotes":[[1600,0,0]]}
            """;
        var song = new IxoSong(ChartTexts.WithSections(sections, "\"bpm\":150"), IxoSong.DataReadType.AsRawJson);

        // The step length follows the song's tempo alone: 60000 / 150 / 4 ms.
        Assert.Equal(150, song.Bpm);
        // A beat at 150 lasts 60000 / 150 = 400 ms, and a quarter of it is 100 ms. Had the
        // section's 200 replaced the song's tempo, the result would be 75.
        Assert.Equal(100m, 60000m / song.Bpm / 4);
        Assert.Equal(200, song.Sections[1].dataNote.bpm);
        Assert.True(song.Sections[1].dataNote.changeBPM);
    }

    [Fact]
    public void ConvertToNoteMakesAFreshThreeNumberEntry()
    {
        var note = new IxoSong.IxoNote(812.5m, 6.7m, 120m);

        var first = note.ConvertToNote();
        // Overwriting the returned list must leave the note alone, so the second call still gives
        // 812.5 as the time. The lane 6.7 was already cut to 6 when the note was made.
        first[0] = 0;

        Assert.Equal(IxoSong.NoteType.RUp, note.Type);
        Assert.Equal(new[] { 812.5m, 6m, 120m }, note.ConvertToNote());
    }

    [Fact]
    public void SongRecordConstructorSetsItsSixMembers()
    {
        // Player 2 comes before player 1 in the argument list. Both are strings, so swapping them
        // would still compile; the distinct names make the comparison below catch it.
        var record = new Ixoverse.Json.Song("vandrel", "hero", 3, true, "Opening", 128);

        Assert.Equal(("vandrel", "hero", 3L, true, "Opening", 128L), (record.player2, record.player1, record.speed, record.needsVoices, record.song, record.bpm));
        // Members that are not constructor arguments keep their defaults: null for the lists and 0
        // for the count.
        Assert.Null(record.notes);
        Assert.Null(record.sectionLengths);
        Assert.Equal(0, record.sections);
    }
}
