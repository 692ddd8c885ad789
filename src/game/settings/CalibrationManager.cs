using System.Collections;
using System.Numerics;
using Ixoverse;
using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.UI;

namespace Tunelark.Settings;

/// <summary>
/// The calibration screen. The visual run scrolls notes to a clip on a loop while the player moves the visual offset
/// until the notes cross the receptors on the beat; the input run has the player tap along to a second chart and
/// lists how early each tap was, with the input offset that would centre them. Both offsets are stored as they change.
/// </summary>
public sealed class CalibrationManager : Component
{
    public enum CalibrationMode { Visual = 1, Input = 2 }

    public const float HitWindowMs = 135f;

    public static CalibrationManager? instance;

    [ResetAtBoot]
    internal static void ResetStatics() => instance = null;

    public bool runCalibration;
    public CalibrationMode mode;
    public AudioSource? audioSource;
    public string visualChart = "", inputChart = "";
    public AudioClip? visualCalibrationClip, inputCalibrationClip;
    public List<List<CalibrationNote>> notes = new();
    public CalibrationNote? dummyNote;
    public Sprite?[] noteSprites = new Sprite?[4];
    public Transform?[] staticNotes = new Transform?[4];
    public Template? calibrationNote;
    public GameObject? visualCanvas, inputCanvas;
    public Text? currentVisualOffsetText;
    public InputField? visualOffsetField;
    public InputField? inputOffsetField;
    public Text? offsetsListText, suggestedOffsetText;
    public List<float> inputOffsets = new();
    public float currentVisualOffset, currentInputOffset;
    public float offsetHit;
    public EngineStopwatch? stopwatch;
    public IxoSong? song;

    /// <summary>Hints under the two fields, shown when a typed offset is refused.</summary>
    public Text? visualHintText, inputHintText;
    /// <summary>The input run's instructions, naming the player's lane keys.</summary>
    public Text? keysHelpText;
    /// <summary>Shown instead of a run whose chart or clip cannot be used.</summary>
    public Text? errorText;
    /// <summary>Receptor pictures, tinted while their lane key is held in the input run.</summary>
    public SpriteRenderer?[] receptorRenderers = new SpriteRenderer?[4];

    /// <summary>The input offset that would centre the taps of this run, or null before the first counted tap.</summary>
    public float? suggestedInputOffset { get; private set; }

    /// <summary>The visual run's button to the input run, focused as the visual run starts, and the input run's
    /// "Use suggestion", focused when the input run ends.</summary>
    public Button? inputRunButton, useSuggestionButton;

    private Routine? _clipStart;
    private bool _failed;
    /// <summary>While the input run plays, the arrow keys are lane keys and do not move the focus.</summary>
    private bool _navigationHeld;
    private static readonly Color HeldTint = new(0.6f, 1f, 0.7f, 1f);
    /// <summary>Strum time of the note that last left each lane (hit or passed), or NaN before any.</summary>
    private readonly float[] _lastLeftStrumMs = { float.NaN, float.NaN, float.NaN, float.NaN };
    /// <summary>After the input run's clip ends the lane keys stay lane keys until none has been tapped for this long.</summary>
    public const double KeysFreeAfterSeconds = 1.0;
    private bool _awaitingQuietKeys;
    private double _lastTapAt;

    public const string TooEarlyLine = "too early", TooLateLine = "too late";
    public const string RunOverHelp = "The run is over: the arrow keys move between the buttons again, Enter presses one.";

    /// <summary>Elapsed milliseconds of the run, whole as the song clock of play reads them.</summary>
    public float ElapsedMs => stopwatch == null ? 0f : (float)(long)stopwatch.ElapsedMilliseconds;

    protected override void Start()
    {
        instance = this;
        notes = new List<List<CalibrationNote>> { new(), new(), new(), new() };
        // Before any song, the lane keys are still the built-in ones: use what the player bound.
        LoadLaneKeys();
        inputOffsetField?.SetTextWithoutNotify(OffsetSettings.FieldText(OffsetSettings.ReadInput()));
        visualOffsetField?.SetTextWithoutNotify(OffsetSettings.FieldText(OffsetSettings.ReadVisual()));
        SetInputOffset();
        SetVisualOffset();
        CalibrateVisuals();
        LoadingTransition.instance?.Hide();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        ReleaseNavigation();
    }

    private void HoldNavigation()
    {
        var es = EventSystem.current;
        if (es == null || _navigationHeld) return;
        _navigationHeld = true;
        es.SetSelected(null);
        es.keyboardNavigation = false;
    }

    private void ReleaseNavigation()
    {
        if (!_navigationHeld) return;
        _navigationHeld = false;
        if (EventSystem.current != null) EventSystem.current.keyboardNavigation = true;
    }

    /// <summary>Puts the stored lane keys into <see cref="Player.primaryKeyCodes"/> and <see cref="Player.secondaryKeyCodes"/>.</summary>
    private static void LoadLaneKeys()
    {
        string text = Prefs.GetString(KeybindOptions.KeybindsKey, "");
        SavedKeybinds? record = null;
        if (!string.IsNullOrWhiteSpace(text) && !Json.TryDeserialize(text, out record, out var error))
            Log.Error($"The stored \"{KeybindOptions.KeybindsKey}\" value could not be read ({error}); calibration uses the default keys.");
        record ??= SavedKeybinds.CreateDefault();
        record.FillMissingLanes();
        Player.keybinds = record;
        Player.primaryKeyCodes = new List<KeyCode>(record.primary4K);
        Player.secondaryKeyCodes = new List<KeyCode>(record.secondary4K);
    }

    private void ShowKeysHelp()
    {
        if (keysHelpText != null)
            keysHelpText.text = "Tap " + KeyList(Player.primaryKeyCodes) + " or " + KeyList(Player.secondaryKeyCodes)
                + " as the bright arrows reach the receptors. The list shows how many ms early each tap was (negative: late).";
    }

    private static string KeyList(List<KeyCode> keys)
    {
        var names = new string[keys.Count];
        for (int i = 0; i < keys.Count; i++) names[i] = KeyCodeNames.NameOf(keys[i]);
        return string.Join(" ", names);
    }

    // ----- runs -----

    public void CalibrateVisuals() => StartRun(CalibrationMode.Visual);

    public void CalibrateInputs() => StartRun(CalibrationMode.Input);

    private void StartRun(CalibrationMode run)
    {
        bool input = run == CalibrationMode.Input;
        stopwatch?.Stop();
        StopRoutine(_clipStart);
        _clipStart = null;
        runCalibration = false;
        _failed = false;
        audioSource?.Stop();
        for (int lane = notes.Count - 1; lane >= 0; lane--)
        {
            var list = notes[lane];
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (input) Log.Info("Removing note");
                if (list[i] != null && !list[i].isDestroyed) Destroy(list[i].gameObject);
                list.RemoveAt(i);
            }
        }
        visualCanvas?.SetActive(!input);
        inputCanvas?.SetActive(input);
        ShowError(null);
        if (input) HoldNavigation();
        else
        {
            ReleaseNavigation();
            inputRunButton?.Select();
        }
        // Shown at once so the panel reads right while the clip loads; the run itself starts once it plays.
        _awaitingQuietKeys = false;
        for (int i = 0; i < _lastLeftStrumMs.Length; i++) _lastLeftStrumMs[i] = float.NaN;
        ShowKeysHelp();
        if (input)
        {
            inputOffsets = new List<float>();
            suggestedInputOffset = null;
            if (offsetsListText != null) offsetsListText.text = "All Offsets:";
            if (suggestedOffsetText != null) suggestedOffsetText.text = "";
        }
        else ShowVisualOffset();
        mode = run;

        string chartText = input ? inputChart : visualChart;
        try
        {
            song = new IxoSong(chartText, IxoSong.DataReadType.AsRawJson);
        }
        catch (ChartException e)
        {
            Fail("The calibration chart could not be read: " + e.Message);
            return;
        }
        float scroll = song.Speed / 100f;
        var sections = song.Sections;
        for (int s = 0; s < sections.Count; s++)
        {
            var sectionNotes = sections[s].Notes;
            for (int n = 0; n < sectionNotes.Count; n++)
            {
                var chartNote = sectionNotes[n];
                int lane = (int)chartNote.Type;
                if (lane >= 4)
                {
                    // A chart for another layout: what is placed stays, nothing plays and nothing moves.
                    Log.Error("The calibration chart has a note outside the four lanes; the run stops there.");
                    return;
                }
                var note = MakeNote(lane);
                if (note == null) continue;
                note.strumTime = (float)chartNote.Time;
                note._scrollSpeed = scroll;
                note.type = lane;
                note.mustHit = input && sections[s].MustHitSection;
                notes[lane].Add(note);
            }
        }
        _clipStart = StartRoutine(PlayWhenLoaded(input ? inputCalibrationClip : visualCalibrationClip, run));
    }

    private CalibrationNote? MakeNote(int lane)
    {
        if (calibrationNote == null) return null;
        var obj = calibrationNote.Instantiate(transform);
        var note = obj.GetComponent<CalibrationNote>();
        if (note == null) { Destroy(obj); return null; }
        float x = staticNotes[lane]?.position.X ?? 0f;
        obj.transform.position = new Vector3(x, 0, 0);
        var renderer = note.spriteRenderer ?? obj.GetComponentInChildren<SpriteRenderer>(true);
        if (renderer != null) renderer.sprite = noteSprites[lane];
        return note;
    }

    /// <summary>
    /// Waits for the clip to finish decoding, then plays it and starts the run clock, in the order play starts its
    /// music and song clock: no measured offset includes the decoding time.
    /// </summary>
    private IEnumerator PlayWhenLoaded(AudioClip? clip, CalibrationMode run)
    {
        while (clip != null && !clip.isDone) yield return null;
        if (clip == null || clip.loadState == AudioLoadState.Failed || audioSource == null)
        {
            Fail("The calibration music could not be loaded" + (clip?.error is { } e ? ": " + e : "."));
            yield break;
        }
        audioSource.clip = clip;
        audioSource.loop = false;
        audioSource.Play();
        stopwatch = EngineStopwatch.StartNew();
        runCalibration = true;
        if (run == CalibrationMode.Visual && currentVisualOffsetText != null) ShowVisualOffset();
        _clipStart = null;
    }

    private void Fail(string message)
    {
        Log.Error(message);
        runCalibration = false;
        _failed = true;
        ReleaseNavigation();
        ShowError(message + "\nPress Escape to go back.");
    }

    private void ShowError(string? message)
    {
        if (errorText == null) return;
        errorText.gameObject.SetActive(message != null);
        if (message != null) errorText.text = message;
    }

    /// <summary>True when the chart or clip of the current run could not be used.</summary>
    public bool runFailed => _failed;

    // ----- frame step -----

    protected override void Update()
    {
        bool typing = EventSystem.current?.currentSelectedGameObject?.GetComponent<ITextEditing>() is { isEditing: true };
        if (!typing && Input.GetKeyDown(KeyCode.Escape))
        {
            ReturnToMenu();
            return;
        }
        if (mode != CalibrationMode.Input)
        {
            if (!typing)
            {
                bool shift = Input.GetKey(KeyCode.LeftShift);
                if (Input.GetKeyDown(KeyCode.Minus)) EditOffset(shift ? -10 : -1);
                if (Input.GetKeyDown(KeyCode.Equals)) EditOffset(shift ? 10 : 1);
            }
            // The visual run loops; a run still waiting for its clip, or one that failed, is left alone.
            if (runCalibration && audioSource != null && !audioSource.isPlaying) CalibrateVisuals();
            return;
        }
        if (_awaitingQuietKeys)
        {
            AwaitQuietKeys();
            return;
        }
        if (!runCalibration) return;
        if (audioSource != null && !audioSource.isPlaying)
        {
            // The input run ends with its clip; its notes stay where they are. The keys move the focus again once
            // the player has stopped tapping, so a last tap or two moves nothing.
            runCalibration = false;
            stopwatch?.Stop();
            _awaitingQuietKeys = true;
            _lastTapAt = Time.unscaledTimeAsDouble;
            if (keysHelpText != null) keysHelpText.text = RunOverHelp;
            return;
        }
        ReadLanes(Player.primaryKeyCodes);
        ReadLanes(Player.secondaryKeyCodes);
        TintReceptors();
    }

    private void AwaitQuietKeys()
    {
        if (AnyLaneKeyDown(Player.primaryKeyCodes) || AnyLaneKeyDown(Player.secondaryKeyCodes)) _lastTapAt = Time.unscaledTimeAsDouble;
        TintReceptors();
        if (Time.unscaledTimeAsDouble - _lastTapAt < KeysFreeAfterSeconds) return;
        _awaitingQuietKeys = false;
        ReleaseNavigation();
        useSuggestionButton?.Select();
    }

    private static bool AnyLaneKeyDown(List<KeyCode> keys)
    {
        for (int i = 0; i < keys.Count; i++) if (Input.GetKeyDown(keys[i])) return true;
        return false;
    }

    private void ReadLanes(List<KeyCode> keys)
    {
        for (int i = 0; i < keys.Count && i < notes.Count; i++)
        {
            if (!Input.GetKeyDown(keys[i])) continue;
            var lane = notes[i];
            if (lane.Count > 0 && CanHitNote(lane[0])) NoteHit(i);
            else ListStrayTap(i);
        }
    }

    /// <summary>
    /// A tap more than the window away from the lane's notes counts nothing, and the list says which way it missed:
    /// too early when it is nearer the lane's next note than the one that left before it.
    /// </summary>
    private void ListStrayTap(int lane)
    {
        float elapsed = ElapsedMs;
        float toNext = notes[lane].Count > 0 ? Offset(notes[lane][0].strumTime, elapsed) : float.NaN;
        float sincePrevious = float.IsNaN(_lastLeftStrumMs[lane]) ? float.NaN : -Offset(_lastLeftStrumMs[lane], elapsed);
        bool early = !float.IsNaN(toNext) && (float.IsNaN(sincePrevious) || toNext < sincePrevious);
        if (offsetsListText != null) offsetsListText.text += "\n" + (early ? TooEarlyLine : TooLateLine);
    }

    /// <summary>How far a note's offset-corrected time is ahead of a tap at <paramref name="elapsedMs"/> (negative: behind).</summary>
    private float Offset(float strumTimeMs, float elapsedMs) => currentInputOffset + (currentVisualOffset + strumTimeMs - elapsedMs);

    private void TintReceptors()
    {
        for (int i = 0; i < receptorRenderers.Length; i++)
        {
            var r = receptorRenderers[i];
            if (r == null) continue;
            bool held = (i < Player.primaryKeyCodes.Count && Input.GetKey(Player.primaryKeyCodes[i]))
                        || (i < Player.secondaryKeyCodes.Count && Input.GetKey(Player.secondaryKeyCodes[i]));
            r.color = held ? HeldTint : Color.white;
        }
    }

    // ----- hits -----

    public bool IsFirstOfLane(CalibrationNote note) => note.type >= 0 && note.type < notes.Count && notes[note.type].Count > 0 && notes[note.type][0] == note;

    /// <summary>Whether a tap now is within 135 ms (times the time scale) of the note's offset-corrected time.</summary>
    public bool CanHitNote(CalibrationNote? note)
    {
        if (note == null || note.dummy) return false;
        float d = currentInputOffset + (currentVisualOffset + note.strumTime - ElapsedMs);
        float window = HitWindowMs * Time.timeScale;
        return d >= -window && d <= window;
    }

    /// <summary>Takes the lane's first note; a must-hit note counts how many milliseconds early the tap came.</summary>
    public void NoteHit(int type)
    {
        if (type < 0 || type >= notes.Count || notes[type].Count == 0) return;
        var note = notes[type][0];
        notes[type].RemoveAt(0);
        _lastLeftStrumMs[type] = note.strumTime;
        if (note.mustHit)
        {
            offsetHit = -((ElapsedMs - (note.strumTime + currentVisualOffset)) - currentInputOffset);
            inputOffsets.Add(offsetHit);
            if (offsetsListText != null) offsetsListText.text += "\n" + OffsetSettings.Format(offsetHit) + "ms";
            float sum = 0;
            for (int i = 0; i < inputOffsets.Count; i++) sum += inputOffsets[i];
            float average = sum / inputOffsets.Count;
            // A tap early by the average needs the input offset lowered by it, so the suggestion is the offset in
            // force minus the average: typed into the field it centres the taps.
            suggestedInputOffset = Math.Clamp(currentInputOffset - average, -OffsetSettings.LimitMs, OffsetSettings.LimitMs);
            if (suggestedOffsetText != null)
                suggestedOffsetText.text = "Suggested / Average Offset: " + OffsetSettings.Format(suggestedInputOffset.Value) + "ms\n" + DescribeAverage(average);
        }
        if (!note.isDestroyed) Destroy(note.gameObject);
    }

    /// <summary>The average tap in words ("taps 12.5 ms early on average").</summary>
    public static string DescribeAverage(float averageEarlyMs)
    {
        string amount = OffsetSettings.Format(MathF.Abs(averageEarlyMs));
        if (amount == "0") return "taps right on time on average";
        return "taps " + amount + " ms " + (averageEarlyMs > 0 ? "early" : "late") + " on average";
    }

    public void NoteMiss(int type)
    {
        if (type < 0 || type >= notes.Count || notes[type].Count == 0) return;
        var note = notes[type][0];
        notes[type].RemoveAt(0);
        _lastLeftStrumMs[type] = note.strumTime;
        if (!note.isDestroyed) Destroy(note.gameObject);
    }

    // ----- offsets -----

    public void SetVisualOffset()
    {
        if (!TakeField(visualOffsetField, visualHintText, currentVisualOffset, out float v)) return;
        currentVisualOffset = v;
        ShowVisualOffset();
        OffsetSettings.Store(OffsetSettings.VisualKey, currentVisualOffset);
    }

    public void SetInputOffset()
    {
        if (!TakeField(inputOffsetField, inputHintText, currentInputOffset, out float v)) return;
        currentInputOffset = v;
        OffsetSettings.Store(OffsetSettings.InputKey, currentInputOffset);
    }

    public void ResetVisualOffset()
    {
        visualOffsetField?.SetTextWithoutNotify("0");
        SetVisualOffset();
    }

    public void ResetInputOffset()
    {
        inputOffsetField?.SetTextWithoutNotify("0");
        SetInputOffset();
    }

    /// <summary>Puts the suggested input offset into its field and applies it.</summary>
    public void UseSuggestedOffset()
    {
        if (suggestedInputOffset is not { } s) return;
        inputOffsetField?.SetTextWithoutNotify(OffsetSettings.Format(s));
        SetInputOffset();
    }

    public void EditOffset(float value)
    {
        float next = Math.Clamp(currentVisualOffset + value, -OffsetSettings.LimitMs, OffsetSettings.LimitMs);
        currentVisualOffset = next;
        ShowVisualOffset();
        visualOffsetField?.SetTextWithoutNotify(OffsetSettings.FieldText(currentVisualOffset));
        if (visualHintText != null) visualHintText.gameObject.SetActive(false);
        OffsetSettings.Store(OffsetSettings.VisualKey, currentVisualOffset);
    }

    /// <summary>
    /// Reads a field by the offset rule. A refused text leaves the offset and the store as they are, puts the offset
    /// in force back into the field and shows the hint.
    /// </summary>
    private static bool TakeField(InputField? field, Text? hint, float current, out float value)
    {
        value = current;
        if (field == null) return false;
        bool ok = OffsetSettings.TryParse(field.text, out value);
        if (hint != null)
        {
            hint.gameObject.SetActive(!ok);
            if (!ok) hint.text = OffsetSettings.RejectedHint;
        }
        if (!ok)
        {
            value = current;
            field.SetTextWithoutNotify(OffsetSettings.FieldText(current));
        }
        return ok;
    }

    private void ShowVisualOffset()
    {
        if (currentVisualOffsetText != null) currentVisualOffsetText.text = "Current Offset: " + OffsetSettings.Format(currentVisualOffset) + "ms";
    }

    // ----- leaving -----

    public void ReturnToMenu()
    {
        MenuV2.startPhase = MenuV2.StartPhase.Offset;
        audioSource?.Stop();
        LoadingTransition.LoadScene("Title");
    }
}
