using Ixoverse;

namespace Tunelark.Gameplay;

/// <summary>The deferred spawner of one chart note: it creates the note objects once the song clock is within the lead time.</summary>
public sealed class NoteBehaviour
{
    /// <summary>Milliseconds before its time that a note is created.</summary>
    public const float SpawnLeadMs = 2000f;

    public IxoSong.IxoSection section;
    public IxoSong.IxoNote noteData;
    public List<decimal> note;
    public int count;
    /// <summary>The strum time as a float, computed once.</summary>
    internal readonly float strumTimeMs;

    public NoteBehaviour(IxoSong.IxoSection section, IxoSong.IxoNote noteData, List<decimal> note)
    {
        this.section = section;
        this.noteData = noteData;
        this.note = note;
        strumTimeMs = note.Count > 0 ? (float)note[0] : 0f;
    }

    /// <summary>Spawns the note when <paramref name="songClockMs"/> (whole milliseconds) has reached its time minus the lead.</summary>
    public void GenerateNote(Song song, long songClockMs)
    {
        if (count >= 1) return;
        if (strumTimeMs - song.spawnLeadMs > songClockMs) return;
        count++;
        song.GenNote(section, note);
    }
}
