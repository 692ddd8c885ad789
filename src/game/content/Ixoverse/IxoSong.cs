namespace Ixoverse;

/// <summary>
/// A chart in memory: the records as read, plus one typed note per raw note entry of every section of the song.
/// </summary>
/// <remarks>
/// Construction either yields a complete model or throws <see cref="ChartException"/>; there is no partial chart.
/// Notes are edited through <see cref="IxoSection.AddNote"/>, <see cref="IxoSection.ModifyNote"/> and
/// <see cref="IxoSection.RemoveNote"/>, which keep the raw entries and the typed notes in step.
/// </remarks>
public sealed class IxoSong
{
    /// <summary>Lane codes of a note entry. Codes 0-3 are the section singer's lanes, 4-7 the other side's.</summary>
    public enum NoteType
    {
        Left = 0,
        Down = 1,
        Up = 2,
        Right = 3,
        RLeft = 4,
        RDown = 5,
        RUp = 6,
        RRight = 7,
    }

    /// <summary>What the constructor's <c>data</c> argument holds.</summary>
    public enum DataReadType
    {
        /// <summary>The path of a chart file.</summary>
        AsLocalFile = 0,

        /// <summary>The chart text itself.</summary>
        AsRawJson = 1,
    }

    private readonly List<IxoSection> _sections;

    /// <summary>Builds the model from a chart file (<see cref="DataReadType.AsLocalFile"/>) or chart text (<see cref="DataReadType.AsRawJson"/>).</summary>
    /// <exception cref="ChartException">The chart cannot be read or is incomplete; the message says why.</exception>
    public IxoSong(string data, DataReadType dataReadType)
    {
        string text = dataReadType switch
        {
            DataReadType.AsLocalFile => ChartText.ReadFile(data),
            DataReadType.AsRawJson => data ?? throw new ChartException("No chart text was given."),
            _ => throw new ChartException("Unknown chart data read type " + (int)dataReadType + "."),
        };
        dataRoot = ChartReader.ReadRoot(text);
        Json.Song song = dataRoot.song ?? throw new ChartException("The chart has no \"song\".");
        List<Json.Note?> notes = song.notes ?? throw new ChartException("The song has no \"notes\".");
        _sections = new List<IxoSection>(notes.Count);
        for (int j = 0; j < notes.Count; j++)
            _sections.Add(new IxoSection(notes[j], j));
    }

    /// <summary>The most hold pieces one note may make (a sixteenth note each); more is a damaged chart.</summary>
    public const int MaxHoldPiecesPerNote = 4096;

    /// <summary>The most hold pieces a whole chart may make.</summary>
    public const int MaxHoldPiecesPerChart = 200_000;

    /// <summary>
    /// Checks that the chart can be played: play builds one piece per sixteenth note of a sustain, so a length of
    /// hours (or a tempo of millions) would build millions of objects. The model itself keeps any number exactly.
    /// </summary>
    /// <exception cref="ChartException">A hold makes more pieces than play builds; the message names the note.</exception>
    public void CheckPlayable()
    {
        long bpm = SongRecord.bpm;
        if (bpm <= 0) return;
        decimal step = 15000m / bpm;
        long total = 0;
        for (int j = 0; j < _sections.Count; j++)
        {
            var sectionNotes = _sections[j].Notes;
            for (int i = 0; i < sectionNotes.Count; i++)
            {
                decimal length = sectionNotes[i].Length;
                if (length <= 0) continue;
                if (length >= step * (MaxHoldPiecesPerNote + 1))
                    throw new ChartException($"Note {i} of section {j} holds for {length} ms, more than {MaxHoldPiecesPerNote} hold pieces at {bpm} BPM.");
                total += (long)decimal.Floor(length / step);
                if (total > MaxHoldPiecesPerChart)
                    throw new ChartException($"The chart's holds make more than {MaxHoldPiecesPerChart} hold pieces at {bpm} BPM.");
            }
        }
    }

    /// <summary>The records as read (and as edited and saved).</summary>
    public Json.Song.Root dataRoot { get; }

    /// <summary>One section per element of the song's "notes", in the same order.</summary>
    public IReadOnlyList<IxoSection> Sections => _sections;

    public string? SongName
    {
        get => SongRecord.song;
        set => SongRecord.song = value;
    }

    /// <summary>Tempo of the whole song in beats per minute.</summary>
    public long Bpm
    {
        get => SongRecord.bpm;
        set => SongRecord.bpm = value;
    }

    /// <summary>Scroll speed.</summary>
    public long Speed
    {
        get => SongRecord.speed;
        set => SongRecord.speed = value;
    }

    public bool NeedVoices
    {
        get => SongRecord.needsVoices;
        set => SongRecord.needsVoices = value;
    }

    /// <summary>Name of the protagonist character.</summary>
    public string? Player1
    {
        get => SongRecord.player1;
        set => SongRecord.player1 = value;
    }

    /// <summary>Name of the opponent character.</summary>
    public string? Player2
    {
        get => SongRecord.player2;
        set => SongRecord.player2 = value;
    }

    private Json.Song SongRecord => dataRoot.song ?? throw new ChartException("The chart has no \"song\".");

    /// <summary>
    /// Puts <paramref name="section"/> at position <paramref name="index"/> of the sections and its record at the
    /// same position of the song's "notes", so the two lists stay in step.
    /// </summary>
    /// <exception cref="ChartException">No section was given, or the position is outside 0..count.</exception>
    public void InsertSection(int index, IxoSection section)
    {
        if (section == null)
            throw new ChartException("NewSection is null.");
        List<Json.Note?> notes = SongRecord.notes ?? throw new ChartException("The song has no \"notes\".");
        if (index < 0 || index > _sections.Count || index > notes.Count)
            throw new ChartException("There is no section position " + index + ".");
        notes.Insert(index, section.dataNote);
        _sections.Insert(index, section);
    }

    /// <summary>Takes the section at <paramref name="index"/> and its record out of the song; returns the section.</summary>
    /// <exception cref="ChartException">There is no section at that position.</exception>
    public IxoSection RemoveSectionAt(int index)
    {
        List<Json.Note?> notes = SongRecord.notes ?? throw new ChartException("The song has no \"notes\".");
        if (index < 0 || index >= _sections.Count || index >= notes.Count)
            throw new ChartException("There is no section " + index + ".");
        IxoSection section = _sections[index];
        notes.RemoveAt(index);
        _sections.RemoveAt(index);
        return section;
    }

    /// <summary>
    /// Writes the typed notes back into the raw entries, gives every section the song's tempo, and saves the
    /// whole chart to <paramref name="savePath"/>, replacing any file there. The file is replaced atomically.
    /// </summary>
    /// <exception cref="ChartException">The chart could not be saved; any earlier file at the path is untouched.</exception>
    public void SaveSong(string savePath)
    {
        if (string.IsNullOrEmpty(savePath))
            throw new ChartException("No path was given to save the chart to.");
        Console.WriteLine("Compiling song...");
        List<Json.Note?> notes = SongRecord.notes ?? throw new ChartException("The song has no \"notes\".");
        for (int j = 0; j < notes.Count; j++)
        {
            Console.WriteLine("Section " + j);
            Json.Note record = notes[j] ?? throw new ChartException("Song Root is null.");
            record.bpm = Bpm;
            // Each section writes its notes into the record it was built from.
            if (j >= _sections.Count || !ReferenceEquals(_sections[j].dataNote, record))
                continue;
            IReadOnlyList<IxoNote> sectionNotes = _sections[j].Notes;
            List<List<decimal>?> raw = record.sectionNotes ??= new List<List<decimal>?>(sectionNotes.Count);
            for (int i = 0; i < sectionNotes.Count; i++)
            {
                Console.WriteLine("Compiling note " + i);
                List<decimal> entry = sectionNotes[i].ConvertToNote();
                if (i < raw.Count)
                    raw[i] = entry;
                else
                    raw.Add(entry);
            }
        }
        Console.WriteLine("Compiled! Saving to " + savePath);
        ChartText.WriteFileAtomically(savePath, ChartWriter.ToUtf8(dataRoot));
    }

    /// <summary>One section of the song: its record and its notes decoded.</summary>
    public sealed class IxoSection
    {
        private readonly List<IxoNote> _notes;

        /// <summary>Builds a section from its record, one note per raw note entry, in order.</summary>
        /// <exception cref="ChartException">The record is missing, has no "sectionNotes", or holds an entry that is not a note.</exception>
        public IxoSection(Json.Note prvDataNote)
            : this(prvDataNote, -1)
        {
        }

        internal IxoSection(Json.Note? prvDataNote, int index)
        {
            dataNote = prvDataNote ?? throw new ChartException("Song Root is null.");
            List<List<decimal>?> entries = dataNote.sectionNotes
                ?? throw new ChartException(Where(index) + " has no \"sectionNotes\".");
            _notes = new List<IxoNote>(entries.Count);
            for (int i = 0; i < entries.Count; i++)
            {
                List<decimal> entry = entries[i]
                    ?? throw new ChartException("Note " + i + " of " + Where(index).ToLowerInvariant() + " is null.");
                if (entry.Count < 3)
                    throw new ChartException("Note " + i + " of " + Where(index).ToLowerInvariant() + " has " + entry.Count
                        + (entry.Count == 1 ? " number" : " numbers") + "; a note needs a time, a lane code and a length.");
                if (!IxoNote.TryLaneCode(entry[1], out NoteType type))
                    throw new ChartException("Note " + i + " of " + Where(index).ToLowerInvariant() + " has the lane code " + entry[1] + ", which is out of range.");
                _notes.Add(IxoNote.Decoded(entry[0], type, entry[2]));
            }
        }

        /// <summary>The section record this section was built from.</summary>
        public Json.Note dataNote { get; }

        /// <summary>One note per raw note entry, in the order of "sectionNotes".</summary>
        public IReadOnlyList<IxoNote> Notes => _notes;

        /// <summary>True: the protagonist (player 1) sings this section.</summary>
        public bool MustHitSection
        {
            get => dataNote.mustHitSection;
            set => dataNote.mustHitSection = value;
        }

        /// <summary>Appends <paramref name="newNote"/> to the section and its raw entry to "sectionNotes".</summary>
        public void AddNote(IxoNote newNote)
        {
            if (newNote == null)
                throw new ChartException("NewNote is null.");
            RawEntries.Add(newNote.ConvertToNote());
            _notes.Add(newNote);
        }

        /// <summary>Replaces <paramref name="toModify"/> (found by identity) and its raw entry with <paramref name="newProperties"/>.</summary>
        /// <returns><paramref name="newProperties"/>.</returns>
        public IxoNote ModifyNote(IxoNote toModify, IxoNote newProperties)
        {
            if (toModify == null)
                throw new ChartException("ToModify is null.");
            if (newProperties == null)
                throw new ChartException("NewProperties is null.");
            int position = _notes.IndexOf(toModify);
            if (position < 0)
                throw new ChartException("Note not found!");
            List<List<decimal>?> raw = RawEntries;
            if (position < raw.Count)
                raw[position] = newProperties.ConvertToNote();
            else
                raw.Add(newProperties.ConvertToNote());
            _notes[position] = newProperties;
            return newProperties;
        }

        /// <summary>
        /// Removes <paramref name="removeNote"/> (by identity) and the first raw entry with the same time and lane code.
        /// </summary>
        /// <remarks>
        /// The entry's lane code is compared as decoded (truncated), so a note read from a code such as 5.9 can be removed.
        /// Nothing is removed when either the note or a matching entry is missing.
        /// </remarks>
        public void RemoveNote(IxoNote removeNote)
        {
            if (removeNote == null)
                throw new ChartException("RemoveNote is null.");
            int position = _notes.IndexOf(removeNote);
            List<List<decimal>?> raw = RawEntries;
            int match = -1;
            if (position >= 0)
            {
                decimal lane = (int)removeNote.Type;
                for (int i = 0; i < raw.Count; i++)
                {
                    List<decimal>? entry = raw[i];
                    if (entry != null && entry.Count >= 2 && entry[0] == removeNote.Time && decimal.Truncate(entry[1]) == lane)
                    {
                        match = i;
                        break;
                    }
                }
            }
            if (match < 0)
                throw new ChartException("Note not found!");
            raw.RemoveAt(match);
            _notes.RemoveAt(position);
        }

        private List<List<decimal>?> RawEntries => dataNote.sectionNotes ??= new List<List<decimal>?>();

        private static string Where(int index) => index >= 0 ? "Section " + index : "The section";
    }

    /// <summary>One decoded note. Immutable: edit a section by replacing notes with <see cref="IxoSection.ModifyNote"/>.</summary>
    public sealed class IxoNote
    {
        /// <summary>A note from its time and length in milliseconds and a lane code, truncated towards zero.</summary>
        /// <exception cref="ChartException">The lane code does not fit a 32-bit integer.</exception>
        public IxoNote(decimal time, decimal noteType, decimal length)
        {
            if (!TryLaneCode(noteType, out NoteType type))
                throw new ChartException("The lane code " + noteType + " is out of range.");
            Time = time;
            Type = type;
            Length = length;
        }

        private IxoNote(decimal time, NoteType type, decimal length, bool _)
        {
            Time = time;
            Type = type;
            Length = length;
        }

        /// <summary>A note whose lane code has already been checked and truncated.</summary>
        internal static IxoNote Decoded(decimal time, NoteType type, decimal length) => new(time, type, length, false);

        /// <summary>Strum time in milliseconds from the start of the song.</summary>
        public decimal Time { get; }

        /// <summary>Lane code. Gameplay takes lane = code % 4 and the other side for codes above 3; negative codes are rejected there.</summary>
        public NoteType Type { get; }

        /// <summary>Sustain length in milliseconds; 0 for a tap.</summary>
        public decimal Length { get; }

        /// <summary>A new raw note entry of exactly three numbers: [time, lane code, length].</summary>
        public List<decimal> ConvertToNote() => new(3) { Time, (int)Type, Length };

        internal static bool TryLaneCode(decimal code, out NoteType type)
        {
            decimal whole = decimal.Truncate(code);
            if (whole < int.MinValue || whole > int.MaxValue)
            {
                type = default;
                return false;
            }
            type = (NoteType)(int)whole;
            return true;
        }
    }
}
