using System.Text;
using Ixoverse;
using Tunelark.Platform;

namespace Tunelark.Editors;

/// <summary>A note as the editor sees it: where it is drawn, and the section it belongs to.</summary>
public readonly record struct PlacedNote(IxoSong.IxoNote note, IxoSong.IxoSection section, int column)
{
    public decimal time => note.Time;
    public decimal length => note.Length;
}

/// <summary>A copied note: its time from the start of the copy, its column and its hold.</summary>
public readonly record struct CopiedNote(decimal offsetMs, int column, decimal length);

/// <summary>
/// One chart being edited: the chart model, the exact tempo and first-beat offset, the beat grid, an index of
/// the notes by time for drawing and picking, and the history of edits. Every change goes through the chart
/// model's editing operations, as one undoable edit.
/// </summary>
public sealed class ChartDocument
{
    /// <summary>The longest hold the editor makes, ms (play builds one piece per step of it).</summary>
    public const decimal MaxHoldMs = 60_000m;
    /// <summary>The latest time a note can be put at, ms.</summary>
    public const decimal MaxTimeMs = 3_600_000m;

    public IxoSong song { get; }
    public readonly ChartHistory history = new();
    public readonly ChartTempo tempo = new();
    /// <summary>The chart file's bytes as read; an untouched chart is saved as exactly these.</summary>
    public byte[]? originalBytes;

    public decimal songBpm { get; private set; }
    public decimal firstBeatMs { get; private set; }
    private readonly Dictionary<Ixoverse.Json.Note, decimal> _exactBpm = new(ReferenceEqualityComparer.Instance);

    /// <summary>Raised after every change, undo and redo.</summary>
    public event Action? changed;

    // ----- the index of notes by time -----
    private PlacedNote[] _index = new PlacedNote[256];
    private double[] _keys = new double[256];
    private int _indexCount;
    private bool _indexStale = true, _tempoStale = true;
    private readonly Dictionary<IxoSong.IxoNote, IxoSong.IxoSection> _sectionOf = new(ReferenceEqualityComparer.Instance);

    public ChartDocument(IxoSong song, ChartTempoFile? tempoFile = null)
    {
        this.song = song;
        songBpm = song.Bpm > 0 ? song.Bpm : 120;
        if (tempoFile != null) TakeTempoFile(tempoFile);
    }

    /// <summary>A chart read from its file's bytes, with the tempo file beside it when it agrees with the chart.</summary>
    /// <exception cref="ChartException">The bytes are not a chart.</exception>
    public static ChartDocument FromBytes(byte[] bytes, ChartTempoFile? tempoFile)
    {
        var song = new IxoSong(DecodeText(bytes), IxoSong.DataReadType.AsRawJson);
        return new ChartDocument(song, tempoFile) { originalBytes = bytes };
    }

    /// <summary>Text of chart bytes as the chart reader takes a file: a byte-order mark is honoured, UTF-8 otherwise.</summary>
    public static string DecodeText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>An empty chart with a song's names, speed and tempo (those of another chart, or defaults).</summary>
    public static ChartDocument Empty(string songName, ChartDocument? like)
    {
        var record = new Ixoverse.Json.Song(like?.song.Player2 ?? "vandrel", like?.song.Player1 ?? "lark", like?.song.Speed ?? 2, like?.song.NeedVoices ?? true, songName, like?.song.Bpm ?? 120)
        {
            notes = new List<Ixoverse.Json.Note?>(),
        };
        var text = ChartWriter.ToJson(new Ixoverse.Json.Song.Root { song = record });
        var d = new ChartDocument(new IxoSong(text, IxoSong.DataReadType.AsRawJson));
        if (like != null) d.ApplyTempo(like.songBpm, like.firstBeatMs);
        return d;
    }

    /// <summary>Takes the exact tempo of a tempo file where it matches what the chart holds (else the chart's own).</summary>
    private void TakeTempoFile(ChartTempoFile file)
    {
        if (file.bpm > 0 && decimal.Round(file.bpm) == song.Bpm) songBpm = file.bpm;
        else if (file.bpm > 0) Log.Warning($"The tempo file's {file.bpm} BPM does not match the chart's {song.Bpm}; the chart's is used.");
        firstBeatMs = file.firstBeatMs;
        var list = file.sectionBpm;
        if (list == null) return;
        var sections = song.Sections;
        for (int k = 0; k < sections.Count && k < list.Count; k++)
        {
            var record = sections[k].dataNote;
            if (list[k] is decimal exact && exact > 0 && record.changeBPM == true && record.bpm == decimal.Round(exact)) _exactBpm[record] = exact;
        }
    }

    /// <summary>The tempo file of the chart as it stands; null when the chart itself holds all of its tempo.</summary>
    public ChartTempoFile? TempoRecord()
    {
        bool needed = songBpm != decimal.Truncate(songBpm) || firstBeatMs != 0;
        var sections = song.Sections;
        for (int k = 0; k < sections.Count; k++)
        {
            if (!_exactBpm.TryGetValue(sections[k].dataNote, out var exact) || sections[k].dataNote.changeBPM != true) continue;
            if (exact != decimal.Truncate(exact)) needed = true;
        }
        if (!needed) return null;
        var list = new List<decimal?>(sections.Count);
        for (int k = 0; k < sections.Count; k++)
            list.Add(sections[k].dataNote.changeBPM == true && _exactBpm.TryGetValue(sections[k].dataNote, out var e) ? e : null);
        return new ChartTempoFile { bpm = songBpm, firstBeatMs = firstBeatMs, sectionBpm = list };
    }

    // ----- reading the chart as it stands -----

    /// <summary>The tempo a section plays at: its own where it changes the tempo, else that of the section before.</summary>
    public decimal EffectiveBpm(int section)
    {
        decimal bpm = songBpm;
        var sections = song.Sections;
        for (int k = 0; k <= section && k < sections.Count; k++)
        {
            var r = sections[k].dataNote;
            if (r.changeBPM == true && r.bpm is long b && b > 0) bpm = _exactBpm.TryGetValue(r, out var e) ? e : b;
        }
        return bpm;
    }

    /// <summary>The beat grid, brought up to date with the sections.</summary>
    public ChartTempo grid
    {
        get
        {
            if (_tempoStale) RebuildTempo();
            return tempo;
        }
    }

    private void RebuildTempo()
    {
        _tempoStale = false;
        var sections = song.Sections;
        var bpms = new decimal[sections.Count];
        decimal bpm = songBpm;
        for (int k = 0; k < sections.Count; k++)
        {
            var r = sections[k].dataNote;
            if (r.changeBPM == true && r.bpm is long b && b > 0) bpm = _exactBpm.TryGetValue(r, out var e) ? e : b;
            bpms[k] = bpm;
        }
        tempo.Set(firstBeatMs, sections.Count, k => (int)Math.Clamp(sections[k].dataNote.lengthInSteps, 0, 4096), k => bpms[k], songBpm);
    }

    /// <summary>Notes in time order (then column); valid until the next change.</summary>
    public ReadOnlySpan<PlacedNote> notes
    {
        get
        {
            if (_indexStale) RebuildIndex();
            return new ReadOnlySpan<PlacedNote>(_index, 0, _indexCount);
        }
    }

    public int noteCount => notes.Length;

    private void RebuildIndex()
    {
        _indexStale = false;
        _sectionOf.Clear();
        int n = 0;
        var sections = song.Sections;
        for (int k = 0; k < sections.Count; k++)
        {
            var s = sections[k];
            var list = s.Notes;
            for (int i = 0; i < list.Count; i++)
            {
                int column = ChartLanes.ColumnOf(list[i].Type, s.MustHitSection);
                _sectionOf[list[i]] = s;
                if (column < 0) continue;
                if (n == _index.Length)
                {
                    Array.Resize(ref _index, n * 2);
                    Array.Resize(ref _keys, n * 2);
                }
                _index[n] = new PlacedNote(list[i], s, column);
                _keys[n] = (double)list[i].Time * 16 + column;
                n++;
            }
        }
        _indexCount = n;
        Array.Sort(_keys, _index, 0, n);
    }

    /// <summary>The first note at or after a time in <see cref="notes"/>.</summary>
    public int FirstAtOrAfter(double timeMs)
    {
        var span = notes;
        int lo = 0, hi = span.Length;
        double key = timeMs * 16;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid] < key) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>The note in a column at a time (within a thousandth of a millisecond), if any.</summary>
    public PlacedNote? NoteAt(decimal time, int column)
    {
        var span = notes;
        for (int i = FirstAtOrAfter((double)time - 0.01); i < span.Length && (double)span[i].time <= (double)time + 0.01; i++)
            if (span[i].column == column && Math.Abs(span[i].time - time) < 0.001m) return span[i];
        return null;
    }

    /// <summary>The section a note of the chart is in.</summary>
    public IxoSong.IxoSection? SectionOf(IxoSong.IxoNote note)
    {
        if (_indexStale) RebuildIndex();
        return _sectionOf.TryGetValue(note, out var s) ? s : null;
    }

    public int IndexOfSection(IxoSong.IxoSection section)
    {
        var sections = song.Sections;
        for (int k = 0; k < sections.Count; k++) if (ReferenceEquals(sections[k], section)) return k;
        return -1;
    }

    // ----- applying and undoing -----

    /// <summary>Runs an edit's steps and keeps it for undo; an edit without steps is dropped.</summary>
    public void Commit(ChartEdit edit)
    {
        if (edit.ops.Count == 0) return;
        history.Push(edit);
        Changed();
    }

    /// <summary>Runs one step of an edit being built and adds it to the edit.</summary>
    private static void Run(ChartDocument d, ChartEdit edit, ChartOp op)
    {
        op.Do(d);
        edit.ops.Add(op);
    }

    public bool Undo()
    {
        var edit = history.TakeUndo();
        if (edit == null) return false;
        for (int i = edit.ops.Count - 1; i >= 0; i--) edit.ops[i].Undo(this);
        Changed();
        return true;
    }

    public bool Redo()
    {
        var edit = history.TakeRedo();
        if (edit == null) return false;
        for (int i = 0; i < edit.ops.Count; i++) edit.ops[i].Do(this);
        Changed();
        return true;
    }

    private void Changed()
    {
        _indexStale = true;
        _tempoStale = true;
        changed?.Invoke();
    }

    internal void ApplySectionValues(IxoSong.IxoSection section, SectionValues v)
    {
        var r = section.dataNote;
        r.mustHitSection = v.mustHit;
        r.lengthInSteps = v.lengthInSteps;
        r.bpm = v.bpm;
        r.changeBPM = v.changeBpm;
        if (v.exactBpm is decimal e) _exactBpm[r] = e;
        else _exactBpm.Remove(r);
    }

    internal void ApplyTempo(decimal bpm, decimal firstBeat)
    {
        songBpm = bpm;
        song.Bpm = Math.Max(1, (long)decimal.Round(bpm));
        firstBeatMs = firstBeat;
        _tempoStale = true;
    }

    private SectionValues ValuesOf(IxoSong.IxoSection s)
    {
        var r = s.dataNote;
        return new SectionValues(r.mustHitSection, r.lengthInSteps, r.bpm, r.changeBPM, _exactBpm.TryGetValue(r, out var e) ? e : null);
    }

    // ----- notes -----

    /// <summary>
    /// The section a new note at a time goes into: the one whose span holds it, sections being added after the
    /// last (on the last one's side) when the time lies beyond them.
    /// </summary>
    private IxoSong.IxoSection SectionForTime(ChartEdit edit, decimal time)
    {
        var sections = song.Sections;
        int k = grid.SectionAt(time);
        while (k >= sections.Count)
        {
            bool side = sections.Count > 0 ? sections[^1].MustHitSection : true;
            var record = new Ixoverse.Json.Note { mustHitSection = side, lengthInSteps = ChartTempo.DefaultSectionSteps, sectionNotes = new List<List<decimal>?>() };
            Run(this, edit, new InsertSectionOp(sections.Count, new IxoSong.IxoSection(record)));
            _tempoStale = true;
            k = grid.SectionAt(time);
        }
        return sections[Math.Max(0, k)];
    }

    private static IxoSong.IxoNote MakeNote(decimal time, int column, decimal length, bool mustHit) =>
        new(ChartTempo.Round(time), (int)ChartLanes.CodeOf(column, mustHit), ChartTempo.Round(Math.Clamp(length, 0, MaxHoldMs)));

    /// <summary>Puts a note in a column at a time (a thousandth of a ms); nothing when one is there already.</summary>
    /// <returns>The note at that place.</returns>
    public IxoSong.IxoNote PlaceNote(decimal time, int column, decimal length = 0)
    {
        time = Math.Clamp(ChartTempo.Round(time), 0, MaxTimeMs);
        if (NoteAt(time, column) is { } there) return there.note;
        var edit = new ChartEdit("Place note");
        var section = SectionForTime(edit, time);
        var note = MakeNote(time, column, length, section.MustHitSection);
        Run(this, edit, new AddNoteOp(section, note));
        Commit(edit);
        return note;
    }

    public void RemoveNotes(IReadOnlyCollection<IxoSong.IxoNote> toRemove, string label = "Delete notes")
    {
        var edit = new ChartEdit(label);
        foreach (var note in toRemove)
            if (SectionOf(note) is { } s) Run(this, edit, new RemoveNoteOp(s, note));
        Commit(edit);
    }

    /// <summary>Gives a note a hold of <paramref name="lengthMs"/> (0 makes it a tap); returns the note as it now is.</summary>
    public IxoSong.IxoNote SetLength(IxoSong.IxoNote note, decimal lengthMs)
    {
        var s = SectionOf(note);
        if (s == null) return note;
        lengthMs = ChartTempo.Round(Math.Clamp(lengthMs, 0, MaxHoldMs));
        if (lengthMs == note.Length) return note;
        var edit = new ChartEdit("Hold");
        var replacement = new IxoSong.IxoNote(note.Time, (int)note.Type, lengthMs);
        Run(this, edit, new ReplaceNoteOp(s, note, replacement));
        Commit(edit);
        return replacement;
    }

    /// <summary>
    /// Moves notes by a time and a number of columns, into the sections their new times fall in (with the lane
    /// codes of those sections); a move that would take a note off the lanes or before the start moves less.
    /// Returns the moved notes, in the order given.
    /// </summary>
    public List<IxoSong.IxoNote> MoveNotes(IReadOnlyList<IxoSong.IxoNote> moving, decimal deltaMs, int deltaColumns, string label = "Move notes")
    {
        var result = new List<IxoSong.IxoNote>(moving.Count);
        if (moving.Count == 0) return result;
        int minCol = 7, maxCol = 0;
        decimal minTime = decimal.MaxValue;
        var placed = new List<PlacedNote>(moving.Count);
        foreach (var n in moving)
        {
            var s = SectionOf(n);
            if (s == null) continue;
            int c = ChartLanes.ColumnOf(n.Type, s.MustHitSection);
            if (c < 0) continue;
            placed.Add(new PlacedNote(n, s, c));
            minCol = Math.Min(minCol, c);
            maxCol = Math.Max(maxCol, c);
            minTime = Math.Min(minTime, n.Time);
        }
        deltaColumns = Math.Clamp(deltaColumns, -minCol, 7 - maxCol);
        if (placed.Count > 0 && minTime + deltaMs < 0) deltaMs = -minTime;
        if (deltaMs == 0 && deltaColumns == 0)
        {
            foreach (var p in placed) result.Add(p.note);
            return result;
        }
        var edit = new ChartEdit(label);
        // Out first, then in: notes moved onto each other's old places never meet themselves.
        foreach (var p in placed) Run(this, edit, new RemoveNoteOp(p.section, p.note));
        foreach (var p in placed)
        {
            decimal t = Math.Min(MaxTimeMs, ChartTempo.Round(p.time + deltaMs));
            var target = SectionForTime(edit, t);
            var note = MakeNote(t, p.column + deltaColumns, p.length, target.MustHitSection);
            Run(this, edit, new AddNoteOp(target, note));
            result.Add(note);
        }
        Commit(edit);
        return result;
    }

    /// <summary>Turns each note's column by <paramref name="map"/> in its own section; returns the notes as they now are.</summary>
    public List<IxoSong.IxoNote> MapColumns(IReadOnlyList<IxoSong.IxoNote> selected, Func<int, int> map, string label)
    {
        var result = new List<IxoSong.IxoNote>(selected.Count);
        var edit = new ChartEdit(label);
        foreach (var n in selected)
        {
            var s = SectionOf(n);
            if (s == null) continue;
            int c = ChartLanes.ColumnOf(n.Type, s.MustHitSection);
            if (c < 0) { result.Add(n); continue; }
            var replacement = MakeNote(n.Time, map(c), n.Length, s.MustHitSection);
            Run(this, edit, new ReplaceNoteOp(s, n, replacement));
            result.Add(replacement);
        }
        Commit(edit);
        return result;
    }

    /// <summary>The notes as a copy, their times from the first one's.</summary>
    public List<CopiedNote> Copy(IEnumerable<IxoSong.IxoNote> selected)
    {
        var list = new List<CopiedNote>();
        foreach (var n in selected)
            if (SectionOf(n) is { } s && ChartLanes.ColumnOf(n.Type, s.MustHitSection) is int c and >= 0)
                list.Add(new CopiedNote(n.Time, c, n.Length));
        if (list.Count == 0) return list;
        decimal first = decimal.MaxValue;
        foreach (var c in list) first = Math.Min(first, c.offsetMs);
        for (int i = 0; i < list.Count; i++) list[i] = list[i] with { offsetMs = list[i].offsetMs - first };
        list.Sort((a, b) => a.offsetMs != b.offsetMs ? a.offsetMs.CompareTo(b.offsetMs) : a.column.CompareTo(b.column));
        return list;
    }

    /// <summary>Puts copied notes at a time (into the sections they land in), leaving places already taken; returns the new notes.</summary>
    public List<IxoSong.IxoNote> Paste(IReadOnlyList<CopiedNote> copied, decimal atMs)
    {
        var result = new List<IxoSong.IxoNote>(copied.Count);
        // The notes just put in are not in the index until the edit is committed.
        var taken = new HashSet<(decimal, int)>();
        var edit = new ChartEdit("Paste");
        foreach (var c in copied)
        {
            decimal t = Math.Clamp(ChartTempo.Round(atMs + c.offsetMs), 0, MaxTimeMs);
            if (NoteAt(t, c.column) != null || !taken.Add((t, c.column))) continue;
            var target = SectionForTime(edit, t);
            var note = MakeNote(t, c.column, c.length, target.MustHitSection);
            Run(this, edit, new AddNoteOp(target, note));
            result.Add(note);
        }
        Commit(edit);
        return result;
    }

    // ----- sections and tempo -----

    /// <summary>
    /// Gives a section to the other singer. Its notes keep their columns: their lane codes are turned to the new side.
    /// </summary>
    public void ToggleMustHit(int k)
    {
        var s = song.Sections[k];
        var edit = new ChartEdit("Section side");
        var before = ValuesOf(s);
        Run(this, edit, new SectionValuesOp(s, before, before with { mustHit = !before.mustHit }));
        var list = s.Notes;
        var old = new IxoSong.IxoNote[list.Count];
        for (int i = 0; i < list.Count; i++) old[i] = list[i];
        foreach (var n in old)
        {
            int c = ChartLanes.ColumnOf(n.Type, before.mustHit);
            if (c < 0) continue;
            Run(this, edit, new ReplaceNoteOp(s, n, MakeNote(n.Time, c, n.Length, !before.mustHit)));
        }
        Commit(edit);
    }

    /// <summary>Gives a section a tempo change to <paramref name="bpm"/>, or takes its change away (null).</summary>
    public void SetSectionBpm(int k, decimal? bpm)
    {
        var s = song.Sections[k];
        var before = ValuesOf(s);
        SectionValues after = bpm is decimal b && b > 0
            ? before with { changeBpm = true, bpm = Math.Max(1, (long)decimal.Round(b)), exactBpm = b }
            : before with { changeBpm = before.changeBpm == null ? null : false, exactBpm = null };
        if (after == before) return;
        var edit = new ChartEdit("Section tempo");
        Run(this, edit, new SectionValuesOp(s, before, after));
        Commit(edit);
    }

    /// <summary>Sets the song's tempo; the notes keep their times (the grid is fitted to the music under them).</summary>
    public void SetSongBpm(decimal bpm)
    {
        bpm = Math.Clamp(decimal.Round(bpm, 3), 1, 2000);
        if (bpm == songBpm) return;
        var edit = new ChartEdit("Tempo");
        Run(this, edit, new TempoOp(songBpm, bpm, firstBeatMs, firstBeatMs));
        Commit(edit);
    }

    /// <summary>Moves the first beat, and with it the whole grid and every note, by <paramref name="deltaMs"/>.</summary>
    public void NudgeOffset(decimal deltaMs)
    {
        var all = notes;
        decimal minTime = all.Length > 0 ? all[0].time : 0;
        if (minTime + deltaMs < 0) deltaMs = -minTime;
        if (firstBeatMs + deltaMs < -60_000 || deltaMs == 0) return;
        var edit = new ChartEdit("Offset");
        Run(this, edit, new TempoOp(songBpm, songBpm, firstBeatMs, firstBeatMs + deltaMs));
        var sections = song.Sections;
        for (int k = 0; k < sections.Count; k++)
        {
            var s = sections[k];
            var list = s.Notes;
            var old = new IxoSong.IxoNote[list.Count];
            for (int i = 0; i < list.Count; i++) old[i] = list[i];
            foreach (var n in old)
                Run(this, edit, new ReplaceNoteOp(s, n, new IxoSong.IxoNote(ChartTempo.Round(n.Time + deltaMs), (int)n.Type, n.Length)));
        }
        Commit(edit);
    }

    /// <summary>
    /// Puts a new 16-step section before section <paramref name="k"/> (after the last when k is the count), on
    /// the side of the section it follows; the notes after it move later by its length.
    /// </summary>
    public void InsertSection(int k)
    {
        var sections = song.Sections;
        k = Math.Clamp(k, 0, sections.Count);
        var edit = new ChartEdit("Insert section");
        bool side = k > 0 ? sections[k - 1].MustHitSection : sections.Count > 0 ? sections[0].MustHitSection : true;
        decimal length = ChartTempo.DefaultSectionSteps * 15000m / (k > 0 ? grid.BpmOf(k - 1) : songBpm);
        ShiftNotesFrom(edit, k, length);
        var record = new Ixoverse.Json.Note { mustHitSection = side, lengthInSteps = ChartTempo.DefaultSectionSteps, sectionNotes = new List<List<decimal>?>() };
        Run(this, edit, new InsertSectionOp(k, new IxoSong.IxoSection(record)));
        Commit(edit);
    }

    /// <summary>Deletes section <paramref name="k"/> with its notes; the notes after it move earlier by its length.</summary>
    public void DeleteSection(int k)
    {
        var sections = song.Sections;
        if (k < 0 || k >= sections.Count) return;
        var s = sections[k];
        decimal length = grid.LengthOf(k);
        var edit = new ChartEdit("Delete section");
        var list = s.Notes;
        var old = new IxoSong.IxoNote[list.Count];
        for (int i = 0; i < list.Count; i++) old[i] = list[i];
        foreach (var n in old) Run(this, edit, new RemoveNoteOp(s, n));
        ShiftNotesFrom(edit, k + 1, -length);
        Run(this, edit, new RemoveSectionOp(k, s));
        Commit(edit);
    }

    /// <summary>Moves every note of the sections from <paramref name="from"/> on by <paramref name="deltaMs"/> (in their sections).</summary>
    private void ShiftNotesFrom(ChartEdit edit, int from, decimal deltaMs)
    {
        var sections = song.Sections;
        for (int j = from; j < sections.Count; j++)
        {
            var s = sections[j];
            var list = s.Notes;
            var old = new IxoSong.IxoNote[list.Count];
            for (int i = 0; i < list.Count; i++) old[i] = list[i];
            foreach (var n in old)
                Run(this, edit, new ReplaceNoteOp(s, n, new IxoSong.IxoNote(Math.Max(0, ChartTempo.Round(n.Time + deltaMs)), (int)n.Type, n.Length)));
        }
    }

    /// <summary>
    /// Splits section <paramref name="k"/> at a step (1..steps-1): the steps after it become a new section on the
    /// same side and tempo, and the notes from there go into it.
    /// </summary>
    public bool SplitSection(int k, int atStep)
    {
        var sections = song.Sections;
        if (k < 0 || k >= sections.Count) return false;
        int steps = grid.StepsOf(k);
        if (atStep <= 0 || atStep >= steps) return false;
        var s = sections[k];
        var before = ValuesOf(s);
        decimal splitAt = grid.StartOf(k) + atStep * 15000m / grid.BpmOf(k);
        var edit = new ChartEdit("Split section");
        Run(this, edit, new SectionValuesOp(s, before, before with { lengthInSteps = atStep }));
        var record = new Ixoverse.Json.Note
        {
            mustHitSection = s.MustHitSection,
            typeOfSection = s.dataNote.typeOfSection,
            lengthInSteps = steps - atStep,
            sectionNotes = new List<List<decimal>?>(),
        };
        var next = new IxoSong.IxoSection(record);
        Run(this, edit, new InsertSectionOp(k + 1, next));
        var list = s.Notes;
        var moving = new List<IxoSong.IxoNote>();
        for (int i = 0; i < list.Count; i++) if (list[i].Time >= ChartTempo.Round(splitAt)) moving.Add(list[i]);
        foreach (var n in moving)
        {
            Run(this, edit, new RemoveNoteOp(s, n));
            Run(this, edit, new AddNoteOp(next, n));
        }
        Commit(edit);
        return true;
    }

    /// <summary>Joins section <paramref name="k"/> and the one after it; the second's notes keep their columns.</summary>
    public bool MergeWithNext(int k)
    {
        var sections = song.Sections;
        if (k < 0 || k + 1 >= sections.Count) return false;
        var s = sections[k];
        var t = sections[k + 1];
        var before = ValuesOf(s);
        var edit = new ChartEdit("Merge sections");
        Run(this, edit, new SectionValuesOp(s, before, before with { lengthInSteps = grid.StepsOf(k) + grid.StepsOf(k + 1) }));
        var list = t.Notes;
        var old = new IxoSong.IxoNote[list.Count];
        for (int i = 0; i < list.Count; i++) old[i] = list[i];
        foreach (var n in old)
        {
            Run(this, edit, new RemoveNoteOp(t, n));
            int c = ChartLanes.ColumnOf(n.Type, t.MustHitSection);
            var moved = c < 0 || t.MustHitSection == s.MustHitSection ? n : MakeNote(n.Time, c, n.Length, s.MustHitSection);
            Run(this, edit, new AddNoteOp(s, moved));
        }
        Run(this, edit, new RemoveSectionOp(k + 1, t));
        Commit(edit);
        return true;
    }

    // ----- saving -----

    /// <summary>
    /// The chart file's bytes as the chart stands: the bytes read when nothing was kept of any edit, otherwise the
    /// records through the chart writer, each section's raw entries rewritten from its notes where they differ.
    /// </summary>
    public byte[] ToBytes()
    {
        if (history.atOpening && originalBytes != null) return originalBytes;
        var sections = song.Sections;
        for (int k = 0; k < sections.Count; k++)
        {
            var s = sections[k];
            var raw = s.dataNote.sectionNotes ??= new List<List<decimal>?>();
            if (RawMatches(raw, s.Notes)) continue;
            raw.Clear();
            for (int i = 0; i < s.Notes.Count; i++) raw.Add(s.Notes[i].ConvertToNote());
        }
        return ChartWriter.ToUtf8(song.dataRoot);
    }

    private static bool RawMatches(List<List<decimal>?> raw, IReadOnlyList<IxoSong.IxoNote> notes)
    {
        if (raw.Count != notes.Count) return false;
        for (int i = 0; i < raw.Count; i++)
        {
            var e = raw[i];
            var n = notes[i];
            if (e == null || e.Count < 3 || e[0] != n.Time || decimal.Truncate(e[1]) != (int)n.Type || e[2] != n.Length) return false;
        }
        return true;
    }

    /// <summary>Writes the chart (atomically) and its tempo file beside it, or removes a tempo file it no longer needs.</summary>
    /// <exception cref="ChartException">The chart could not be written; the file there is as it was.</exception>
    public void Save(string chartPath)
    {
        var bytes = ToBytes();
        ChartText.WriteFileAtomically(chartPath, bytes);
        string tempoPath = ChartTempoFile.PathFor(chartPath);
        var tempoRecord = TempoRecord();
        try
        {
            if (tempoRecord != null) AtomicFile.WriteAllText(Path.GetFullPath(tempoPath), tempoRecord.ToText());
            else if (File.Exists(tempoPath)) File.Delete(tempoPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ChartException("Could not save the tempo file " + tempoPath + ": " + e.Message, e);
        }
        originalBytes = bytes;
        history.MarkSaved();
    }
}
