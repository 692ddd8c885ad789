/*
 * Turns key presses into edits of the session held in ChartEditorSession.current, and keeps the
 * texts over the timeline in step with it. Update runs each frame: it expires the message, then
 * stops at the prompt if one is open, otherwise passes the keys to HandleKeys, and ends by
 * rewriting the texts whose values changed. Questions share one prompt: Ask stores the callbacks
 * and shows the panel, and a button or Escape ends in Answer. Edits go through the session's
 * document, whose history decides what counts as unsaved. The session must be set before the scene
 * loads; without one only an error and Escape remain.
 */
using Ixoverse;
using Tunelark.Content;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Editors;

/// <summary>
/// The chart editor of the scene "ChartEditor": the keys of editing (undo, copy, snap, cursor, saving, leaving),
/// the texts over the timeline, and the prompts for unsaved work and recovered work. The timeline, the sections,
/// the playback and the recovery file are components of their own beside it.
/// </summary>
public sealed class ChartEditor : Component
{
    public const string SceneName = "ChartEditor";

    public static ChartEditor? instance { get; private set; }

    [ResetAtBoot]
    internal static void ResetStatics() => instance = null;

    // ----- set with the scene -----
    public Text? titleText, cursorText, snapText, messageText, selectionText;
    /// <summary>
    /// Its active state is the only record of whether a prompt is open: promptOpen reads it, Ask
    /// turns it on and Answer turns it off.
    /// </summary>
    public GameObject? promptPanel;
    public Text? promptText;
    public Button? promptYes, promptNo, promptCancel;
    public GameObject? errorPanel;
    public Text? errorText;
    /// <summary>Seconds a message stays on screen.</summary>
    public float messageSeconds = 4f;

    public ChartWaveform? waveform;
    /// <summary>
    /// Null falls back to ChartLaneKeys.Defaults in HandleKeys. While it is asking for keys, Update
    /// withholds all editing keys.
    /// </summary>
    public ChartLaneKeys? laneKeys;

    /// <summary>
    /// Seconds left for the current message. At zero or below Update has nothing to clear, so the
    /// text is emptied once, not every frame.
    /// </summary>
    private float _messageTimer;
    private Action? _onYes, _onNo;
    /// <summary>
    /// What the texts last showed, so that RefreshTexts rewrites only on a change. The cursor and
    /// the snap index are clamped to 0 or more, so -1 differs from both and forces the first write.
    /// </summary>
    private decimal _shownCursor = -1;
    private int _shownSnap = -1, _shownSelection = -1, _shownHistory = -1;
    private bool _shownDirty;

    public static bool CtrlHeld => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
    public static bool ShiftHeld => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    public bool promptOpen => promptPanel != null && promptPanel.activeSelf;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the slot only when it still points here, so an editor that has already woken in a
        // newer scene keeps its registration.
        if (instance == this) instance = null;
        // The arrow keys and Space belong to the editor, not to moving the focus between its buttons.
        if (EventSystem.current != null) EventSystem.current.keyboardNavigation = true;
    }

    protected override void Start()
    {
        LoadingTransition.instance?.Hide();
        promptPanel?.SetActive(false);
        var s = ChartEditorSession.current;
        // Returning here leaves the error panel up and the session null, a state in which Update
        // accepts only Escape.
        if (s == null)
        {
            ShowError("No chart is open. Press Escape to return to the title screen.");
            return;
        }
        errorPanel?.SetActive(false);
        ChartTestPlay.Restore(s);
        waveform = ChartWaveform.Of(s.instPath);
        RefreshTitle();
        // Recovery is offered only while the history stands where it was at opening, because
        // restoring replaces the whole document and would drop edits made since. The prompt has no
        // Cancel, so the kept work is either restored or discarded before editing starts.
        if (s.document.history.atOpening && ChartRecovery.Exists(s))
            Ask("Unsaved work on this chart was kept when the editor last closed unexpectedly.\nRestore it?", "Restore", "Discard",
                () => Restore(s), () => ChartRecovery.Discard(s), cancellable: false);
    }

    private void Restore(ChartEditorSession s)
    {
        var recovered = ChartRecovery.Read(s);
        if (recovered == null)
        {
            Say("The recovery file could not be read; the chart is as it was saved.");
            return;
        }
        s.document = recovered;
        // The selection holds note objects of the document just replaced; kept, they would be
        // handed to edits of a chart that does not contain them.
        s.selection.Clear();
        Say("Unsaved work restored. Save it with Ctrl+S.");
        RefreshTitle();
    }

    private void ShowError(string text)
    {
        errorPanel?.SetActive(true);
        if (errorText != null) errorText.text = text;
    }

    // ----- messages and prompts -----

    public void Say(string text)
    {
        if (messageText != null) messageText.text = text;
        // Restarts the full time, so a message that replaces another is not cut short by the time
        // the first had left.
        _messageTimer = messageSeconds;
    }

    /// <summary>
    /// Shows the one shared prompt; a second call before an answer overwrites the first question
    /// and its callbacks. A null onNo makes that button just close the prompt. Without a panel
    /// nothing can be asked, so onYes runs at once.
    /// </summary>
    public void Ask(string question, string yes, string no, Action onYes, Action? onNo, bool cancellable = true)
    {
        if (promptPanel == null) { onYes(); return; }
        promptPanel.SetActive(true);
        if (promptText != null) promptText.text = question;
        SetLabel(promptYes, yes);
        SetLabel(promptNo, no);
        // Hiding Cancel also disables Escape, since Update checks that this button is active
        // before it cancels.
        promptCancel?.gameObject.SetActive(cancellable);
        _onYes = onYes;
        _onNo = onNo;
        // Gives keyboard navigation, which Update turns on while the prompt is open, a button to
        // start from.
        promptYes?.Select();
    }

    private static void SetLabel(Button? b, string label)
    {
        var t = b?.GetComponentInChildren<Text>(true);
        if (t != null) t.text = label;
    }

    /// <summary>The prompt's buttons.</summary>
    public void AnswerYes() => Answer(_onYes);
    public void AnswerNo() => Answer(_onNo);
    public void AnswerCancel() => Answer(null);

    /// <summary>
    /// Closes the prompt and clears both callbacks before running the chosen one. With the order
    /// reversed, an action that calls Ask again would have its new prompt hidden and its callbacks
    /// erased. Null, from Cancel, only closes.
    /// </summary>
    private void Answer(Action? action)
    {
        promptPanel?.SetActive(false);
        _onYes = _onNo = null;
        EventSystem.current?.SetSelected(null);
        action?.Invoke();
    }

    // ----- keys -----

    private static bool Typing => EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isEditing: true };

    protected override void Update()
    {
        // Counted in unscaled time, so a changed time scale does not stretch it, and before the
        // early returns below, so messages also expire while a prompt is open.
        if (_messageTimer > 0)
        {
            _messageTimer -= Time.unscaledDeltaTime;
            if (_messageTimer <= 0 && messageText != null) messageText.text = "";
        }
        if (EventSystem.current != null) EventSystem.current.keyboardNavigation = promptOpen || Typing;
        var s = ChartEditorSession.current;
        if (s == null)
        {
            if (Input.GetKeyDown(KeyCode.Escape)) LoadingTransition.LoadScene("Title");
            return;
        }
        // The return keeps every editing key from the chart while a question is open, yet the
        // texts still follow the session.
        if (promptOpen)
        {
            if (Input.GetKeyDown(KeyCode.Escape) && promptCancel != null && promptCancel.gameObject.activeSelf) AnswerCancel();
            RefreshTexts(s);
            return;
        }
        // A digit typed into a BPM field would otherwise also place a note, and Backspace would
        // delete the selection.
        if (!Typing && laneKeys is not { isAsking: true }) HandleKeys(s);
        RefreshTexts(s);
    }

    /// <summary>
    /// Runs only with an open session. The private helpers it calls rely on that and read
    /// ChartEditorSession.current without a null check.
    /// </summary>
    private void HandleKeys(ChartEditorSession s)
    {
        var d = s.document;
        bool ctrl = CtrlHeld, shift = ShiftHeld;
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.Z)) { if (shift) Redo(); else Undo(); }
            if (Input.GetKeyDown(KeyCode.Y)) Redo();
            if (Input.GetKeyDown(KeyCode.S)) Save();
            if (Input.GetKeyDown(KeyCode.C)) CopySelection(false);
            if (Input.GetKeyDown(KeyCode.X)) CopySelection(true);
            if (Input.GetKeyDown(KeyCode.V)) Paste();
            if (Input.GetKeyDown(KeyCode.A))
            {
                s.selection.Clear();
                foreach (var n in d.notes) s.selection.Add(n.note);
            }
            // Ends the Ctrl shortcuts here, so that their letters do not reach the plain keys
            // below: with a lane bound to C, Ctrl+C would copy and also place a note.
            return;
        }
        if (Input.GetKeyDown(KeyCode.Delete) || Input.GetKeyDown(KeyCode.Backspace)) DeleteSelection();
        if (Input.GetKeyDown(KeyCode.M)) MapSelection(ChartLanes.Mirror, "Mirror");
        if (Input.GetKeyDown(KeyCode.N)) MapSelection(ChartLanes.SwapSide, "Swap sides");
        if (Input.GetKeyDown(KeyCode.DownArrow)) StepCursor(1);
        if (Input.GetKeyDown(KeyCode.UpArrow)) StepCursor(-1);
        if (Input.GetKeyDown(KeyCode.PageDown)) StepSection(1);
        if (Input.GetKeyDown(KeyCode.PageUp)) StepSection(-1);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCursor(0);
        if (Input.GetKeyDown(KeyCode.End)) MoveCursor(d.notes.Length > 0 ? d.notes[^1].time : 0);
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.RightBracket)) ChangeSnap(1);
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.LeftBracket)) ChangeSnap(-1);
        if (Input.GetKeyDown(KeyCode.F5)) ChartTestPlay.Start(s);
        if (Input.GetKeyDown(KeyCode.Space)) ChartPlayback.instance?.Toggle();
        // A key's index is the column it fills, so keys[0] places in column 0. Each key is tested
        // by itself, and several pressed in one frame place a chord.
        var keys = laneKeys?.keys ?? ChartLaneKeys.Defaults;
        for (int i = 0; i < keys.Length; i++)
            if (Input.GetKeyDown(keys[i])) PlaceAtCursor(i);
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Escape works in two steps: the first press drops a selection, and only a press with
            // nothing selected leaves.
            if (s.selection.Count > 0) s.selection.Clear();
            else Leave();
        }
    }

    public void Undo()
    {
        var s = ChartEditorSession.current;
        if (s == null) return;
        // Read before undoing, because afterwards nextUndo names the step before it. With nothing
        // to undo the label is null, and Undo returning false keeps the message from appearing.
        string? label = s.document.history.nextUndo?.label;
        if (s.document.Undo()) { PruneSelection(s); Say("Undone: " + label); }
    }

    public void Redo()
    {
        var s = ChartEditorSession.current;
        if (s == null) return;
        string? label = s.document.history.nextRedo?.label;
        if (s.document.Redo()) { PruneSelection(s); Say("Redone: " + label); }
    }

    /// <summary>Drops selected notes that an undo or redo took out of the chart.</summary>
    private static void PruneSelection(ChartEditorSession s)
    {
        if (s.selection.Count == 0) return;
        // A note that no section holds any more counts as gone. Keeping it would let a later
        // delete or copy act on a note outside the chart.
        s.selection.RemoveWhere(n => s.document.SectionOf(n) == null);
    }

    /// <summary>Moves the cursor to the next (1) or the previous (-1) snap line.</summary>
    public void StepCursor(int direction)
    {
        var s = ChartEditorSession.current;
        if (s == null) return;
        MoveCursor(s.document.grid.Step(s.cursorMs, s.divisionsPerBeat, direction));
    }

    private void StepSection(int direction)
    {
        var s = ChartEditorSession.current!;
        var grid = s.document.grid;
        int k = grid.SectionAt(s.cursorMs);
        // Behind the last section there is no stored start, so the cursor snapped to whole beats
        // stands in for it.
        decimal start = k < grid.count ? grid.StartOf(k) : grid.Snap(s.cursorMs, 1);
        // PageUp first returns to the start of the current section: with a start at 8000 ms and
        // the cursor at 9500, it goes to 8000, and the next press to the section before. The half
        // millisecond absorbs tiny differences from the start.
        if (direction < 0 && s.cursorMs - start > 0.5m) { MoveCursor(start); return; }
        int target = Math.Max(0, k + direction);
        // Targets behind the last section are spaced by default section lengths at the last
        // section's tempo. 15000 / BPM is a quarter of a beat in milliseconds, 100 at 150 BPM. A
        // target equal to the count lands on grid.end, one more adds a whole default section, and
        // an empty grid gives 0.
        MoveCursor(target < grid.count ? grid.StartOf(target) : grid.count > 0 ? grid.end + (target - grid.count) * ChartTempo.DefaultSectionSteps * 15000m / grid.BpmOf(grid.count - 1) : 0);
    }

    /// <summary>
    /// Every cursor move in this class passes here, which keeps the cursor between 0 and MaxTimeMs
    /// and takes the playback along.
    /// </summary>
    public void MoveCursor(decimal ms)
    {
        var s = ChartEditorSession.current;
        if (s == null) return;
        s.cursorMs = Math.Clamp(ms, 0, ChartDocument.MaxTimeMs);
        ChartPlayback.instance?.SeekTo(s.cursorMs);
    }

    private void ChangeSnap(int direction)
    {
        var s = ChartEditorSession.current!;
        // Stops at both ends instead of wrapping. RefreshTexts uses the index on SnapNoteValues
        // directly, so it must stay in range.
        s.snapIndex = Math.Clamp(s.snapIndex + direction, 0, ChartEditorSession.SnapNoteValues.Length - 1);
    }

    /// <summary>Places a note in a column at the cursor (snapped): keys 1–8, also while the music plays, to record a chart.</summary>
    public void PlaceAtCursor(int column)
    {
        var s = ChartEditorSession.current!;
        // During playback the note goes where the music is, not where the cursor was left; either
        // time is then snapped to the current division.
        decimal at = ChartPlayback.instance is { isPlaying: true } p ? p.PositionMs() : s.cursorMs;
        var time = s.document.grid.Snap(at, s.divisionsPerBeat);
        s.document.PlaceNote(time, column);
    }

    private void DeleteSelection()
    {
        var s = ChartEditorSession.current!;
        if (s.selection.Count == 0) return;
        // The document gets a list of its own, so clearing the selection on the next line cannot
        // empty what it was handed.
        s.document.RemoveNotes(new List<IxoSong.IxoNote>(s.selection));
        s.selection.Clear();
    }

    private void MapSelection(Func<int, int> map, string label)
    {
        var s = ChartEditorSession.current!;
        if (s.selection.Count == 0) return;
        var result = s.document.MapColumns(new List<IxoSong.IxoNote>(s.selection), map, label);
        // Selects the notes the mapping returned in place of the old ones, so pressing the key
        // again acts on the same group.
        s.selection.Clear();
        foreach (var n in result) s.selection.Add(n);
    }

    private void CopySelection(bool cut)
    {
        var s = ChartEditorSession.current!;
        if (s.selection.Count == 0) return;
        // Copied before a cut removes the notes. The clipboard is static rather than part of one
        // session, so it does not depend on which chart is open.
        ChartEditorSession.clipboard = s.document.Copy(s.selection);
        if (cut)
        {
            s.document.RemoveNotes(new List<IxoSong.IxoNote>(s.selection), "Cut");
            s.selection.Clear();
        }
        Say((cut ? "Cut " : "Copied ") + ChartEditorSession.clipboard.Count + " notes.");
    }

    private void Paste()
    {
        var s = ChartEditorSession.current!;
        if (ChartEditorSession.clipboard.Count == 0) return;
        var pasted = s.document.Paste(ChartEditorSession.clipboard, s.document.grid.Snap(s.cursorMs, s.divisionsPerBeat));
        // The pasted notes become the selection, ready to be mirrored, moved or deleted as a
        // group.
        s.selection.Clear();
        foreach (var n in pasted) s.selection.Add(n);
    }

    // ----- saving and leaving -----

    public void Save()
    {
        var s = ChartEditorSession.current;
        if (s == null) return;
        if (s.readOnly) { Say("This song is read-only: use \"Save as a copy in My Songs\"."); return; }
        string? error = s.Save();
        // The + binds tighter than ??, so the whole "Saved" sentence is the alternative to an
        // error; a null error means the save succeeded.
        Say(error ?? "Saved " + Path.GetFileName(s.chartPath) + ".");
        RefreshTitle();
    }

    public void SaveCopy()
    {
        var s = ChartEditorSession.current;
        if (s == null) return;
        string? error = s.SaveCopyInMySongs();
        Say(error ?? "Saved as a copy in My Songs: " + s.meta.folderName + ".");
        RefreshTitle();
    }

    /// <summary>Leaves for the title screen, asking first when there are unsaved changes.</summary>
    public void Leave()
    {
        var s = ChartEditorSession.current;
        if (s != null && s.document.history.isDirty)
        {
            // A failed save only shows a message, so the first answer checks isDirty again and
            // leaves only when the changes were really stored. Otherwise the editor stays open
            // with the error on screen.
            Ask("This chart has unsaved changes.", s.readOnly ? "Save a copy" : "Save", "Discard",
                () => { if (s.readOnly) SaveCopy(); else Save(); if (!s.document.history.isDirty) GoToTitle(s); },
                () => GoToTitle(s));
            return;
        }
        GoToTitle(s);
    }

    private static void GoToTitle(ChartEditorSession? s)
    {
        // Leaving this way is deliberate, so the recovery file goes too; left behind, it would be
        // offered as lost work at the next opening.
        if (s != null) ChartRecovery.Discard(s);
        ChartPlayback.instance?.Stop();
        ChartEditorSession.current = null;
        // Set before the title scene loads, so that the menu can start in the song list the user
        // came from.
        if (s is { backToBrowser: true }) MenuV2.startPhase = MenuV2.StartPhase.SongList;
        LoadingTransition.LoadScene("Title");
    }

    // ----- texts -----

    public void RefreshTitle()
    {
        var s = ChartEditorSession.current;
        if (s == null || titleText == null) return;
        titleText.text = s.title + (s.readOnly ? "  [read-only]" : "") + (s.document.history.isDirty ? "  *" : "");
        _shownDirty = s.document.history.isDirty;
    }

    /// <summary>
    /// Reused for each cursor text, so a moving cursor builds no new string per frame. Its 96
    /// characters match what ChartEditorBuilder reserves for cursorText.
    /// </summary>
    private readonly char[] _cursorChars = new char[96];

    private void RefreshTexts(ChartEditorSession s)
    {
        var d = s.document;
        if (_shownDirty != d.history.isDirty || _shownHistory != d.history.position)
        {
            _shownHistory = d.history.position;
            RefreshTitle();
        }
        if (cursorText != null && _shownCursor != s.cursorMs)
        {
            _shownCursor = s.cursorMs;
            var grid = d.grid;
            var w = new Gameplay.SpanWriter(_cursorChars);
            double ms = (double)s.cursorMs;
            int minutes = (int)(ms / 60000);
            w.Append("Time ");
            w.Append(minutes);
            w.Append(":");
            // Seconds left after the whole minutes: 83456 ms gives 1 minute and 83.456 - 60 =
            // 23.456, shown as 1:23.456.
            w.Append(ms / 1000 - minutes * 60, "00.000");
            w.Append("   Beat ");
            w.Append((double)grid.BeatAt(s.cursorMs), "0.00");
            w.Append("   Section ");
            w.Append(grid.SectionAt(s.cursorMs) + 1);
            w.Append("   ");
            w.Append((double)grid.BpmAt(s.cursorMs), "0.###");
            w.Append(" BPM");
            cursorText.SetText(_cursorChars.AsSpan(0, w.length));
        }
        if (snapText != null && _shownSnap != s.snapIndex)
        {
            _shownSnap = s.snapIndex;
            snapText.text = "Snap 1/" + ChartEditorSession.SnapNoteValues[s.snapIndex] + "  (" + s.divisionsPerBeat + (s.divisionsPerBeat == 1 ? " a beat)" : " a beat)");
        }
        // Packs both counts into one number to compare: 3 selected of 250 notes give 25,000,003.
        // The two stay distinct while fewer than 100,000 notes are selected.
        if (selectionText != null && _shownSelection != s.selection.Count + d.noteCount * 100_000)
        {
            _shownSelection = s.selection.Count + d.noteCount * 100_000;
            selectionText.text = d.noteCount + " notes" + (s.selection.Count > 0 ? ", " + s.selection.Count + " selected" : "");
        }
    }

    // ----- opening -----

    /// <summary>
    /// --edit "BUNDLE/SONG" [--difficulty NAME]: opens the editor on a library song (bundle and song folder names,
    /// "Base Game/NAME" for a built-in one) on a difficulty of its record, its first by default; a name it does
    /// not have starts a new chart. Returns the reason when it cannot.
    /// </summary>
    public static string? OpenFromCommandLine(string bundleAndSong, string? difficulty)
    {
        int slash = bundleAndSong.IndexOf('/');
        var meta = LibrarySongs.Find(bundleAndSong[..slash], bundleAndSong[(slash + 1)..], out var error);
        if (meta == null) return error;
        string? chosen = difficulty;
        if (chosen == null)
        {
            if (meta.difficultyNames.Count == 0) return $"The song '{bundleAndSong}' has no difficulty: give one with --difficulty NAME.";
            chosen = meta.difficultyNames[0];
        }
        var session = ChartEditorSession.Open(meta, chosen, out error);
        if (session == null) return error;
        // Must precede loading the scene: the builder reads the session for its dropdowns, and
        // Start shows the error panel when there is none.
        ChartEditorSession.current = session;
        SceneManager.LoadScene(SceneName);
        return null;
    }
}
