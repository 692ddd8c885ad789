using System.Numerics;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Editors;

/// <summary>
/// The stage editor: places pictures picked with the file dialog as stage objects with transform handles, lists
/// them, saves the layout with the pictures under data folder + "/Scenes/NAME" and loads it back. Each placed
/// picture's bytes stay in memory, so a save never depends on files elsewhere. Wheel zooms, the middle button pans.
/// </summary>
public sealed class SceneEditor : Component
{
    public const string SceneName = "SceneEditor";
    public const string EnabledStatus = "Item selection ENABLED. Toggle with TAB.";
    public const string DisabledStatus = "Item selection DISABLED. Toggle with TAB.";
    public const string StageSortingLayer = "Stage";
    public const int PlacedLayer = 3;

    /// <summary>Whether objects can be selected and dragged; shared and kept for the whole run.</summary>
    public static bool allowSelection = true;

    /// <summary>
    /// The flag is static and so outlives the component; this puts it back to its initial value.
    /// </summary>
    [ResetAtBoot]
    internal static void ResetStatics() => allowSelection = true;

    public InputField? saveNameField, saveAuthorField, loadNameField;
    public string lastPath = "";
    public Text? selectionStatusText;
    /// <summary>Messages the player must see (refused names, failed saves, skipped pictures).</summary>
    public Text? messageText;
    /// <summary>
    /// The path each object came from, set by Enter. Saving does not read it: it works from _order
    /// and _pictures.
    /// </summary>
    public readonly Dictionary<GameObject, string> objects = new();
    public RectTransform? objectsListRect;
    public Camera? stageCamera;
    /// <summary>Zoom limits (the camera's half-height in world units) and the zoom step per wheel notch.</summary>
    public float minZoom = 0.5f, maxZoom = 200f, zoomStep = 1.15f;

    /// <summary>Stage objects in the order placed or loaded, with their pictures.</summary>
    private readonly List<GameObject> _order = new();
    private readonly Dictionary<GameObject, StagePicture> _pictures = new();
    private readonly Dictionary<GameObject, GameObject> _listEntries = new();
    private readonly List<LoadedPicture> _loadScratch = new();
    private readonly List<string> _skippedScratch = new();
    private bool _panning;
    private Vector2 _panWorld;
    private Vector3 _startView;
    private float _startZoom = 5;
    /// <summary>The stage as last saved (or as it opened); leaving asks when the stage differs from it.</summary>
    private List<StageEntry> _saved = new();
    /// <summary>The stage as it stood after the last recorded change; a difference from it is the next undo step.</summary>
    private List<StageEntry> _committed = new();
    private readonly EditHistory<List<StageEntry>> _history = new();
    private readonly Dictionary<GameObject, int> _ids = new();
    private readonly Dictionary<GameObject, bool> _outlined = new();
    private int _nextId = 1;
    private readonly List<StageEntry> _clipboard = new();
    private int _pastes;
    private readonly List<GameObject> _grid = new();

    /// <summary>Where the singers stand in play (M shows or hides them).</summary>
    public SingerMarks? singerMarks;
    /// <summary>The question asked when the player leaves with unsaved changes.</summary>
    public UnsavedPrompt? unsavedPrompt;
    /// <summary>Whether placed, dragged, nudged and pasted objects snap to the grid (G switches it).</summary>
    public bool gridOn;
    /// <summary>The grid's cell in world units, and how far the grid reaches either way from the origin.</summary>
    public float gridSize = 0.25f, gridReach = 25f;
    /// <summary>An arrow key nudges the selection by one picture pixel, or a grid cell while the grid is on; Shift ten of them.</summary>
    public const float NudgeStep = 0.01f;
    /// <summary>Each paste of one copy lands this much further right and down, so copies never hide each other.</summary>
    public static readonly Vector2 PasteOffset = new(0.25f, -0.25f);

    public static SceneEditor? instance { get; private set; }

    [ResetAtBoot]
    internal static void ResetInstance() => instance = null;
    public IReadOnlyList<GameObject> stageObjects => _order;
    public string lastMessage { get; private set; } = "";

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        lastPath = Application.persistentDataPath;
        FileBrowser.SetFilters(false, new FileBrowser.Filter("Images", ".png"));
        FileBrowser.ClearQuickLinks();
        foreach (var (name, path) in FileBrowser.DefaultQuickLinks()) FileBrowser.AddQuickLink(name, path);
        if (EventSystem.current != null) EventSystem.current.keyboardNavigation = false;
        TransformInteractor.ShouldBeActive = allowSelection;
        if (stageCamera != null) { _startView = stageCamera.transform.position; _startZoom = stageCamera.orthographicSize; }
        _saved = Capture();
        _committed = _saved;
        Application.wantsToQuit = AskBeforeQuit;
        ShowStatus();
        LoadingTransition.instance?.Hide();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (Application.wantsToQuit == AskBeforeQuit) Application.wantsToQuit = null;
        if (EventSystem.current != null) EventSystem.current.keyboardNavigation = true;
        foreach (var obj in _order)
            if (obj.GetComponent<SpriteRenderer>()?.sprite?.texture is { } tex) tex.Unload();
    }

    private void ShowStatus()
    {
        if (selectionStatusText != null) selectionStatusText.text = allowSelection ? EnabledStatus : DisabledStatus;
    }

    /// <summary>
    /// The text is kept in lastMessage and logged even when there is no text element to show it.
    /// </summary>
    public void ShowMessage(string text)
    {
        lastMessage = text;
        if (messageText != null) messageText.text = text;
        Log.Info("Stage editor: " + text);
    }

    // ----- placing -----

    public void PlaceImage()
    {
        if (FileBrowser.IsOpen) return;
        FileBrowser.ShowLoadDialog(OnImagesPicked, null, FileBrowser.PickMode.Files, false, lastPath, null, "Load Image", "Select");
    }

    public void OnImagesPicked(string[] paths)
    {
        if (paths.Length == 0) return;
        lastPath = Path.GetDirectoryName(paths[0]) ?? lastPath;
        string path = paths[0];
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShowMessage($"'{Path.GetFileName(path)}' cannot be read: {e.Message}");
            return;
        }
        string fileName = Path.GetFileName(path);
        if (!EditorNames.IsPictureName(fileName))
        {
            ShowMessage($"'{fileName}' is not a .png picture with a plain name.");
            return;
        }
        var obj = CreateStageObject(new StagePicture(bytes, fileName), PlacedLayer, outlineCollider: true);
        if (obj == null) return;
        Enter(obj, path);
        if (gridOn) SnapToGrid(obj);
        ShowMessage($"Placed '{fileName}'.");
    }

    /// <summary>A stage object at the origin showing the picture, or null (with a message) when it does not decode.</summary>
    private GameObject? CreateStageObject(StagePicture picture, int layer, bool outlineCollider)
    {
        var tex = Texture2D.LoadFromMemory(picture.bytes, out string? error, Path.GetFileNameWithoutExtension(picture.fileName));
        if (tex == null)
        {
            ShowMessage($"'{picture.fileName}' is not a usable picture: {error}");
            return null;
        }
        var obj = new GameObject(picture.fileName);
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(tex, new RectF(0, 0, tex.width, tex.height), Vector2.Zero, 100f);
        sr.sortingLayerName = StageSortingLayer;
        sr.sortingOrder = layer;
        if (outlineCollider) obj.AddComponent<PolygonCollider2D>().points = PictureOutline.ConvexHull(tex, Vector2.Zero, 100f);
        else Interactor.AddFittedBox(obj);
        obj.AddComponent<TransformInteractor>();
        _pictures[obj] = picture;
        _outlined[obj] = outlineCollider;
        _ids[obj] = _nextId++;
        return obj;
    }

    private void Enter(GameObject obj, string path)
    {
        objects[obj] = path;
        _order.Add(obj);
        AddListEntry(obj);
        Log.Info("Adding " + obj + " to the dictionary with value " + path);
    }

    private void AddListEntry(GameObject obj)
    {
        if (objectsListRect == null) return;
        var entry = SceneEditorBuilder.ObjectButton(objectsListRect, obj.name);
        var captured = obj;
        entry.transform.Find("Delete")?.gameObject.GetComponent<Button>()?.onClick.AddListener(() => RemoveFromList(captured));
        entry.transform.Find("Edit")?.gameObject.GetComponent<Button>()?.onClick.AddListener(() => EditObject(captured));
        _listEntries[obj] = entry;
        LayoutRebuilder.ForceRebuildLayoutImmediate(objectsListRect);
    }

    /// <summary>Selects an object from the list and fits its handles.</summary>
    public void EditObject(GameObject obj)
    {
        // A destroyed object or one without handles is ignored, since the row can only offer what
        // the object still has.
        if (obj.isDestroyed || obj.GetComponent<TransformInteractor>() is not { } ti) return;
        ti.Select();
        ti.ResetBoundingRectangle();
        // Edit leads on to the object's properties, where its values can be typed.
        ObjectProperties.instance?.ToggleObjectProperties();
    }

    /// <summary>The "Delete" of an objects-list entry: removes the object and says how to bring it back.</summary>
    public void RemoveFromList(GameObject obj)
    {
        if (obj.isDestroyed) return;
        string name = obj.name;
        ObjectProperties.instance?.DeleteObject(obj);
        ShowMessage($"Removed '{name}'. Ctrl+Z brings it back.");
    }

    /// <summary>Forgets a stage object and its list entry (the object itself is destroyed by the caller).</summary>
    internal void Forget(GameObject obj)
    {
        objects.Remove(obj);
        _order.Remove(obj);
        _ids.Remove(obj);
        _outlined.Remove(obj);
        if (_pictures.Remove(obj) && obj.GetComponent<SpriteRenderer>()?.sprite?.texture is { } tex) tex.Unload();
        if (_listEntries.Remove(obj, out var entry))
        {
            GameObject.DestroyImmediate(entry);
            if (objectsListRect != null) LayoutRebuilder.ForceRebuildLayoutImmediate(objectsListRect);
        }
    }

    // ----- saving and loading -----

    public void SaveScene() => TrySave();

    /// <summary>Saves under the typed name; false (with a message) when the stage could not be saved.</summary>
    public bool TrySave()
    {
        Commit();
        string name = saveNameField?.text.Trim() ?? "";
        var data = new SceneData { sceneName = name, sceneAuthor = saveAuthorField?.text ?? "" };
        var pictures = new List<StagePicture>();
        foreach (var obj in _order)
        {
            if (obj.isDestroyed || !_pictures.TryGetValue(obj, out var picture)) continue;
            var t = obj.transform;
            data.objects.Add(new SceneObject
            {
                position = new Vector2(t.position.X, t.position.Y),
                rotation = t.rotation,
                size = new Vector2(t.localScale.X, t.localScale.Y),
                fileName = picture.fileName,
                layer = obj.GetComponent<SpriteRenderer>()?.sortingOrder ?? PlacedLayer,
            });
            pictures.Add(picture);
        }
        string? error = StageStore.Save(Application.persistentDataPath, data, pictures);
        if (error != null)
        {
            ShowMessage(error);
            return false;
        }
        // The name and author stay in their fields, so saving again is one click.
        _saved = Capture();
        ShowMessage($"Saved the stage '{name}' with {pictures.Count} picture(s).");
        return true;
    }

    public void LoadScene()
    {
        string name = loadNameField?.text.Trim() ?? "";
        var data = StageStore.Load(Application.persistentDataPath, name, _loadScratch, _skippedScratch, out string? error);
        if (data == null)
        {
            ShowMessage(error ?? "The stage cannot be loaded.");
            return;
        }
        Commit();
        bool wasSaved = Same(_committed, _saved);
        int made = 0;
        foreach (var (record, picture, path) in _loadScratch)
        {
            var obj = CreateStageObject(picture, record.layer, outlineCollider: false);
            if (obj == null) { _skippedScratch.Add($"'{picture.fileName}' (not a usable picture)"); continue; }
            var t = obj.transform;
            t.position = new Vector3(Finite(record.position.X), Finite(record.position.Y), 0);
            t.localScale = new Vector3(HandleGeometry.GuardSize(Finite(record.size.X, 1)), HandleGeometry.GuardSize(Finite(record.size.Y, 1)), 1);
            t.rotation = ValidRotation(record.rotation);
            Enter(obj, path);
            made++;
        }
        string text = $"Loaded the stage '{name}': {made} picture(s).";
        if (_skippedScratch.Count > 0) text += " Skipped " + string.Join(", ", _skippedScratch) + ".";
        ShowMessage(text);
        _loadScratch.Clear();
        // A re-save keeps the stage's name and author unless the player has typed others.
        if (saveNameField != null && saveNameField.text.Length == 0) saveNameField.SetTextWithoutNotify(name);
        if (saveAuthorField != null && saveAuthorField.text.Length == 0) saveAuthorField.SetTextWithoutNotify(data.sceneAuthor);
        Commit();
        if (wasSaved) _saved = _committed;
    }

    private static float Finite(float v, float fallback = 0) => float.IsFinite(v) ? v : fallback;

    /// <summary>A stored rotation, or no rotation when it is missing (all zero) or not finite.</summary>
    public static Quaternion ValidRotation(Quaternion q)
    {
        // Normalizing a near-zero length would divide by almost nothing. A stored (0, 0, 0, 2) has
        // length 2 and becomes (0, 0, 0, 1).
        float len = q.Length();
        if (!float.IsFinite(len) || len < 1e-6f) return Quaternion.Identity;
        return Quaternion.Normalize(q);
    }

    public const string UnsavedExitMessage = "The stage has changes that are not saved.";

    /// <summary>Whether the stage differs from the one last saved (or opened).</summary>
    public bool hasUnsavedChanges
    {
        get
        {
            Commit();
            return !Same(_committed, _saved);
        }
    }

    /// <summary>Leaves for the title; with unsaved changes it first asks whether to save, leave or stay.</summary>
    public void ExitToMenu()
    {
        if (unsavedPrompt is { isOpen: true }) return;
        if (hasUnsavedChanges && unsavedPrompt != null)
        {
            ShowMessage(UnsavedExitMessage);
            unsavedPrompt.Ask(UnsavedExitMessage + " Save them before leaving?", TrySave, Leave);
            return;
        }
        Leave();
    }

    private static void Leave() => LoadingTransition.LoadScene("Title");

    /// <summary>The window's close button: with unsaved changes it asks, and quits only if the player says so.</summary>
    public bool AskBeforeQuit()
    {
        if (unsavedPrompt == null || !hasUnsavedChanges) return true;
        if (!unsavedPrompt.isOpen) unsavedPrompt.Ask(UnsavedExitMessage + " Save them before quitting?", TrySave, Application.Quit);
        return false;
    }

    // ----- undo and redo -----

    /// <summary>One stage object as a step of the history holds it.</summary>
    public readonly record struct StageEntry(int id, StagePicture picture, string path, bool outlined, Vector3 position, Quaternion rotation, Vector3 scale, int layer);

    public int undoSteps => _history.undoCount;
    public int redoSteps => _history.redoCount;

    /// <summary>Every stage object in order with its picture, place, turn, size and layer; built only when something changed.</summary>
    private List<StageEntry> Capture()
    {
        var list = new List<StageEntry>(_order.Count);
        foreach (var obj in _order)
        {
            if (obj.isDestroyed || !_pictures.TryGetValue(obj, out var picture)) continue;
            var t = obj.transform;
            list.Add(new StageEntry(_ids[obj], picture, objects.GetValueOrDefault(obj, ""), _outlined.GetValueOrDefault(obj), t.position, t.rotation, t.localScale,
                obj.GetComponent<SpriteRenderer>()?.sortingOrder ?? PlacedLayer));
        }
        return list;
    }

    /// <summary>Whether the live stage still matches <paramref name="state"/>; allocates nothing, so it can run every frame.</summary>
    private bool Matches(List<StageEntry> state)
    {
        int n = 0;
        for (int i = 0; i < _order.Count; i++)
        {
            var obj = _order[i];
            if (obj.isDestroyed || !_pictures.ContainsKey(obj)) continue;
            if (n >= state.Count) return false;
            var e = state[n++];
            var t = obj.transform;
            if (e.id != _ids[obj] || e.position != t.position || e.rotation != t.rotation || e.scale != t.localScale) return false;
            if (e.layer != (obj.GetComponent<SpriteRenderer>()?.sortingOrder ?? PlacedLayer)) return false;
        }
        return n == state.Count;
    }

    private static bool Same(List<StageEntry> a, List<StageEntry> b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            var x = a[i];
            var y = b[i];
            if (!x.picture.SameBytes(y.picture) || x.picture.fileName != y.picture.fileName || x.position != y.position
                || x.rotation != y.rotation || x.scale != y.scale || x.layer != y.layer) return false;
        }
        return true;
    }

    /// <summary>Records the change since the last step, if there is one, as a step of its own.</summary>
    public void Commit()
    {
        if (Matches(_committed)) return;
        _history.Record(_committed);
        _committed = Capture();
    }

    public void Undo()
    {
        Commit();
        if (!_history.Undo(_committed, out var before)) { ShowMessage("Nothing to undo."); return; }
        Restore(before);
        ShowMessage("Undone.");
    }

    public void Redo()
    {
        Commit();
        if (!_history.Redo(_committed, out var after)) { ShowMessage("Nothing to redo."); return; }
        Restore(after);
        ShowMessage("Redone.");
    }

    /// <summary>Makes the stage what <paramref name="state"/> holds: objects kept, moved, brought back or removed.</summary>
    private void Restore(List<StageEntry> state)
    {
        var byId = new Dictionary<int, GameObject>();
        foreach (var (obj, id) in _ids) byId[id] = obj;
        var wanted = new HashSet<int>();
        foreach (var e in state) wanted.Add(e.id);
        foreach (var (id, obj) in byId)
        {
            if (wanted.Contains(id)) continue;
            obj.GetComponent<TransformInteractor>()?.UnSelect();
            Forget(obj);
            GameObject.Destroy(obj);
        }
        var order = new List<GameObject>(state.Count);
        foreach (var e in state)
        {
            if (!byId.TryGetValue(e.id, out var obj) || obj.isDestroyed)
            {
                var made = CreateStageObject(e.picture, e.layer, e.outlined);
                if (made == null) continue;
                obj = made;
                _ids[obj] = e.id;
                Enter(obj, e.path);
            }
            var t = obj.transform;
            t.position = e.position;
            t.rotation = e.rotation;
            t.localScale = e.scale;
            if (obj.GetComponent<SpriteRenderer>() is { } sr) sr.sortingOrder = e.layer;
            obj.GetComponent<TransformInteractor>()?.ResetBoundingRectangle();
            order.Add(obj);
        }
        _order.Clear();
        _order.AddRange(order);
        for (int i = 0; i < order.Count; i++)
            if (_listEntries.TryGetValue(order[i], out var entry)) entry.transform.SetSiblingIndex(i);
        if (objectsListRect != null) LayoutRebuilder.ForceRebuildLayoutImmediate(objectsListRect);
        _committed = Capture();
    }

    // ----- keyboard edits -----

    private static List<TransformInteractor>? Selection => TransformInteractorController.instance?.selectedElements;

    /// <summary>Removes every selected object (Delete or Backspace).</summary>
    public void DeleteSelection()
    {
        var sel = Selection;
        if (sel == null || sel.Count == 0) return;
        var doomed = new List<GameObject>();
        foreach (var ti in sel) if (!ti.isDestroyed) doomed.Add(ti.gameObject);
        foreach (var obj in doomed) ObjectProperties.instance?.DeleteObject(obj);
        ShowMessage(doomed.Count == 1 ? $"Removed '{doomed[0].name}'. Ctrl+Z brings it back." : $"Removed {doomed.Count} objects. Ctrl+Z brings them back.");
    }

    private List<StageEntry> SelectedEntries()
    {
        var list = new List<StageEntry>();
        var sel = Selection;
        if (sel == null) return list;
        // In stage order, so copies keep their drawing order among themselves.
        foreach (var e in Capture())
            foreach (var ti in sel)
                if (!ti.isDestroyed && _ids.TryGetValue(ti.gameObject, out int id) && id == e.id) { list.Add(e); break; }
        return list;
    }

    public void CopySelection()
    {
        var entries = SelectedEntries();
        if (entries.Count == 0) return;
        _clipboard.Clear();
        _clipboard.AddRange(entries);
        _pastes = 0;
        ShowMessage(entries.Count == 1 ? $"Copied '{entries[0].picture.fileName}'." : $"Copied {entries.Count} objects.");
    }

    /// <summary>Places the copied objects again, each paste a step further right and down, and selects them.</summary>
    public void Paste()
    {
        if (_clipboard.Count == 0) { ShowMessage("Nothing copied yet (Ctrl+C copies the selection)."); return; }
        _pastes++;
        PlaceCopies(_clipboard, PasteOffset * _pastes);
    }

    /// <summary>Copies the selection in place, one step right and down, without touching what Ctrl+C copied.</summary>
    public void DuplicateSelection()
    {
        var entries = SelectedEntries();
        if (entries.Count == 0) return;
        PlaceCopies(entries, PasteOffset);
    }

    private void PlaceCopies(List<StageEntry> entries, Vector2 offset)
    {
        Commit();
        TransformInteractorController.instance?.UnSelectEverything();
        var made = new List<GameObject>();
        foreach (var e in entries)
        {
            var obj = CreateStageObject(e.picture, e.layer, e.outlined);
            if (obj == null) continue;
            var t = obj.transform;
            t.position = e.position + new Vector3(offset, 0);
            t.rotation = e.rotation;
            t.localScale = e.scale;
            Enter(obj, e.path);
            if (gridOn) SnapToGrid(obj);
            made.Add(obj);
        }
        SelectAll(made);
        ShowMessage(made.Count == 1 ? $"Pasted '{made[0].name}'." : $"Pasted {made.Count} objects.");
    }

    private static void SelectAll(List<GameObject> objs)
    {
        var c = TransformInteractorController.instance;
        if (c == null) return;
        // The first is selected alone (the rest of the selection goes); the others join it.
        for (int i = 0; i < objs.Count; i++)
        {
            if (objs[i].GetComponent<TransformInteractor>() is not { } ti) continue;
            if (i == 0) ti.Select();
            else
            {
                c.selectedElements.Add(ti);
                ti.selected = true;
                ti.EnsureHandles();
            }
        }
    }

    /// <summary>Moves the selection by whole steps: a picture pixel, or a grid cell while the grid is on.</summary>
    public void Nudge(Vector2 steps)
    {
        var c = TransformInteractorController.instance;
        if (c == null || c.selectedElements.Count == 0) return;
        c.MoveSelectedObjects(steps * (gridOn ? gridSize : NudgeStep));
    }

    public void ToggleGrid()
    {
        gridOn = !gridOn;
        if (TransformInteractorController.instance is { } c) c.snapStep = gridOn ? gridSize : 0;
        if (gridOn && _grid.Count == 0) BuildGrid();
        foreach (var line in _grid) line.SetActive(gridOn);
        _gridWidthFor = -1;
        ShowMessage(gridOn ? $"Grid on: objects snap to {gridSize.ToString(System.Globalization.CultureInfo.InvariantCulture)} units (G turns it off)." : "Grid off (G turns it on).");
    }

    private void SnapToGrid(GameObject obj)
    {
        var p = obj.transform.position;
        obj.transform.position = new Vector3(HandleGeometry.Snap(p.X, gridSize), HandleGeometry.Snap(p.Y, gridSize), p.Z);
        obj.GetComponent<TransformInteractor>()?.ResetBoundingRectangle();
    }

    private void BuildGrid()
    {
        int n = (int)(gridReach / gridSize);
        var colour = new Color(1, 1, 1, 0.3f);
        for (int i = -n; i <= n; i++)
        {
            if (i == 0) continue; // the axes are drawn already
            float at = i * gridSize;
            _grid.Add(GridLine(new Vector3(at, -gridReach, 0), new Vector3(at, gridReach, 0), colour));
            _grid.Add(GridLine(new Vector3(-gridReach, at, 0), new Vector3(gridReach, at, 0), colour));
        }
    }

    private static GameObject GridLine(Vector3 a, Vector3 b, Color colour)
    {
        var obj = new GameObject("Grid Line");
        var lr = obj.AddComponent<LineRenderer>();
        lr.startPoint = a;
        lr.endPoint = b;
        lr.startWidth = lr.endWidth = 0.01f;
        lr.startColor = lr.endColor = colour;
        // Over the pictures, under the handles.
        lr.sortingLayerName = "Handle Lines";
        lr.sortingOrder = -10;
        return obj;
    }

    // ----- per frame -----

    protected override void Update()
    {
        if (FileBrowser.IsOpen) { _panning = false; return; }
        if (unsavedPrompt is { isBusy: true }) { _panning = false; return; }
        bool typing = EventSystem.current?.currentSelectedGameObject?.GetComponent<ITextEditing>() is { isEditing: true };
        // A drag or a typed value becomes one step when it is finished.
        if (!typing && !Input.GetMouseButton(0)) Commit();
        if (!typing) Keys();
        UpdateView();
        FitGridWidth();
    }

    private float _gridWidthFor = -1;

    /// <summary>Keeps the grid lines about one screen pixel wide whatever the zoom; works only when the zoom changed.</summary>
    private void FitGridWidth()
    {
        if (!gridOn || stageCamera == null || stageCamera.orthographicSize == _gridWidthFor) return;
        _gridWidthFor = stageCamera.orthographicSize;
        float width = 2 * _gridWidthFor / MathF.Max(1, Screen.height);
        for (int i = 0; i < _grid.Count; i++)
            if (_grid[i].GetComponent<LineRenderer>() is { } lr) lr.startWidth = lr.endWidth = width;
    }

    private void Keys()
    {
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            allowSelection = !allowSelection;
            TransformInteractor.ShouldBeActive = allowSelection;
            ShowStatus();
        }
        if (Input.GetKeyDown(KeyCode.Home)) ResetView();
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.Z)) { if (shift) Redo(); else Undo(); }
            else if (Input.GetKeyDown(KeyCode.Y)) Redo();
            else if (Input.GetKeyDown(KeyCode.C)) CopySelection();
            else if (Input.GetKeyDown(KeyCode.V)) Paste();
            else if (Input.GetKeyDown(KeyCode.D)) DuplicateSelection();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Delete) || Input.GetKeyDown(KeyCode.Backspace)) DeleteSelection();
        if (Input.GetKeyDown(KeyCode.G)) ToggleGrid();
        if (Input.GetKeyDown(KeyCode.M) && singerMarks != null) singerMarks.gameObject.SetActive(!singerMarks.gameObject.activeSelf);
        float step = shift ? 10 : 1;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Nudge(new Vector2(-step, 0));
        if (Input.GetKeyDown(KeyCode.RightArrow)) Nudge(new Vector2(step, 0));
        if (Input.GetKeyDown(KeyCode.UpArrow)) Nudge(new Vector2(0, step));
        if (Input.GetKeyDown(KeyCode.DownArrow)) Nudge(new Vector2(0, -step));
        if (Input.GetKeyDown(KeyCode.Escape)) ExitToMenu();
    }

    private void ResetView()
    {
        if (stageCamera == null) return;
        stageCamera.orthographicSize = _startZoom;
        stageCamera.transform.position = _startView;
    }

    private void UpdateView()
    {
        var cam = stageCamera;
        if (cam == null) return;
        bool overUI = EventSystem.current is { IsPointerOverUI: true };
        var scroll = Input.mouseScrollDelta.Y;
        if (scroll != 0 && !overUI)
        {
            // Zoom about the point under the pointer, so it stays put.
            var before = cam.ScreenToWorldPoint(Input.mousePosition);
            float size = cam.orthographicSize * MathF.Pow(zoomStep, -scroll);
            cam.orthographicSize = Math.Clamp(size, minZoom, maxZoom);
            var after = cam.ScreenToWorldPoint(Input.mousePosition);
            cam.transform.position += new Vector3(before.X - after.X, before.Y - after.Y, 0);
        }
        if (Input.GetMouseButtonDown(2) && !overUI)
        {
            _panning = true;
            var w = cam.ScreenToWorldPoint(Input.mousePosition);
            _panWorld = new Vector2(w.X, w.Y);
        }
        if (_panning)
        {
            if (!Input.GetMouseButton(2)) { _panning = false; return; }
            // The world point grabbed stays under the pointer.
            var now = cam.ScreenToWorldPoint(Input.mousePosition);
            cam.transform.position += new Vector3(_panWorld.X - now.X, _panWorld.Y - now.Y, 0);
        }
    }
}
