using Newtonsoft.Json;
using Tunelark.Platform;

namespace Tunelark.Gameplay;

/// <summary>Where a lane input came from.</summary>
public enum LaneInputSource { Primary, Secondary, Arrow }

/// <summary>One change of a lane input, at the song-clock time of the frame in which the engine saw it.</summary>
public struct LaneInputEvent
{
    public long timeMs;
    public LaneInputSource source;
    public int lane;
    public bool down;
}

/// <summary>A recorded play: the selection, options and offsets in force, and every lane input change.</summary>
public sealed class ReplayRecord
{
    public string game = "Tunelark";
    public int format = 1;
    public string songName = "";
    /// <summary>"BUNDLE/SONG" by folder names for a library song, so that a replay finds its song again; null for built-in songs.</summary>
    public string? librarySong;
    public string? weekName;
    public int weekIndex;
    public int modeOfPlay = 1;
    public string difficulty = "normal";
    public float inputOffset;
    public float visualOffset;
    public bool ghostTapping = true;
    public bool downscroll;
    public bool middlescroll;
    public bool liteMode;
    public bool desperateMode;
    public float frameTime;
    /// <summary>Length of the song's music, ms: judging a replay again stops where the song stopped.</summary>
    public float songLengthMs;
    /// <summary>Score and accuracy (percent) of the person who played (both players' sum and mean in mode 3), for lists.</summary>
    public int score;
    public double accuracy;
    /// <summary>
    /// Which side each input source played, in the order they were read. Absent in replays recorded before it was
    /// stored: those play back with the routes of their time (see <see cref="LaneInputRoutes.OfReplay"/>). Stored
    /// for two players only, the one mode whose routes have changed, so replays of the other modes keep their shape.
    /// </summary>
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
    public List<LaneInputRoute>? inputRoutes;
    /// <summary>The rate the play ran at; absent (null) at rate 1.</summary>
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
    public float? rate;
    /// <summary>The modifiers in their command-line form; absent (null) when the play had none and ran at rate 1.</summary>
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
    public string? mods;
    public List<LaneInputEvent> inputs = new();
}

/// <summary>Collects the lane inputs of one play; allocation-free per frame except when an input changes.</summary>
public sealed class LaneInputRecorder
{
    public readonly ReplayRecord record;
    /// <summary>The routes the inputs are read by, as stored in the record.</summary>
    public readonly LaneInputRoute[] routes;

    public LaneInputRecorder(ReplayRecord record, LaneInputRoute[] routes)
    {
        this.record = record;
        this.routes = routes;
        record.inputRoutes = record.modeOfPlay == 3 ? new List<LaneInputRoute>(routes) : null;
    }

    public void Record(LaneInputSource source, int lane, bool down, bool up, long timeMs)
    {
        if (down) record.inputs.Add(new LaneInputEvent { timeMs = timeMs, source = source, lane = lane, down = true });
        if (up) record.inputs.Add(new LaneInputEvent { timeMs = timeMs, source = source, lane = lane, down = false });
    }

    /// <summary>Writes the replay to data folder + "/Replays" atomically; returns the file or null on failure.</summary>
    public string? Save()
    {
        try
        {
            string folder = Path.Combine(Application.persistentDataPath, "Replays");
            string safeName = new string(record.songName.Where(ch => char.IsLetterOrDigit(ch) || ch is '-' or '_').ToArray());
            if (safeName.Length == 0) safeName = "song";
            string file = Path.Combine(folder, $"{safeName}-mode{record.modeOfPlay}-{Time.frameCount}-{Environment.ProcessId}.json");
            int n = 1;
            while (File.Exists(file)) file = Path.Combine(folder, $"{safeName}-mode{record.modeOfPlay}-{Time.frameCount}-{Environment.ProcessId}-{n++}.json");
            // Streamed: a long song's inputs are never built into one text in memory.
            AtomicFile.WriteText(file, writer =>
            {
                using var json = new JsonTextWriter(writer) { CloseOutput = false };
                JsonSerializer.Create(Json.Compact).Serialize(json, record);
            });
            Log.Info("Replay saved to " + file);
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save the replay: " + e.Message);
            return null;
        }
    }
}

/// <summary>
/// Feeds recorded lane inputs back: each frame, the events whose time has been reached by the song clock set the
/// held, pressed and released states, exactly as the live inputs did in the recorded frame.
/// </summary>
public sealed class ReplayPlayback
{
    private readonly List<LaneInputEvent> _events;
    private int _next;
    private readonly bool[,] _held = new bool[3, 9];
    private readonly bool[,] _down = new bool[3, 9];
    private readonly bool[,] _up = new bool[3, 9];
    private readonly bool[,] _heldBefore = new bool[3, 9];
    public readonly ReplayRecord record;
    /// <summary>The routes the replay was recorded with.</summary>
    public readonly LaneInputRoute[] routes;

    public ReplayPlayback(ReplayRecord record)
    {
        this.record = record;
        routes = LaneInputRoutes.OfReplay(record);
        _events = record.inputs.OrderBy(e => e.timeMs).ToList();
    }

    public bool finished => _next >= _events.Count;

    /// <summary>
    /// Applies every event of the next recorded time, when that time is at or before <paramref name="songClockMs"/>:
    /// the pressed and released marks of the last applied time are cleared first, and the held states from before
    /// are kept for <see cref="WasHeld"/>. Returns false when no event is due.
    /// </summary>
    public bool TryApplyNext(long songClockMs, out long timeMs)
    {
        timeMs = 0;
        if (_next >= _events.Count || _events[_next].timeMs > songClockMs) return false;
        timeMs = _events[_next].timeMs;
        ClearEdges();
        Array.Copy(_held, _heldBefore, _held.Length);
        while (_next < _events.Count && _events[_next].timeMs == timeMs)
        {
            var e = _events[_next++];
            int s = (int)e.source, l = e.lane;
            if (s < 0 || s > 2 || l < 0 || l > 8) continue;
            if (e.down) { _held[s, l] = true; _down[s, l] = true; }
            else { _held[s, l] = false; _up[s, l] = true; }
        }
        return true;
    }

    /// <summary>Clears the pressed and released marks, leaving what is held.</summary>
    public void ClearEdges()
    {
        Array.Clear(_down);
        Array.Clear(_up);
    }

    /// <summary>Whether the input was held before the events of the time last applied.</summary>
    public bool WasHeld(LaneInputSource source, int lane) => lane >= 0 && lane <= 8 && _heldBefore[(int)source, lane];

    public void State(LaneInputSource source, int lane, out bool held, out bool down, out bool up)
    {
        int s = (int)source;
        if (lane < 0 || lane > 8) { held = down = up = false; return; }
        held = _held[s, lane];
        down = _down[s, lane];
        up = _up[s, lane];
    }

    /// <summary>Reads a replay file; null with a logged reason when it cannot be read.</summary>
    public static ReplayRecord? Load(string path, out string? error)
    {
        error = null;
        try
        {
            var text = File.ReadAllText(path);
            if (!Json.TryDeserialize<ReplayRecord>(text, out var record, out error) || record == null) { error = $"The replay '{path}' could not be read: {error}"; return null; }
            if (record.game != "Tunelark" || record.format != 1) { error = $"The replay '{path}' is not a replay of this game."; return null; }
            string? fault = Validate(record);
            if (fault != null) { error = $"The replay '{path}' cannot be played: {fault}."; return null; }
            return record;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"The replay '{path}' could not be read: {e.Message}";
            return null;
        }
    }

    /// <summary>What makes a readable record unplayable, or null when it can be played.</summary>
    private static string? Validate(ReplayRecord r)
    {
        if (string.IsNullOrWhiteSpace(r.songName)) return "it names no song (\"songName\")";
        if (string.IsNullOrWhiteSpace(r.difficulty)) return "it names no difficulty (\"difficulty\")";
        if (r.inputs == null) return "it holds no inputs (\"inputs\")";
        if (r.modeOfPlay is < 1 or > 4) return $"its mode of play {r.modeOfPlay} is not 1 to 4";
        if (r.inputRoutes != null)
            foreach (var route in r.inputRoutes)
                if (!Enum.IsDefined(route.source)) return $"an input route names the unknown source {(int)route.source}";
        if (!float.IsFinite(r.inputOffset) || !float.IsFinite(r.visualOffset) || !float.IsFinite(r.frameTime)) return "an offset or its frame time is not a number";
        if (r.rate is float rate && (!float.IsFinite(rate) || rate < PlayModifiers.MinRate || rate > PlayModifiers.MaxRate)) return "its rate is not 0.5 to 2 (\"rate\")";
        if (r.mods != null && !PlayModifiers.TryParse(r.mods, out _, out var modsError)) return "its modifiers cannot be read (\"mods\"): " + modsError;
        return null;
    }
}
