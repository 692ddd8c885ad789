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

    [ResetAtBoot]
    internal static void ResetStatics() => allowSelection = true;

    public InputField? saveNameField, saveAuthorField, loadNameField;
    public string lastPath = "";
    public Text? selectionStatusText;
    /// <summary>Messages the player must see (refused names, failed saves, skipped pictures).</summary>
    public Text? messageText;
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
    private Vector2 _panFrom;
    private Vector3 _startView;
    private float _startZoom = 5;
    /// <summary>The stage as last saved or loaded (see <see cref="StageState"/>); Exit asks again when the stage differs.</summary>
    private string _savedState = "";
    private bool _exitArmed;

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
        _savedState = StageState();
        ShowStatus();
        LoadingTransition.instance?.Hide();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (EventSystem.current != null) EventSystem.current.keyboardNavigation = true;
        foreach (var obj in _order)
            if (obj.GetComponent<SpriteRenderer>()?.sprite?.texture is { } tex) tex.Unload();
    }

    private void ShowStatus()
    {
        if (selectionStatusText != null) selectionStatusText.text = allowSelection ? EnabledStatus : DisabledStatus;
    }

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
        _exitArmed = false;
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
        entry.transform.Find("Delete")?.gameObject.GetComponent<Button>()?.onClick.AddListener(() => ObjectProperties.instance?.DeleteObject(captured));
        entry.transform.Find("Edit")?.gameObject.GetComponent<Button>()?.onClick.AddListener(() => EditObject(captured));
        _listEntries[obj] = entry;
        LayoutRebuilder.ForceRebuildLayoutImmediate(objectsListRect);
    }

    /// <summary>Selects an object from the list and fits its handles.</summary>
    public void EditObject(GameObject obj)
    {
        if (obj.isDestroyed || obj.GetComponent<TransformInteractor>() is not { } ti) return;
        ti.Select();
        ti.ResetBoundingRectangle();
        // Edit leads on to the object's properties, where its values can be typed.
        ObjectProperties.instance?.ToggleObjectProperties();
    }

    /// <summary>Forgets a stage object and its list entry (the object itself is destroyed by the caller).</summary>
    internal void Forget(GameObject obj)
    {
        objects.Remove(obj);
        _order.Remove(obj);
        if (_pictures.Remove(obj) && obj.GetComponent<SpriteRenderer>()?.sprite?.texture is { } tex) tex.Unload();
        if (_listEntries.Remove(obj, out var entry))
        {
            GameObject.DestroyImmediate(entry);
            if (objectsListRect != null) LayoutRebuilder.ForceRebuildLayoutImmediate(objectsListRect);
        }
    }

    // ----- saving and loading -----

    public void SaveScene()
    {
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
            return;
        }
        saveAuthorField?.SetTextWithoutNotify("");
        saveNameField?.SetTextWithoutNotify("");
        _savedState = StageState();
        _exitArmed = false;
        ShowMessage($"Saved the stage '{name}' with {pictures.Count} picture(s).");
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
        bool wasSaved = StageState() == _savedState;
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
        if (wasSaved) _savedState = StageState();
        _exitArmed = false;
    }

    private static float Finite(float v, float fallback = 0) => float.IsFinite(v) ? v : fallback;

    /// <summary>A stored rotation, or no rotation when it is missing (all zero) or not finite.</summary>
    public static Quaternion ValidRotation(Quaternion q)
    {
        float len = q.Length();
        if (!float.IsFinite(len) || len < 1e-6f) return Quaternion.Identity;
        return Quaternion.Normalize(q);
    }

    public const string UnsavedExitMessage = "The stage has changes that are not saved. Press Exit to Title again to leave without saving.";

    /// <summary>Leaves for the title; with unsaved changes the first press only warns, so no work is lost by a slip.</summary>
    public void ExitToMenu()
    {
        if (!_exitArmed && StageState() != _savedState)
        {
            _exitArmed = true;
            ShowMessage(UnsavedExitMessage);
            return;
        }
        LoadingTransition.LoadScene("Title");
    }

    /// <summary>Every stage object's picture, place, turn, size and layer as text; built on demand, never per frame.</summary>
    private string StageState()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var obj in _order)
        {
            if (obj.isDestroyed || !_pictures.TryGetValue(obj, out var picture)) continue;
            var t = obj.transform;
            sb.Append(picture.fileName).Append('|').Append(picture.bytes.Length).Append('|')
              .Append(t.position.X.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',')
              .Append(t.position.Y.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append('|')
              .Append(t.rotation.ToString()).Append('|')
              .Append(t.localScale.X.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',')
              .Append(t.localScale.Y.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append('|')
              .Append(obj.GetComponent<SpriteRenderer>()?.sortingOrder ?? 0).Append('\n');
        }
        return sb.ToString();
    }

    // ----- per frame -----

    protected override void Update()
    {
        if (FileBrowser.IsOpen) { _panning = false; return; }
        bool typing = EventSystem.current?.currentSelectedGameObject?.GetComponent<ITextEditing>() is { isEditing: true };
        if (!typing && Input.GetKeyDown(KeyCode.Tab))
        {
            allowSelection = !allowSelection;
            TransformInteractor.ShouldBeActive = allowSelection;
            ShowStatus();
        }
        if (!typing && Input.GetKeyDown(KeyCode.Home)) ResetView();
        UpdateView();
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
            _panFrom = Input.mousePosition;
        }
        if (_panning)
        {
            if (!Input.GetMouseButton(2)) { _panning = false; return; }
            var a = cam.ScreenToWorldPoint(_panFrom);
            var b = cam.ScreenToWorldPoint(Input.mousePosition);
            cam.transform.position += new Vector3(a.X - b.X, a.Y - b.Y, 0);
            _panFrom = Input.mousePosition;
        }
    }
}
