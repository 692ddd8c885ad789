using Ixoverse;

namespace Tunelark.Editors;

/// <summary>One reversible step of a change: a note added, removed or replaced, a section's values, a section
/// put in or taken out, or the song's tempo.</summary>
public abstract class ChartOp
{
    public abstract void Do(ChartDocument d);
    public abstract void Undo(ChartDocument d);
}

/// <summary>A change as the player made it (one click, one paste, one section split): its steps in order.</summary>
public sealed class ChartEdit
{
    public readonly string label;
    public readonly List<ChartOp> ops = new();
    public ChartEdit(string label) => this.label = label;
}

/// <summary>Undo and redo over the edits of one editing session; a new edit after undoing drops the redo side.</summary>
public sealed class ChartHistory
{
    private readonly List<ChartEdit> _edits = new();
    private int _position;
    /// <summary>The position that matches the file on disk; -1 when no position does any more.</summary>
    private int _savedAt;

    public int position => _position;
    public int count => _edits.Count;
    public bool canUndo => _position > 0;
    public bool canRedo => _position < _edits.Count;
    /// <summary>True when the chart differs from what was last read or saved.</summary>
    public bool isDirty => _position != _savedAt;
    /// <summary>True when no edit has been kept since the chart was read (undone ones do not count).</summary>
    public bool atOpening => _position == 0 && _savedAt == 0 && !_savedSince;
    private bool _savedSince;

    public ChartEdit? nextUndo => _position > 0 ? _edits[_position - 1] : null;
    public ChartEdit? nextRedo => _position < _edits.Count ? _edits[_position] : null;

    public void Push(ChartEdit edit)
    {
        if (_position < _edits.Count)
        {
            if (_savedAt > _position) _savedAt = -1;
            _edits.RemoveRange(_position, _edits.Count - _position);
        }
        _edits.Add(edit);
        _position++;
    }

    public ChartEdit? TakeUndo() => _position > 0 ? _edits[--_position] : null;
    public ChartEdit? TakeRedo() => _position < _edits.Count ? _edits[_position++] : null;

    public void MarkSaved()
    {
        _savedAt = _position;
        _savedSince = true;
    }

    /// <summary>The chart as opened is not on disk (recovered work): every position counts as unsaved.</summary>
    public void MarkUnsaved() => _savedAt = -1;
}

public sealed class AddNoteOp : ChartOp
{
    private readonly IxoSong.IxoSection _section;
    private readonly IxoSong.IxoNote _note;
    public AddNoteOp(IxoSong.IxoSection section, IxoSong.IxoNote note) { _section = section; _note = note; }
    public override void Do(ChartDocument d) => _section.AddNote(_note);
    public override void Undo(ChartDocument d) => _section.RemoveNote(_note);
}

public sealed class RemoveNoteOp : ChartOp
{
    private readonly IxoSong.IxoSection _section;
    private readonly IxoSong.IxoNote _note;
    public RemoveNoteOp(IxoSong.IxoSection section, IxoSong.IxoNote note) { _section = section; _note = note; }
    public override void Do(ChartDocument d) => _section.RemoveNote(_note);
    public override void Undo(ChartDocument d) => _section.AddNote(_note);
}

public sealed class ReplaceNoteOp : ChartOp
{
    private readonly IxoSong.IxoSection _section;
    private readonly IxoSong.IxoNote _old, _new;
    public ReplaceNoteOp(IxoSong.IxoSection section, IxoSong.IxoNote old, IxoSong.IxoNote replacement) { _section = section; _old = old; _new = replacement; }
    public override void Do(ChartDocument d) => _section.ModifyNote(_old, _new);
    public override void Undo(ChartDocument d) => _section.ModifyNote(_new, _old);
}

/// <summary>The values of a section record that the editor changes.</summary>
public readonly record struct SectionValues(bool mustHit, long lengthInSteps, long? bpm, bool? changeBpm, decimal? exactBpm);

public sealed class SectionValuesOp : ChartOp
{
    private readonly IxoSong.IxoSection _section;
    private readonly SectionValues _before, _after;
    public SectionValuesOp(IxoSong.IxoSection section, SectionValues before, SectionValues after) { _section = section; _before = before; _after = after; }
    public override void Do(ChartDocument d) => d.ApplySectionValues(_section, _after);
    public override void Undo(ChartDocument d) => d.ApplySectionValues(_section, _before);
}

public sealed class InsertSectionOp : ChartOp
{
    private readonly int _index;
    private readonly IxoSong.IxoSection _section;
    public InsertSectionOp(int index, IxoSong.IxoSection section) { _index = index; _section = section; }
    public override void Do(ChartDocument d) => d.song.InsertSection(_index, _section);
    public override void Undo(ChartDocument d) => d.song.RemoveSectionAt(_index);
}

public sealed class RemoveSectionOp : ChartOp
{
    private readonly int _index;
    private readonly IxoSong.IxoSection _section;
    public RemoveSectionOp(int index, IxoSong.IxoSection section) { _index = index; _section = section; }
    public override void Do(ChartDocument d) => d.song.RemoveSectionAt(_index);
    public override void Undo(ChartDocument d) => d.song.InsertSection(_index, _section);
}

public sealed class TempoOp : ChartOp
{
    private readonly decimal _bpmBefore, _bpmAfter, _offsetBefore, _offsetAfter;
    public TempoOp(decimal bpmBefore, decimal bpmAfter, decimal offsetBefore, decimal offsetAfter)
    {
        _bpmBefore = bpmBefore; _bpmAfter = bpmAfter; _offsetBefore = offsetBefore; _offsetAfter = offsetAfter;
    }
    public override void Do(ChartDocument d) => d.ApplyTempo(_bpmAfter, _offsetAfter);
    public override void Undo(ChartDocument d) => d.ApplyTempo(_bpmBefore, _offsetBefore);
}
