using Ixoverse;

namespace Tunelark.Gameplay;

/// <summary>What judging a recorded play gave: both players' records and every judged hit and miss, in order.</summary>
public sealed class ReplayResult
{
    public readonly PlayerStat playerOne = new(), playerTwo = new();
    public readonly List<JudgedHit> hits = new();
}

/// <summary>
/// Judges a recorded play again without a scene, under any input offset: the chart's notes and the recorded lane
/// inputs go through the same steps as a replay fed to the play scene (the play controller's rules in
/// <see cref="Judgement"/>, presses at their recorded times, notes missed once past their window, held keys taking
/// hold pieces), one whole millisecond of song clock at a time. Used to rescore a play under a trial offset.
/// </summary>
public static class ReplayJudge
{
    private sealed class SimNote
    {
        public float strumTime;
        public bool mustHit, hold;
        public int lane;
    }

    /// <summary>
    /// Judges <paramref name="record"/>'s inputs against <paramref name="chart"/> with <paramref name="inputOffsetMs"/>
    /// (the recorded visual offset, options and mode stay). Null when the chart cannot be read.
    /// </summary>
    public static ReplayResult? Judge(string chart, ReplayRecord record, float inputOffsetMs, float safeZoneMs = -1, float timeScale = 1f)
    {
        IxoSong song;
        try { song = new IxoSong(chart, IxoSong.DataReadType.AsRawJson); }
        catch (ChartException) { return null; }
        if (safeZoneMs <= 0) safeZoneMs = Judgement.SafeZoneMs(Judgement.DefaultSafeFrames);
        bool humanOne = record.modeOfPlay is 1 or 3, humanTwo = record.modeOfPlay is 2 or 3;
        var lanes = new[] { NewLanes(), NewLanes() };
        // The play's rate and lane changes, as the play scene applied them.
        var mods = Song.ReplayModifiers(record);
        var laneMap = mods.LaneMap();
        float stepCrochet = 60f / song.Bpm * 1000f * 0.25f / mods.rate;
        float lastNote = 0;
        foreach (var section in song.Sections)
        {
            foreach (var n in section.Notes)
            {
                var entry = n.ConvertToNote();
                if (!mods.isNormal) mods.ApplyToNote(entry, laneMap);
                bool mustHit = section.MustHitSection;
                if (entry[1] > 3) mustHit = !mustHit;
                int lane = (int)(entry[1] % 4);
                if (lane < 0 || lane > 3) continue;
                float time = (float)entry[0];
                var list = lanes[mustHit ? 0 : 1][lane];
                list.Add(new SimNote { strumTime = time, mustHit = mustHit, lane = lane });
                int pieces = (int)MathF.Floor((float)entry[2] / stepCrochet);
                for (int i = 0; i < pieces; i++)
                    list.Add(new SimNote { strumTime = time + stepCrochet * (i + 1), mustHit = mustHit, lane = lane, hold = true });
                lastNote = Math.Max(lastNote, time + stepCrochet * pieces);
            }
        }
        // Lane lists hold notes in time order, as the play scene spawns them.
        foreach (var side in lanes) foreach (var l in side) l.Sort((a, b) => a.strumTime.CompareTo(b.strumTime));

        var state = new Run
        {
            record = record,
            lanes = lanes,
            humanOne = humanOne,
            humanTwo = humanTwo,
            visualOffset = record.visualOffset,
            inputOffset = inputOffsetMs,
            safeZone = safeZoneMs,
            timeScale = timeScale,
            maxHitRoom = Judgement.MaxHitRoomMs(timeScale),
            result = new ReplayResult(),
            playback = new ReplayPlayback(record),
        };
        long end = record.songLengthMs > 0
            ? (long)record.songLengthMs
            : (long)MathF.Ceiling(lastNote + record.visualOffset + Math.Abs(inputOffsetMs) + Judgement.HitWindowMs * timeScale) + 2;
        for (long now = 0; now <= end; now++) state.Frame(now);
        return state.result;
    }

    private static List<SimNote>[] NewLanes() => new[] { new List<SimNote>(), new List<SimNote>(), new List<SimNote>(), new List<SimNote>() };

    /// <summary>One judging run: the same frame steps as the play scene's replay input, on a 1 ms frame grid.</summary>
    private sealed class Run
    {
        public ReplayRecord record = null!;
        public List<SimNote>[][] lanes = null!;
        public bool humanOne, humanTwo;
        public float visualOffset, inputOffset, safeZone, timeScale, maxHitRoom;
        public float health = 100f;
        public ReplayResult result = null!;
        public ReplayPlayback playback = null!;
        private float _judgeClock;

        public void Frame(long now)
        {
            while (playback.TryApplyNext(now, out long t))
            {
                _judgeClock = t;
                MissPassed(t);
                TakeDueHolds(t);
                ReadInputs();
            }
            _judgeClock = now;
            playback.ClearEdges();
            MissPassed(now);
            ReadInputs();
            if (health > 200f) health = 200f;
        }

        private void MissPassed(long clock)
        {
            for (int side = 0; side < 2; side++)
            {
                if (side == 0 ? !humanOne : !humanTwo) continue;
                var sideLanes = lanes[side];
                for (int lane = 0; lane < 4; lane++)
                {
                    var list = sideLanes[lane];
                    while (list.Count > 0 && Judgement.PastHitWindow(Judgement.TimingErrorMs(list[0].strumTime, clock, visualOffset, inputOffset), maxHitRoom))
                    {
                        if (list[0].hold) (list[0].mustHit ? result.playerOne : result.playerTwo).droppedHoldPieces++;
                        Miss(list[0]);
                        list.RemoveAt(0);
                    }
                }
            }
        }

        private void TakeDueHolds(long clock)
        {
            foreach (var route in playback.routes)
            {
                for (int lane = 0; lane < 4; lane++)
                {
                    if (!playback.WasHeld(route.source, lane)) continue;
                    var list = lanes[route.playerOne ? 0 : 1][lane];
                    while (list.Count > 0 && list[0].hold && Judgement.HoldPieceDue(list[0].strumTime, clock - 1, visualOffset, inputOffset)) list.RemoveAt(0);
                }
            }
        }

        private void ReadInputs()
        {
            foreach (var route in playback.routes)
                for (int lane = 0; lane < 4; lane++)
                {
                    playback.State(route.source, lane, out bool held, out bool down, out _);
                    Lane(lanes[route.playerOne ? 0 : 1][lane], route.playerOne, lane, held, down);
                }
        }

        /// <summary>One lane input on its candidate, as the play scene's lane step does.</summary>
        private void Lane(List<SimNote> list, bool playerOne, int lane, bool held, bool pressed)
        {
            if (held && list.Count > 0 && list[0].hold && Judgement.HoldPieceDue(list[0].strumTime, _judgeClock, visualOffset, inputOffset)) list.RemoveAt(0);
            if (!pressed) return;
            if (list.Count > 0 && Judgement.InHitWindow(Judgement.TimingErrorMs(list[0].strumTime, _judgeClock, visualOffset, inputOffset), timeScale))
            {
                var note = list[0];
                list.RemoveAt(0);
                if (!note.hold) Hit(note);
            }
            else if (!record.ghostTapping)
            {
                // A press with nothing to hit is a miss of the lane's next note (or of the empty lane's placeholder).
                Miss(list.Count > 0 ? list[0] : new SimNote { mustHit = playerOne, lane = lane });
            }
        }

        private void Hit(SimNote note)
        {
            float error = Judgement.TimingErrorMs(note.strumTime, _judgeClock, visualOffset, inputOffset);
            var rating = Judgement.Rate(Math.Abs(error), safeZone);
            health += Judgement.ScoreHit(note.mustHit ? result.playerOne : result.playerTwo, rating, note.mustHit);
            result.hits.Add(new JudgedHit(note.mustHit ? 1 : 2, note.lane, rating, -error, Math.Clamp(health, 0f, 200f)));
        }

        private void Miss(SimNote note)
        {
            health += Judgement.ScoreMiss(note.mustHit ? result.playerOne : result.playerTwo, note.mustHit, true);
            result.hits.Add(new JudgedHit(note.mustHit ? 1 : 2, note.lane, null, null, Math.Clamp(health, 0f, 200f)));
        }
    }
}
