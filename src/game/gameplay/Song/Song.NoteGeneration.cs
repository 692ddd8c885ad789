using System.Numerics;
using Ixoverse;
using Tunelark.Platform;

namespace Tunelark.Gameplay;

/// <summary>Note objects taken from the pools ahead of their time, placed on their lanes, and given back.</summary>
public partial class Song
{
    private ObjectPool<NoteObject>? LanePool(int lane) => lane switch
    {
        0 => leftNotesPool,
        1 => downNotesPool,
        2 => upNotesPool,
        3 => rightNotesPool,
        _ => null,
    };

    private Transform? Receptor(bool playerOne, int lane) => (playerOne, lane) switch
    {
        (true, 0) => player1Left,
        (true, 1) => player1Down,
        (true, 2) => player1Up,
        (true, 3) => player1Right,
        (false, 0) => player2Left,
        (false, 1) => player2Down,
        (false, 2) => player2Up,
        (false, 3) => player2Right,
        _ => null,
    };

    /// <summary>
    /// Orders the spawners by spawn time once per set-up, so that each frame looks only at the notes that come due
    /// instead of walking the whole chart.
    /// </summary>
    private void PrepareSpawnOrder()
    {
        int count = _noteBehaviours.Count;
        _spawnOrder = new int[count];
        var keys = new float[count];
        long judged = 0;
        for (int i = 0; i < count; i++)
        {
            _spawnOrder[i] = i;
            var nb = _noteBehaviours[i];
            keys[i] = nb.strumTimeMs;
            judged += 1 + (nb.note.Count > 2 && stepCrochet > 0 ? Math.Max(0, (int)MathF.Floor((float)nb.note[2] / stepCrochet)) : 0);
        }
        judgedHits.EnsureCapacity((int)Math.Min(judged + 64, 1 << 24));
        // Index order breaks ties, so the sort is stable whatever the algorithm.
        Array.Sort(_spawnOrder, (a, b) => keys[a] != keys[b] ? keys[a].CompareTo(keys[b]) : a.CompareTo(b));
        _spawnCursor = 0;
        if (_dueBatch.Length < count) _dueBatch = new int[count];
    }

    /// <summary>
    /// Spawns every note whose time minus the lead has been reached at <paramref name="clock"/> (whole milliseconds).
    /// Notes that come due in the same frame spawn in chart order, as a walk over the whole chart would spawn them.
    /// </summary>
    private void SpawnDueNotes(long clock)
    {
        int due = 0;
        while (_spawnCursor < _spawnOrder.Length)
        {
            int index = _spawnOrder[_spawnCursor];
            var nb = _noteBehaviours[index];
            if (nb.strumTimeMs - NoteBehaviour.SpawnLeadMs > clock) break;
            _dueBatch[due++] = index;
            _spawnCursor++;
        }
        if (due == 0) return;
        if (due > 1) _dueBatch.AsSpan(0, due).Sort();
        for (int i = 0; i < due; i++) _noteBehaviours[_dueBatch[i]].GenerateNote(this, clock);
    }

    public void GenNote(IxoSong.IxoSection section, List<decimal> note)
    {
        if (_song == null || note.Count < 3) return;
        bool mustHit = section.MustHitSection;
        if (note[1] > 3) mustHit = !mustHit;
        int lane = (int)(note[1] % 4);
        if (lane < 0 || lane > 3)
        {
            Log.Error("Invalid note data.");
            return;
        }
        float sustain = (float)note[2];
        int speed = (int)_song.Speed;
        var pool = LanePool(lane);
        if (pool == null) return;
        var head = pool.Take();
        PlaceAtReceptor(head, mustHit, lane, note[0], speed);
        head._scrollSpeed = -speed / 100f;
        head.strumTime = (float)note[0];
        head.type = lane;
        head.mustHit = mustHit;
        head.dummyNote = false;
        head.susNote = false;
        head.lastSusNote = false;
        head.layer = section.MustHitSection ? 1 : 2;
        ResetHeadLook(head);
        LaneList(mustHit, lane).Add(head);
        lastNote = head;

        int pieces = (int)MathF.Floor(sustain / stepCrochet);
        if (holdNotesPool == null) return;
        for (int i = 0; i < pieces; i++)
        {
            var piece = holdNotesPool.Take();
            bool last = i == pieces - 1;
            if (piece.sprite != null) piece.sprite.sprite = last ? holdNoteEnd : holdNoteSprite;
            if (piece.outlineSprite != null) piece.outlineSprite.sprite = last ? holdNoteEndOutline : holdNoteSpriteOutline;
            piece.lastSusNote = last;
            PlaceAtReceptor(piece, mustHit, lane, note[0], speed);
            piece._scrollSpeed = head._scrollSpeed;
            piece.type = lane;
            piece.mustHit = mustHit;
            piece.layer = head.layer;
            piece.susNote = true;
            piece.dummyNote = false;
            piece.strumTime = head.strumTime + stepCrochet * (i + 1);
            piece.GenerateHold(last);
            LaneList(mustHit, lane).Add(piece);
            lastNote = piece;
        }
    }

    private static void ResetHeadLook(NoteObject head)
    {
        head.transform.localScale = head.baseScale;
        if (head.sprite != null) { head.sprite.drawMode = SpriteDrawMode.Simple; head.sprite.flipY = false; }
    }

    private void PlaceAtReceptor(NoteObject obj, bool mustHit, int lane, decimal strumTime, int speed)
    {
        var receptor = Receptor(mustHit, lane);
        if (receptor == null) return;
        float d = (float)(strumTime / (decimal)notesOffset) + noteDelay * speed;
        float startOffset = startDelaySeconds * (_song!.Bpm / 60) * speed;
        var p = receptor.position;
        obj.transform.position = new Vector3(p.X, p.Y - d - startOffset, p.Z);
    }

    public List<NoteObject> LaneList(bool playerOne, int lane) => (playerOne ? player1NotesObjects : player2NotesObjects)[lane];

    /// <summary>Takes a note out of its lane list and gives it back to its pool.</summary>
    public void RemoveNote(NoteObject note)
    {
        if (note.type >= 0 && note.type < 4) LaneList(note.mustHit, note.type).Remove(note);
        var pool = note.susNote ? holdNotesPool : LanePool(note.type);
        if (pool != null && pool.IsOut(note)) pool.Return(note);
    }

    /// <summary>
    /// Takes every prepared note out of its pool once and gives it back, at start-up: each note wakes and its
    /// pictures are registered for drawing now, so that the first notes of a song grow no list in the middle of play.
    /// </summary>
    private void WarmPools()
    {
        WarmPool(leftNotesPool);
        WarmPool(downNotesPool);
        WarmPool(upNotesPool);
        WarmPool(rightNotesPool);
        WarmPool(holdNotesPool);
    }

    private static void WarmPool(ObjectPool<NoteObject>? pool)
    {
        if (pool == null) return;
        for (int i = pool.countFree; i > 0; i--) pool.Take();
        pool.ReturnAll();
    }

    private void ReturnAllNotes()
    {
        foreach (var list in player1NotesObjects) list.Clear();
        foreach (var list in player2NotesObjects) list.Clear();
        player1NotesObjects.Clear();
        player2NotesObjects.Clear();
        leftNotesPool?.ReturnAll();
        downNotesPool?.ReturnAll();
        upNotesPool?.ReturnAll();
        rightNotesPool?.ReturnAll();
        holdNotesPool?.ReturnAll();
    }
}
