/*
 * Holds the settings, selection list and cursor state that the scene's TransformInteractor
 * components share through the static instance. They add and remove themselves in selectedElements
 * as they are selected, unselected or destroyed, and a drag on one of them comes back here to move
 * the whole selection. A press that hits neither interface nor collider empties the list. Screen
 * points become world points here, and corner targets can be bent to a kept aspect ratio with the
 * help of HandleGeometry. Awake must have run before an object can be selected, since Select
 * returns false while there is no live instance.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Editors;

/// <summary>
/// The scene's one keeper of the transform handles: their settings (scene values), the selected objects, the
/// pointer's look, and the press over empty space that clears the selection.
/// </summary>
public sealed class TransformInteractorController : Component
{
    public enum MouseCursor { Default = 0, Move = 1, Resize = 2, Rotate = 3 }

    /// <summary>
    /// The controller whose Awake ran last; TransformInteractor treats a destroyed one as null.
    /// </summary>
    public static TransformInteractorController? instance;

    [ResetAtBoot]
    internal static void ResetStatics() => instance = null;

    public Template? handleSetTemplate;
    public string cornerSortingLayer = "Default", lineSortingLayer = "Default", rotationGizmoSortinglayer = "Default";
    /// <summary>Depth offset towards the viewer (0–1): corners at the set's depth minus this, lines minus half.</summary>
    public float maxZDisplacement = 0.1f;
    public Sprite? cornerSprite;
    public Color cornerColor = Color.white;
    public Color lineColor = Color.white;
    public Sprite? rotationSprite;
    public Color rotationColor = Color.white;
    public bool allowMultiSelection = true;
    public List<KeyCode> multiSelectionKeys = new() { KeyCode.LeftShift, KeyCode.RightShift, KeyCode.LeftControl, KeyCode.RightControl };
    public bool unselectWhenClickingOutside = true;
    public bool allowRotation = true;
    public bool changeCursor = true;
    public CursorImage? defaultCursor, moveCursor, resizeTopBottomCursor, resizeTopLeftBottomRightCursor, resizeLeftRightCursor, resizeBottomLeftTopRightCursor, rotateCursor;
    public bool adjustSizeToZoom = true;
    public Camera? mainCamera;
    /// <summary>Handle sizes in screen terms (see <see cref="TransformInteractor.ChangeSizeOnZoom"/>).</summary>
    public float defaultCornerWidth = 22, defaultCornerHeight = 22, defaultLineWidth = 4, defaultRotationWidth = 26, defaultRotationHeight = 26, defaultRotationLineLength = 0.5f;
    public bool alwaysPreserveAspectRatio;
    public bool preserveAspectRatioOnKeyHold = true;
    public List<KeyCode> aspectRatioKeys = new() { KeyCode.LeftAlt, KeyCode.RightAlt };

    /// <summary>Grid cell that dragged objects snap to (world units); 0 for no snapping.</summary>
    public float snapStep;

    /// <summary>
    /// Holds an object at most once, because Select checks before adding. UnSelect removes entries,
    /// so a loop that unselects must run backwards or over a copy.
    /// </summary>
    public readonly List<TransformInteractor> selectedElements = new();
    /// <summary>
    /// The cursor mode last set. The setters return early when it already matches, so calling them
    /// on each pointer event does not set the cursor again.
    /// </summary>
    public MouseCursor mouseCursor = MouseCursor.Default;
    private readonly List<TransformInteractor> _scratch = new();

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        mainCamera ??= Camera.main;
    }

    protected override void OnDestroy()
    {
        // A newer controller may already have taken the place, and its registration must survive
        // this one's end.
        if (instance == this) instance = null;
        if (changeCursor) Cursor.SetCursor(null, Vector2.Zero);
    }

    protected override void Update()
    {
        if (!unselectWhenClickingOutside || !Input.GetMouseButtonDown(0)) return;
        // A press on the user interface (the editor's own panels) is not a press over empty space.
        if (EventSystem.current is { IsPointerOverUI: true }) return;
        // Objects and handles carry colliders, so a press on either finds a hit and keeps the
        // selection.
        if (Physics2D.OverlapPoint(PointerWorld()) == null) UnSelectEverything();
    }

    /// <summary>The pointer's world position on the main camera.</summary>
    public Vector2 PointerWorld() => ScreenToWorld(Input.mousePosition);

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var cam = mainCamera ?? Camera.main;
        // Without a camera the screen point comes back unconverted, in pixels rather than world
        // units.
        if (cam == null) return screen;
        var w = cam.ScreenToWorldPoint(screen);
        return new Vector2(w.X, w.Y);
    }

    public bool MultiSelectionHeld()
    {
        // One held key from the list is enough; an empty list gives false.
        if (!allowMultiSelection) return false;
        for (int i = 0; i < multiSelectionKeys.Count; i++) if (Input.GetKey(multiSelectionKeys[i])) return true;
        return false;
    }

    public bool AspectRatioHeld()
    {
        // The permanent setting wins over the key setting, so keys matter only when it is off.
        if (alwaysPreserveAspectRatio) return true;
        if (!preserveAspectRatioOnKeyHold) return false;
        for (int i = 0; i < aspectRatioKeys.Count; i++) if (Input.GetKey(aspectRatioKeys[i])) return true;
        return false;
    }

    /// <summary>Moves every selected object and its handle set by a world offset.</summary>
    public void MoveSelectedObjects(Vector2 translateAmount)
    {
        var d = new Vector3(translateAmount, 0);
        for (int i = 0; i < selectedElements.Count; i++)
        {
            var e = selectedElements[i];
            // A destroyed entry is skipped so that the rest of the selection still moves.
            if (e == null || e.isDestroyed) continue;
            e.transform.position += d;
            if (e.interactor != null && !e.interactor.isDestroyed)
            {
                // The handle set has to move by the same offset: AdaptTransform later places the
                // object from the rectangle's centre, and a set left behind would pull the object
                // back.
                e.interactor.transform.position += d;
                e.interactor.colliderCenter += translateAmount;
            }
        }
    }

    /// <summary>Adjusts a dragged corner's target point (world) so the rectangle keeps its aspect ratio, when that is asked for.</summary>
    public void AdaptNewMousePosition(ref Vector2 point, Interactor interactor, Corner.Position position)
    {
        if (!AspectRatioHeld() || interactor.spriteBounds == null) return;
        var bounds = interactor.spriteBounds;
        var rect = bounds.ReadRect();
        // The corner across from the dragged one stays fixed, so the new size is measured from it.
        var opposite = rect.Get(HandleGeometry.Opposite(position));
        var local = bounds.WorldToSet(point);
        // With ratio 2, the opposite corner at (0, 0) and the top-right corner dragged to (3, 2),
        // the width 3 is less than 2 × 2, so the height wins and the point becomes (4, 2).
        var adjusted = HandleGeometry.KeepAspect(opposite, local, position, interactor.originalAspectRatio);
        point = bounds.SetToWorld(adjusted);
    }

    public void UnSelectEverything()
    {
        // UnSelect removes the object from selectedElements, so looping over that list directly
        // would skip entries. The copy is cleared afterwards so it holds no references to them.
        _scratch.Clear();
        _scratch.AddRange(selectedElements);
        for (int i = 0; i < _scratch.Count; i++) _scratch[i].UnSelect();
        _scratch.Clear();
    }

    // ----- cursors -----

    public void SetDefaultMouseCursor()
    {
        if (!changeCursor || mouseCursor == MouseCursor.Default) return;
        mouseCursor = MouseCursor.Default;
        Cursor.SetCursor(defaultCursor, Vector2.Zero);
    }

    public void SetMoveMouseCursor()
    {
        if (!changeCursor || mouseCursor == MouseCursor.Move) return;
        mouseCursor = MouseCursor.Move;
        Cursor.SetCursor(moveCursor, Centre(moveCursor));
    }

    public void SetRotatorMouseCursor()
    {
        if (!changeCursor || mouseCursor == MouseCursor.Rotate) return;
        mouseCursor = MouseCursor.Rotate;
        Cursor.SetCursor(rotateCursor, Centre(rotateCursor));
    }

    public void SetCornerMouseCursor(Corner.Position position, float rotation)
    {
        // The picture is chosen on entering Resize mode and stays until another mode is set.
        if (!changeCursor || mouseCursor == MouseCursor.Resize) return;
        // The angle turns the arrow with the object: a top-right corner shows BottomLeftTopRight
        // at 0 degrees and TopBottom at 45.
        SetResize(HandleGeometry.CornerCursor(position, rotation));
    }

    public void SetLineMouseCursor(Line.Position position, float rotation)
    {
        if (!changeCursor || mouseCursor == MouseCursor.Resize) return;
        // A left edge shows LeftRight at 0 degrees and TopBottom at 90.
        SetResize(HandleGeometry.LineCursor(position, rotation));
    }

    /// <summary>The resize cursor last shown (tests and the window read it).</summary>
    public CursorImage? resizeCursorShown { get; private set; }

    private void SetResize(ResizeCursor kind)
    {
        mouseCursor = MouseCursor.Resize;
        var img = kind switch
        {
            ResizeCursor.TopBottom => resizeTopBottomCursor,
            ResizeCursor.TopLeftBottomRight => resizeTopLeftBottomRightCursor,
            ResizeCursor.LeftRight => resizeLeftRightCursor,
            _ => resizeBottomLeftTopRightCursor,
        };
        resizeCursorShown = img;
        Cursor.SetCursor(img, Centre(img));
    }

    /// <summary>
    /// Puts the hot spot in the middle of the picture, or at zero when there is no image or
    /// texture.
    /// </summary>
    private static Vector2 Centre(CursorImage? img) =>
        img?.texture is { } t ? new Vector2(t.width / 2, t.height / 2) : Vector2.Zero;
}
