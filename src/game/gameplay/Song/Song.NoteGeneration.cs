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
        // The runtime builds a lookup table the first time a float becomes a decimal and back; placing a note does
        // both, so it is done once here rather than in the frame of the first spawn.
        _ = (float)(1m / (decimal)notesOffset);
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
        SizePoolsForChart();
        // Index order breaks ties, so the sort is stable whatever the algorithm.
        Array.Sort(_spawnOrder, (a, b) => keys[a] != keys[b] ? keys[a].CompareTo(keys[b]) : a.CompareTo(b));
        _spawnCursor = 0;
        // A play that starts later in the song leaves out the notes before its start.
        while (playFromMs > 0 && _spawnCursor < count && keys[_spawnOrder[_spawnCursor]] < playFromMs) _spawnCursor++;
        if (_dueBatch.Length < count) _dueBatch = new int[count];
    }

    /// <summary>Milliseconds a note may stay live after its time (until it is missed).</summary>
    private const float LiveAfterMs = 600f;
    /// <summary>The most note objects made ahead for one pool; a denser chart grows the pool while it plays.</summary>
    public const int MaxPreparedPerPool = 4096;

    /// <summary>
    /// Makes the pools and lane lists big enough for the most notes the chart has live at once (from their spawn,
    /// the lead before their time, until just after it), so that a dense chart takes no new object and grows no
    /// list in the middle of play.
    /// </summary>
    private void SizePoolsForChart()
    {
        int count = _noteBehaviours.Count;
        // Sweep events per group: groups 0..3 the lane pools, 4 the hold pool, 5..12 the lane lists (side, lane).
        var events = new List<(float time, int delta, int group)>(count * 4);
        for (int i = 0; i < count; i++)
        {
            var nb = _noteBehaviours[i];
            var note = nb.note;
            if (note.Count < 3) continue;
            bool mustHit = nb.section.MustHitSection;
            if (note[1] > 3) mustHit = !mustHit;
            int lane = (int)(note[1] % 4);
            if (lane < 0 || lane > 3) continue;
            float t = nb.strumTimeMs, from = t - spawnLeadMs;
            int pieces = stepCrochet > 0 ? Math.Max(0, (int)MathF.Floor((float)note[2] / stepCrochet)) : 0;
            int list = 5 + (mustHit ? 0 : 4) + lane;
            events.Add((from, 1, lane));
            events.Add((t + LiveAfterMs, -1, lane));
            events.Add((from, 1 + pieces, list));
            events.Add((t + pieces * stepCrochet + LiveAfterMs, -1 - pieces, list));
            if (pieces > 0)
            {
                events.Add((from, pieces, 4));
                events.Add((t + pieces * stepCrochet + LiveAfterMs, -pieces, 4));
            }
        }
        // Ends before starts at the same time, so touching intervals do not add up.
        events.Sort((a, b) => a.time != b.time ? a.time.CompareTo(b.time) : a.delta.CompareTo(b.delta));
        var live = new int[13];
        var peak = new int[13];
        foreach (var (_, delta, group) in events)
        {
            live[group] += delta;
            if (live[group] > peak[group]) peak[group] = live[group];
        }
        bool grown = false;
        for (int lane = 0; lane < 4; lane++) grown |= Reserve(LanePool(lane), peak[lane]);
        grown |= Reserve(holdNotesPool, peak[4]);
        for (int side = 0; side < 2; side++)
            for (int lane = 0; lane < 4; lane++)
                LaneList(side == 0, lane).EnsureCapacity(Math.Min(peak[5 + side * 4 + lane] + 8, MaxPreparedPerPool * 4));
        if (grown) WarmPools();
    }

    private static bool Reserve(ObjectPool<NoteObject>? pool, int peak)
    {
        if (pool == null) return false;
        int missing = Math.Min(peak + 4, MaxPreparedPerPool) - (pool.countFree + pool.countOut);
        if (missing <= 0) return false;
        pool.Prefill(missing);
        return true;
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
            if (nb.strumTimeMs - spawnLeadMs > clock) break;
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
        head._scrollSpeed = -ModifiedScrollSpeed(speed) / 100f;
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
        if (note.type >= 0 && note.type < 4) LaneList(note.mustHit, note.type).RemoveSame(note);
        var pool = note.susNote ? holdNotesPool : LanePool(note.type);
        if (pool != null && pool.IsOut(note)) pool.Return(note);
    }

    /// <summary>
    /// Takes every prepared note out of its pool once and gives it back, at start-up: each note wakes and its
    /// pictures are registered for drawing now, so that the first notes of a song grow no list in the middle of play.
    /// </summary>
    private void WarmPools()
    {
        // Every pool is out at once, as in the busiest frame of play, so the drawing registry grows to that now.
        TakeAll(leftNotesPool);
        TakeAll(downNotesPool);
        TakeAll(upNotesPool);
        TakeAll(rightNotesPool);
        TakeAll(holdNotesPool);
        leftNotesPool?.ReturnAll();
        downNotesPool?.ReturnAll();
        upNotesPool?.ReturnAll();
        rightNotesPool?.ReturnAll();
        holdNotesPool?.ReturnAll();
    }

    private static void TakeAll(ObjectPool<NoteObject>? pool)
    {
        if (pool == null) return;
        for (int i = pool.countFree; i > 0; i--) pool.Take();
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
