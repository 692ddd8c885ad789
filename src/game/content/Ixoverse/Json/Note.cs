namespace Ixoverse.Json;

/// <summary>One section of a chart (an element of a "notes" list). The file format calls it a note.</summary>
public sealed class Note
{
    /// <summary>True: player 1 sings the section; false: player 2.</summary>
    public bool mustHitSection;

    /// <summary>Not used.</summary>
    public long typeOfSection;

    /// <summary>Not used; the step length comes from the song's tempo.</summary>
    public long lengthInSteps;

    /// <summary>Raw note entries: [strum time ms, lane code, sustain ms, extra numbers...].</summary>
    public List<List<decimal>?>? sectionNotes;

    /// <summary>Tempo of the section; left out of the file when it has no value. Not honoured by gameplay.</summary>
    public long? bpm;

    /// <summary>Whether the section changes the tempo; left out of the file when it has no value. Not honoured by gameplay.</summary>
    public bool? changeBPM;
}
