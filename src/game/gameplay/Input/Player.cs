using Tunelark.Platform;
using Tunelark.Settings;

namespace Tunelark.Gameplay;

/// <summary>
/// Reads the lane inputs of the sides that people play and turns them into hits and misses: a press hits the
/// next note of its lane when it is inside the window, holding takes hold pieces as they fall due.
/// </summary>
public partial class Player : Component
{
    public static bool demoMode;
    /// <summary>Whether the song being played started in autoplay (autoplays record no replay).</summary>
    public static bool demoModeAtStart;
    public static bool twoPlayers;
    public static bool playAsEnemy;
    public static float maxHitRoom = -Judgement.HitWindowMs;
    public static float safeZoneOffset = Judgement.SafeZoneMs(Judgement.DefaultSafeFrames);
    public static Player? instance;
    public static float inputOffset;
    public static float visualOffset;

    public float safeFrames = Judgement.DefaultSafeFrames;
    public List<NoteObject> player1DummyNotes = new();
    public List<NoteObject> player2DummyNotes = new();

    /// <summary>Template of the placeholder notes (the play scene's down arrow).</summary>
    public Template? dummyNoteTemplate;

    /// <summary>Whether the game plays player 1 itself.</summary>
    public static bool IsPlayerOneComputer => demoMode || (playAsEnemy && !twoPlayers);
    /// <summary>Whether the game plays player 2 itself.</summary>
    public static bool IsPlayerTwoComputer => demoMode || (!playAsEnemy && !twoPlayers);

    /// <summary>Records or plays back lane inputs; set by the play scene.</summary>
    public static LaneInputRecorder? recorder;
    public static ReplayPlayback? playback;
    /// <summary>Offsets a replay was recorded with; they replace the stored ones while it plays.</summary>
    public static (float input, float visual)? replayOffsets;

    /// <summary>The modes, windows and offsets a new run starts with, before the stored settings are read.</summary>
    [ResetAtBoot]
    internal static void ResetStatics()
    {
        instance = null;
        demoMode = demoModeAtStart = twoPlayers = playAsEnemy = false;
        maxHitRoom = -Judgement.HitWindowMs;
        safeZoneOffset = Judgement.SafeZoneMs(Judgement.DefaultSafeFrames);
        inputOffset = visualOffset = 0;
        playback = null;
        recorder = null;
        replayOffsets = null;
    }

    protected override void Start()
    {
        instance = this;
        maxHitRoom = Judgement.MaxHitRoomMs(Time.timeScale);
        safeZoneOffset = Judgement.SafeZoneMs(safeFrames);
        inputOffset = Prefs.GetFloat("Input Offset", 0f);
        visualOffset = Prefs.GetFloat("Visual Offset", 0f) + SongOffsets.ForCurrentSong();
        if (replayOffsets is var (input, visual))
        {
            inputOffset = input;
            visualOffset = visual;
        }
        switch (currentKeyMode)
        {
            case KeyMode.FourKey:
                UseBoundLanes();
                break;
            case KeyMode.FiveKey or KeyMode.SixKey or KeyMode.SevenKey or KeyMode.EightKey or KeyMode.NineKey:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(currentKeyMode), currentKeyMode, "Unknown key mode.");
        }
        player1DummyNotes.Clear();
        player2DummyNotes.Clear();
        for (int i = 0; i < primaryKeyCodes.Count; i++) player1DummyNotes.Add(MakeDummy(i, true));
        for (int i = 0; i < secondaryKeyCodes.Count; i++) player2DummyNotes.Add(MakeDummy(i, false));
    }

    private static void UseBoundLanes()
    {
        if (keybinds == null) return;
        primaryKeyCodes = keybinds.primary4K;
        secondaryKeyCodes = keybinds.secondary4K;
    }

    private NoteObject MakeDummy(int lane, bool playerOne)
    {
        GameObject obj = dummyNoteTemplate != null ? dummyNoteTemplate.Instantiate(transform) : new GameObject("DummyNote", transform);
        obj.name = "DummyNote";
        var note = obj.GetComponent<NoteObject>() ?? obj.AddComponent<NoteObject>();
        note.type = lane;
        note.mustHit = playerOne;
        obj.SetActive(false);
        return note;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        var song = Song.instance;
        if (song == null || !song.songSetupDone || !song.songStarted || demoMode || song.isDead || song.IsPausedOrBlocked) return;
        // The bound lists themselves, so a rebinding (or a reload of the bindings) during the song reaches play.
        if (currentKeyMode == KeyMode.FourKey) UseBoundLanes();
        long now = song.SongClockWholeMs;
        if (playback != null)
        {
            PlayBack(song, playback, now);
            return;
        }
        // Notes that went past their window by now are missed before this frame's presses are judged.
        MissPassedNotes(song, now);
        ReadInputs(song, now);
    }

    /// <summary>
    /// Feeds a replay back in the order the inputs happened: for each recorded time up to this frame's clock, the
    /// notes past their window by then are missed, held keys take the hold pieces due before it, and the inputs of
    /// that time are judged at that time. Then the frame's own clock is handled as in live play.
    /// </summary>
    private void PlayBack(Song song, ReplayPlayback pb, long now)
    {
        while (pb.TryApplyNext(now, out long t))
        {
            song.judgeClockOverrideMs = t;
            MissPassedNotes(song, t);
            TakeDueHoldPieces(song, pb, t);
            ReadInputs(song, t);
        }
        song.judgeClockOverrideMs = null;
        pb.ClearEdges();
        MissPassedNotes(song, now);
        ReadInputs(song, now);
    }

    /// <summary>Misses every note of a person-played side that is past its window at <paramref name="clockMs"/>.</summary>
    private static void MissPassedNotes(Song song, long clockMs)
    {
        if (!IsPlayerOneComputer) MissPassedNotes(song, song.player1NotesObjects, clockMs);
        if (!IsPlayerTwoComputer) MissPassedNotes(song, song.player2NotesObjects, clockMs);
    }

    private static void MissPassedNotes(Song song, List<List<NoteObject>> lanes, long clockMs)
    {
        for (int lane = 0; lane < lanes.Count; lane++)
        {
            var list = lanes[lane];
            for (int i = 0; i < list.Count; i++)
            {
                var note = list[i];
                if (note.dummyNote || !Judgement.PastHitWindow(Judgement.TimingErrorMs(note.strumTime, clockMs, visualOffset, inputOffset), maxHitRoom)) continue;
                song.NotePassed(note);
                i--;
            }
        }
    }

    /// <summary>
    /// While a replay jumps ahead, keys held since the last input take the hold pieces that fell due on an earlier
    /// whole millisecond than <paramref name="clockMs"/>, as the frames in between would have.
    /// </summary>
    private void TakeDueHoldPieces(Song song, ReplayPlayback pb, long clockMs)
    {
        var routes = pb.routes;
        for (int r = 0; r < routes.Length; r++)
        {
            var route = routes[r];
            int lanes = LaneCount(route.source);
            for (int lane = 0; lane < lanes; lane++)
            {
                if (!pb.WasHeld(route.source, lane)) continue;
                var candidate = Candidate(song, route.playerOne, lane);
                while (candidate != null && candidate.susNote && !candidate.dummyNote && Judgement.HoldPieceDue(candidate.strumTime, clockMs - 1, visualOffset, inputOffset))
                {
                    song.NoteHit(candidate);
                    candidate = Candidate(song, route.playerOne, lane);
                }
            }
        }
    }

    /// <summary>Lanes of an input source: one per bound key, and at most four on-screen arrows.</summary>
    private static int LaneCount(LaneInputSource source) => source switch
    {
        LaneInputSource.Arrow => Math.Min(primaryKeyCodes.Count, 4),
        LaneInputSource.Primary => primaryKeyCodes.Count,
        _ => secondaryKeyCodes.Count,
    };

    /// <summary>The routes this frame's inputs are read by: the replay's, the recording's, or the mode's.</summary>
    private static LaneInputRoute[] Routes() =>
        playback?.routes ?? recorder?.routes ?? LaneInputRoutes.Live(Song.modeOfPlay, Input.touchSupported);

    /// <summary>Lanes whose key was held at the last read of the inputs, per side (player 1 first).</summary>
    private readonly bool[][] _laneHeld = { new bool[MaxHeldLanes], new bool[MaxHeldLanes] };
    private const int MaxHeldLanes = 16;

    /// <summary>Whether a lane's key (any of the keys the mode gives it) was held at the last read of the inputs.</summary>
    public bool LaneHeld(bool playerOne, int lane) => lane >= 0 && lane < MaxHeldLanes && _laneHeld[playerOne ? 0 : 1][lane];

    private void ReadInputs(Song song, long now)
    {
        Array.Clear(_laneHeld[0]);
        Array.Clear(_laneHeld[1]);
        var routes = Routes();
        for (int r = 0; r < routes.Length; r++)
        {
            var route = routes[r];
            switch (route.source)
            {
                case LaneInputSource.Arrow: ReadArrows(song, route.playerOne, now); break;
                case LaneInputSource.Primary: ReadKeys(song, route.playerOne, primaryKeyCodes, now, LaneInputSource.Primary); break;
                case LaneInputSource.Secondary: ReadKeys(song, route.playerOne, secondaryKeyCodes, now, LaneInputSource.Secondary); break;
            }
        }
    }

    private void ReadArrows(Song song, bool playerOne, long now)
    {
        int lanes = LaneCount(LaneInputSource.Arrow);
        for (int lane = 0; lane < lanes; lane++)
        {
            bool held, down, up;
            if (playback != null) playback.State(LaneInputSource.Arrow, lane, out held, out down, out up);
            else
            {
                var k = ControllManager.KeyOfLane(lane);
                held = ControllManager.GetKey(k);
                down = ControllManager.GetKeyDown(k);
                up = ControllManager.GetKeyUp(k);
                recorder?.Record(LaneInputSource.Arrow, lane, down, up, now);
            }
            Lane(song, playerOne, lane, held, down, up);
        }
    }

    private void ReadKeys(Song song, bool playerOne, List<KeyCode> keys, long now, LaneInputSource source)
    {
        for (int lane = 0; lane < keys.Count; lane++)
        {
            bool held, down, up;
            if (playback != null) playback.State(source, lane, out held, out down, out up);
            else
            {
                var key = keys[lane];
                held = Input.GetKey(key);
                down = Input.GetKeyDown(key);
                up = Input.GetKeyUp(key);
                recorder?.Record(source, lane, down, up, now);
            }
            Lane(song, playerOne, lane, held, down, up);
        }
    }

    /// <summary>One lane input acting on its candidate note.</summary>
    internal void Lane(Song song, bool playerOne, int lane, bool held, bool pressed, bool released)
    {
        if (held && lane >= 0 && lane < MaxHeldLanes) _laneHeld[playerOne ? 0 : 1][lane] = true;
        var candidate = Candidate(song, playerOne, lane);
        if (held && candidate != null && candidate.susNote && !candidate.dummyNote && Judgement.HoldPieceDue(candidate.strumTime, song.JudgeClockMs, visualOffset, inputOffset))
        {
            song.NoteHit(candidate);
            candidate = Candidate(song, playerOne, lane);
        }
        if (pressed)
        {
            LatencyProbe.Judged();
            if (CanHitNote(candidate)) song.NoteHit(candidate!);
            else
            {
                song.AnimateNote(playerOne ? 1 : 2, lane, "Pressed");
                if (!OptionsV2.GhostTapping && candidate != null) song.NoteMiss(candidate);
            }
        }
        if (released) song.AnimateNote(playerOne ? 1 : 2, lane, "Normal");
    }

    private NoteObject? Candidate(Song song, bool playerOne, int lane)
    {
        var lists = playerOne ? song.player1NotesObjects : song.player2NotesObjects;
        if (lane < lists.Count && lists[lane].Count > 0) return lists[lane][0];
        var dummies = playerOne ? player1DummyNotes : player2DummyNotes;
        return lane < dummies.Count ? dummies[lane] : null;
    }

    /// <summary>Whether a press now hits the note: within the window either side of its time, and not a placeholder.</summary>
    public bool CanHitNote(NoteObject? noteObject)
    {
        var song = Song.instance;
        if (noteObject == null || noteObject.isDestroyed || song == null) return false;
        float d = Judgement.TimingErrorMs(noteObject.strumTime, song.JudgeClockMs, visualOffset, inputOffset);
        return Judgement.InHitWindow(d, Time.timeScale) && !noteObject.dummyNote;
    }
}
