/*
 * Tests editing one chart section, which holds its notes twice: as decoded Notes and as raw number
 * lists in dataNote.sectionNotes. AddNote, ModifyNote and RemoveNote have to change both together,
 * and a refused edit has to change neither. Each test parses a small chart through Section, edits
 * it, then compares both lists, using Raw for the second.
 */
using Ixoverse;

namespace Tunelark.Tests.Content;

public class ChartEditingTests
{
    private static IxoSong.IxoSection Section(string entries) =>
        new IxoSong(ChartTexts.WithEntries(entries), IxoSong.DataReadType.AsRawJson).Sections[0];

    /// <summary>
    /// Copies the entries into arrays, so the comparison is by value and a later edit cannot alter
    /// the result.
    /// </summary>
    private static List<decimal[]> Raw(IxoSong.IxoSection section) =>
        section.dataNote.sectionNotes!.Select(e => e!.ToArray()).ToList();

    [Fact]
    public void AddNoteAppendsTheNoteAndItsEntry()
    {
        // The fourth value has no place in a three-value note, so it shows that existing entries
        // are kept as they are.
        var section = Section("[0,0,0,99]");
        var added = new IxoSong.IxoNote(500m, 3m, 125.5m);

        section.AddNote(added);

        Assert.Same(added, section.Notes[^1]);
        Assert.Equal(new[] { new[] { 0m, 0m, 0m, 99m }, new[] { 500m, 3m, 125.5m } }, Raw(section));
    }

    [Fact]
    public void ModifyNoteReplacesTheNoteAndTheEntryAtItsPosition()
    {
        var section = Section("[0,0,0],[100,1,0,5],[200,2,0]");
        var target = section.Notes[1];
        var replacement = new IxoSong.IxoNote(150m, 6m, 40m);

        // The entry is replaced whole: its extra 5 goes, and the new one holds only time, lane and
        // length. It keeps its index, even though its time changed.
        var returned = section.ModifyNote(target, replacement);

        Assert.Same(replacement, returned);
        Assert.Same(replacement, section.Notes[1]);
        Assert.DoesNotContain(target, section.Notes);
        Assert.Equal(new[] { new[] { 0m, 0m, 0m }, new[] { 150m, 6m, 40m }, new[] { 200m, 2m, 0m } }, Raw(section));
    }

    [Fact]
    public void RemoveNoteOfARepeatedTimeAndLaneTakesTheFirstEntryAndTheGivenNote()
    {
        var section = Section("[0,0,0],[100,1,0],[100,1,300],[200,2,0]");
        var second = section.Notes[2];

        // The two lists are searched differently: Notes by object identity, the raw entries by
        // time and lane. Here that leaves a note of length 0 beside a raw entry of length 300.
        section.RemoveNote(second);

        Assert.Equal(new[] { 0m, 100m, 200m }, section.Notes.Select(n => n.Time));
        Assert.Equal(0m, section.Notes[1].Length);
        Assert.DoesNotContain(second, section.Notes);
        // The first raw entry with that time and lane went; the one left behind is the held note's.
        Assert.Equal(new[] { new[] { 0m, 0m, 0m }, new[] { 100m, 1m, 300m }, new[] { 200m, 2m, 0m } }, Raw(section));
    }

    [Fact]
    public void RemoveNoteMatchesAFractionalLaneCodeAsDecoded()
    {
        // The raw lane 5.9 has to pass through the same decoding as the note before they are
        // compared; against the note's whole number it would not match.
        var section = Section("[100,5.9,0],[200,1,0]");

        section.RemoveNote(section.Notes[0]);

        Assert.Equal(new[] { 200m }, section.Notes.Select(n => n.Time));
        Assert.Equal(new[] { new[] { 200m, 1m, 0m } }, Raw(section));
    }

    [Fact]
    public void NotesNotInTheSectionAreNotFoundAndNothingChanges()
    {
        var section = Section("[100,1,0],[200,2,0]");
        // Equal values are not enough: this is another object than the section's note, so it
        // counts as not found.
        var lookalike = new IxoSong.IxoNote(100m, 1m, 0m);
        var absent = new IxoSong.IxoNote(300m, 1m, 0m);

        Assert.Equal("Note not found!", Assert.Throws<ChartException>(() => section.RemoveNote(lookalike)).Message);
        Assert.Equal("Note not found!", Assert.Throws<ChartException>(() => section.ModifyNote(absent, lookalike)).Message);
        Assert.Equal(2, section.Notes.Count);
        Assert.Equal(2, section.dataNote.sectionNotes!.Count);
    }

    [Fact]
    public void RemoveNoteWithoutAMatchingEntryFailsAndKeepsTheNote()
    {
        var section = Section("[100,1,0],[200,2,0]");
        var note = section.Notes[0];
        // Moves the raw entry to time 101 so the note has no counterpart. The note must survive,
        // which means the raw match is settled before Notes is changed.
        section.dataNote.sectionNotes![0] = new List<decimal> { 101m, 1m, 0m };

        var error = Assert.Throws<ChartException>(() => section.RemoveNote(note));

        Assert.Equal("Note not found!", error.Message);
        Assert.Contains(note, section.Notes);
        Assert.Equal(2, section.dataNote.sectionNotes.Count);
    }

    [Fact]
    public void EditsWithoutANoteFailWithTheirTexts()
    {
        var section = Section("[100,1,0]");
        var note = section.Notes[0];

        // Each null argument has its own message, and ModifyNote tells its two apart. The last two
        // assertions confirm that no failed call touched either list.
        Assert.Equal("NewNote is null.", Assert.Throws<ChartException>(() => section.AddNote(null!)).Message);
        Assert.Equal("ToModify is null.", Assert.Throws<ChartException>(() => section.ModifyNote(null!, note)).Message);
        Assert.Equal("NewProperties is null.", Assert.Throws<ChartException>(() => section.ModifyNote(note, null!)).Message);
        Assert.Equal("RemoveNote is null.", Assert.Throws<ChartException>(() => section.RemoveNote(null!)).Message);
        Assert.Same(note, Assert.Single(section.Notes));
        Assert.Single(section.dataNote.sectionNotes!);
    }

    [Fact]
    public void LaneCodeOutsideThirtyTwoBitsIsRejected()
    {
        // 3000000000 is above 2147483647, the largest signed 32-bit number, and the constructor
        // itself refuses it, before any section is involved.
        var error = Assert.Throws<ChartException>(() => new IxoSong.IxoNote(0m, 3000000000m, 0m));

        Assert.Equal("The lane code 3000000000 is out of range.", error.Message);
    }
}
