/*
 * Turns each frame's mouse, touch and key state into calls on component handlers. EarlyUpdate
 * drives it: HandlePointer runs for the mouse and each touch, pointers that were not reported are
 * closed and dropped, and Navigate then reads the keys. What a pointer hovers and has pressed
 * lives in a PointerState between frames; Raycast picks the object under it, Find climbs to the
 * nearest handler and Send calls it, logging exceptions so that one bad handler cannot stop the
 * input. Presses and keys share one selection, changed through SetSelected.
 */
using System.Numerics;

namespace Tunelark.Platform.UI;

/// <summary>
/// Delivers pointer events (enter, stay, exit, down, drag, up, click, scroll) to the topmost user-interface
/// graphic under each pointer, else to the 2D colliders under it in the world; and keyboard focus: Tab and the
/// arrow keys move the selection between controls, Enter and Space submit the selected one.
/// Events go to the nearest object, from the hit one up its parents, that handles them.
/// </summary>
public sealed class EventSystem : IEngineSystem
{
    /// <summary>
    /// Memory of one pointer between frames. The hover is the raw object hit, while the three
    /// targets are the handlers' objects found when the press began, so a drag goes on after the
    /// pointer has left its object.
    /// </summary>
    private sealed class PointerState
    {
        public readonly PointerEventData data = new();
        public GameObject? hover;
        public GameObject? pressTarget, dragTarget, clickTarget;
        public Vector2 pressPosition;
        /// <summary>
        /// "seen" is cleared at the start of each frame and set by HandlePointer; an entry still
        /// unset afterwards belongs to a pointer that has gone.
        /// </summary>
        public bool down, seen;
    }

    /// <summary>
    /// The instance built last; a later constructor call replaces the earlier one.
    /// </summary>
    public static EventSystem? current { get; private set; }

    [ResetAtBoot]
    internal static void ResetStatics() => current = null;
    /// <summary>
    /// Measured in window pixels from the press point, not in canvas units. A move of (3, 4) is 5
    /// pixels and stays a click; (6, 0) already starts a drag.
    /// </summary>
    private const float DragThresholdPixels = 6f;
    private readonly Dictionary<int, PointerState> _pointers = new();
    /// <summary>
    /// Ids are gathered here first, so that removing entries and calling their handlers happens
    /// outside the walk over the dictionary.
    /// </summary>
    private readonly List<int> _gone = new();
    /// <summary>
    /// May still hold a destroyed or inactive object; currentSelectedGameObject filters those out,
    /// so read that one when the object is to be used.
    /// </summary>
    private GameObject? _selected;
    private readonly List<Selectable> _navScratch = new();

    /// <summary>The object with keyboard focus, or null.</summary>
    public GameObject? currentSelectedGameObject => _selected != null && !_selected.isDestroyed && _selected.activeInHierarchy ? _selected : null;
    /// <summary>True while a pointer is over a user-interface graphic that catches input.</summary>
    public bool IsPointerOverUI { get; private set; }
    /// <summary>Whether Tab/arrows/Enter navigation is on (scenes that use arrows for play switch it off).</summary>
    public bool keyboardNavigation = true;

    /// <summary>Raised when Tab or an arrow key moved the keyboard focus to another control.</summary>
    public event Action? focusMovedByKeys;
    /// <summary>Raised when a control was pressed: submitted from the keyboard, or clicked.</summary>
    public event Action? controlPressed;

    public EventSystem() => current = this;

    /// <summary>
    /// Moves the focus, or clears it with null. The field changes before the callbacks, so a
    /// handler that asks for the selection sees the new one. Selecting the same object again sends
    /// nothing, and a destroyed old object gets no deselect.
    /// </summary>
    public void SetSelected(GameObject? obj)
    {
        if (obj == _selected) return;
        var old = _selected;
        _selected = obj;
        if (old != null && !old.isDestroyed) Send<IDeselectHandler>(old, static h => h.OnDeselect());
        if (obj != null) Send<ISelectHandler>(obj, static h => h.OnSelect());
    }

    public void EarlyUpdate()
    {
        // Fades advance before the events, so a fade started by a handler below takes its first
        // step in a later frame.
        Graphic.TickFades();
        IsPointerOverUI = false;
        foreach (var p in _pointers.Values) p.seen = false;
        if (Input.mousePresent)
            HandlePointer(-1, Input.mousePosition, Input.GetMouseButton(0), Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.mouseScrollDelta);
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            // A touch has no button state, so it is derived from the phase: both end phases count
            // as released and not held.
            bool held = t.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            HandlePointer(t.fingerId, t.position, held, t.phase == TouchPhase.Began, !held, Vector2.Zero);
        }
        _gone.Clear();
        foreach (var (id, p) in _pointers) if (!p.seen) _gone.Add(id);
        for (int i = 0; i < _gone.Count; i++)
        {
            var p = _pointers[_gone[i]];
            // A pointer that vanished while down still gets its up and end-drag, but no click; the
            // exit follows.
            if (p.down) Release(p, false);
            if (p.hover != null) SendExit(p);
            _pointers.Remove(_gone[i]);
        }
        // Runs after the pointers, so keys act on the selection that this frame's press left.
        if (keyboardNavigation) Navigate();
    }

    /// <summary>
    /// The steps run in the order hover, press, drag, release, scroll. A press and release reported
    /// in the same frame therefore still click, because the press has set the targets before
    /// Release reads them.
    /// </summary>
    private void HandlePointer(int id, Vector2 screen, bool held, bool pressed, bool released, Vector2 scroll)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerState();
            p.data.pointerId = id;
            _pointers[id] = p;
        }
        p.seen = true;
        var canvas = Rendering.RenderPipeline.ScreenToCanvas(screen);
        // Must be computed before canvasPosition is overwritten two lines below.
        p.data.canvasDelta = canvas - p.data.canvasPosition;
        p.data.screenPosition = screen;
        p.data.canvasPosition = canvas;
        p.data.button = 0;
        var hit = Raycast(screen, canvas, p.data);
        // Objects are compared, not handlers: going from one child to another under the same
        // handling parent sends that parent an exit and then an enter.
        if (hit != p.hover)
        {
            if (p.hover != null) SendExit(p);
            p.hover = hit;
            p.data.pointerEnter = hit;
            if (hit != null) Send<IPointerEnterHandler>(hit, p.data, static (h, d) => h.OnPointerEnter(d));
        }
        if (hit != null) Send<IPointerStayHandler>(hit, p.data, static (h, d) => h.OnPointerStay(d));
        if (pressed && hit != null)
        {
            p.down = true;
            p.pressPosition = screen;
            // Each target is looked up by itself, so press, click and drag may land on different
            // objects up the same chain.
            p.pressTarget = Find<IPointerDownHandler>(hit);
            p.clickTarget = Find<IPointerClickHandler>(hit);
            p.dragTarget = Find<IDragHandler>(hit) ?? Find<IBeginDragHandler>(hit);
            p.data.pointerPress = p.pressTarget ?? p.clickTarget;
            p.data.dragging = false;
            // A press on something with no selectable above it drops the focus. This comes before
            // the down event, so a selection made by that handler stands.
            var sel = Find<Selectable>(hit);
            if (sel != null) SetSelected(sel);
            else SetSelected(null);
            if (p.pressTarget != null) Send<IPointerDownHandler>(p.pressTarget, p.data, static (h, d) => h.OnPointerDown(d));
        }
        else if (pressed)
        {
            // A press on nothing has no targets, so releasing it later over a button does not
            // click that button.
            p.down = true;
            p.pressTarget = p.clickTarget = p.dragTarget = null;
            SetSelected(null);
        }
        if (p.down && held && p.dragTarget != null)
        {
            if (!p.data.dragging && Vector2.Distance(screen, p.pressPosition) >= DragThresholdPixels)
            {
                p.data.dragging = true;
                Send<IBeginDragHandler>(p.dragTarget, p.data, static (h, d) => h.OnBeginDrag(d));
            }
            if (p.data.dragging) Send<IDragHandler>(p.dragTarget, p.data, static (h, d) => h.OnDrag(d));
        }
        // It counts as a click when press and release resolve to the same handler: pressing a
        // button's label and releasing on its icon still clicks the button.
        if (released && p.down) Release(p, hit != null && Find<IPointerClickHandler>(hit) == p.clickTarget);
        if (scroll != Vector2.Zero && hit != null)
        {
            // Written out rather than using Send, whose callback takes just the event data and has
            // no room for the scroll amount.
            var target = Find<IScrollHandler>(hit);
            if (target != null)
                foreach (var c in target._components)
                    if (c is IScrollHandler sh) { try { sh.OnScroll(p.data, scroll); } catch (Exception e) { Log.Exception(e); } }
        }
    }

    /// <summary>
    /// Ends a press: up, then end-drag, then click unless it had become a drag. The dragging flag
    /// and pointerPress are cleared last, so these handlers can still read them.
    /// </summary>
    private void Release(PointerState p, bool click)
    {
        p.down = false;
        if (p.pressTarget != null && !p.pressTarget.isDestroyed) Send<IPointerUpHandler>(p.pressTarget, p.data, static (h, d) => h.OnPointerUp(d));
        if (p.data.dragging && p.dragTarget != null && !p.dragTarget.isDestroyed) Send<IEndDragHandler>(p.dragTarget, p.data, static (h, d) => h.OnEndDrag(d));
        if (click && !p.data.dragging && p.clickTarget != null && !p.clickTarget.isDestroyed)
        {
            // Asked before the click is sent, since the handler may disable or destroy the
            // control, as a button that closes its own panel does.
            bool control = p.clickTarget.GetComponent<Selectable>() is { } s && s.IsInteractable();
            Send<IPointerClickHandler>(p.clickTarget, p.data, static (h, d) => h.OnPointerClick(d));
            if (control) Raise(controlPressed);
        }
        p.data.dragging = false;
        p.pressTarget = p.clickTarget = p.dragTarget = null;
        p.data.pointerPress = null;
    }

    /// <summary>
    /// Callers make sure there is a hover. It is cleared before the handler runs, and also when the
    /// old object is destroyed and gets no event.
    /// </summary>
    private void SendExit(PointerState p)
    {
        var old = p.hover!;
        p.hover = null;
        p.data.pointerEnter = null;
        if (!old.isDestroyed) Send<IPointerExitHandler>(old, p.data, static (h, d) => h.OnPointerExit(d));
    }

    /// <summary>
    /// Finds the object under the pointer and fills in the event's camera: null for a graphic, the
    /// camera that saw it for a collider. The hit list is walked from its end, so later entries
    /// win, and a graphic that is hit hides the whole world behind it.
    /// </summary>
    private GameObject? Raycast(Vector2 screen, Vector2 canvas, PointerEventData data)
    {
        var hits = Rendering.RenderPipeline.uiHitList;
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (h.graphic.isDestroyed || !h.graphic.isActiveAndEnabled) continue;
            if (h.hasClip && !h.clip.Contains(canvas)) continue;
            if (!h.graphic.Raycast(canvas)) continue;
            IsPointerOverUI = true;
            data.camera = null;
            return h.graphic.gameObject;
        }
        // The world: the front-most camera first, and under it the collider drawn on top.
        _cams.Clear();
        // Copied before sorting so that the shared camera list keeps its order. A camera that
        // finds no collider lets the search go on to the next lower depth.
        var cams = Camera._all;
        for (int c = 0; c < cams.Count; c++) if (cams[c].isActiveAndEnabled) _cams.Add(cams[c]);
        _cams.Sort(static (a, b) => b.depth.CompareTo(a.depth));
        for (int c = 0; c < _cams.Count; c++)
        {
            var cam = _cams[c];
            var world = cam.ScreenToWorldPoint(screen);
            var col = Physics2D.OverlapPoint(new Vector2(world.X, world.Y), cam.cullingMask);
            if (col == null) continue;
            data.camera = cam;
            data.worldPosition = world;
            return col.gameObject;
        }
        return null;
    }

    private readonly List<Camera> _cams = new();

    /// <summary>
    /// Climbs from the object to the first one with an enabled handler; a disabled one is passed
    /// over. A canvas group that lets raycasts through ends the climb, but it is checked after the
    /// handler, so one on the group's own object is still found.
    /// </summary>
    private static GameObject? Find<T>(GameObject obj) where T : class
    {
        for (var t = obj.transform; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<T>() is Component c && c.isActiveAndEnabled) return t.gameObject;
            if (t.gameObject.GetComponent<CanvasGroup>() is { blocksRaycasts: false }) return null;
        }
        return null;
    }

    private static void Send<T>(GameObject hit, PointerEventData d, Action<T, PointerEventData> call) where T : class
    {
        var target = Find<T>(hit);
        if (target == null) return;
        var comps = target._components;
        // Indexed, with the count read anew each time, because a handler may add or remove
        // components, which would make a foreach throw.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].isActiveAndEnabled)
            {
                try { call(h, d); } catch (Exception e) { Log.Exception(e); }
            }
        }
    }

    /// <summary>
    /// Goes to the object itself, without climbing to parents. Only destroyed components are
    /// skipped, so a control that has just been disabled still hears that it lost the focus.
    /// </summary>
    private static void Send<T>(GameObject obj, Action<T> call) where T : class
    {
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && !comps[i].isDestroyed)
            {
                try { call(h); } catch (Exception e) { Log.Exception(e); }
            }
        }
    }

    /// <summary>Gamepad buttons as the backend reports them: the d-pad, and the bottom face button (confirm), right face button (back).</summary>
    public const KeyCode PadUp = KeyCode.JoystickButton0, PadRight = KeyCode.JoystickButton1, PadDown = KeyCode.JoystickButton2,
        PadLeft = KeyCode.JoystickButton3, PadBack = KeyCode.JoystickButton5, PadSubmit = KeyCode.JoystickButton6;

    /// <summary>
    /// A modal panel: while it is active, Tab and the arrows move the focus only among its own controls (a focus
    /// outside it is brought into it). Null when no panel is modal.
    /// </summary>
    public GameObject? modal;

    /// <summary>
    /// Also true when no panel is in force, so a modal that was closed or destroyed but never reset
    /// to null does not lock the focus.
    /// </summary>
    private bool InModal(Selectable s)
    {
        var m = modal;
        return m == null || m.isDestroyed || !m.activeInHierarchy || s.transform.IsChildOf(m.transform);
    }

    /// <summary>
    /// Handles at most one action a frame: Tab first, which works without a selection, then submit,
    /// then a direction.
    /// </summary>
    private void Navigate()
    {
        var sel = currentSelectedGameObject;
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            bool back = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            MoveSelection(sel, back);
            return;
        }
        if (sel == null) return;
        if (sel.GetComponent<Selectable>() is { } outside && !InModal(outside))
        {
            // Keys never act on a control behind a modal panel: the first key brings the focus into the panel.
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.DownArrow)
                || Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.RightArrow)) MoveSelection(null, false);
            return;
        }
        KeyCode submitKey = Input.GetKeyDown(KeyCode.Return) ? KeyCode.Return
            : Input.GetKeyDown(KeyCode.KeypadEnter) ? KeyCode.KeypadEnter
            : Input.GetKeyDown(KeyCode.Space) ? KeyCode.Space
            : Input.GetKeyDown(PadSubmit) ? PadSubmit
            : KeyCode.None;
        // Returns even if nothing took the key, so a submit press never also moves the focus.
        if (submitKey != KeyCode.None)
        {
            if (sel.GetComponent<ISubmitHandler>() is { } submit && !InputFocusBlocksKeys(sel))
            {
                // The press is spent on this control: whatever the submit opened or closed must not see it too.
                Input.UseKeyDown(submitKey);
                try { submit.OnSubmit(); } catch (Exception e) { Log.Exception(e); }
                Raise(controlPressed);
            }
            return;
        }
        Vector2 dir = Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(PadUp) ? new Vector2(0, 1)
            : Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(PadDown) ? new Vector2(0, -1)
            : Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(PadLeft) ? new Vector2(-1, 0)
            : Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(PadRight) ? new Vector2(1, 0)
            : Vector2.Zero;
        if (dir == Vector2.Zero) return;
        // The control gets the first say, and the focus moves only if it declines. If it throws,
        // the move counts as unused.
        if (sel.GetComponent<IMoveHandler>() is { } mover)
        {
            bool used = false;
            try { used = mover.OnMove(dir); } catch (Exception e) { Log.Exception(e); }
            if (used) return;
        }
        var from = sel.GetComponent<Selectable>();
        if (from == null) return;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        var origin = from.NavigationPoint;
        for (int i = 0; i < Selectable._all.Count; i++)
        {
            var s = Selectable._all[i];
            if (s == from || !s.IsInteractable() || !s.isActiveAndEnabled || !InModal(s)) continue;
            var d = s.NavigationPoint - origin;
            float along = Vector2.Dot(d, dir);
            // Skips controls behind or level with the current one in the pressed direction.
            if (along <= 1) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Sideways distance costs double. Pressing right, a control at (100, 10) scores 100 +
            // 20 = 120 and beats a closer one at (60, 40), which scores 60 + 80 = 140.
            float score = along + across * 2;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best != null)
        {
            SetSelected(best.gameObject);
            Raise(focusMovedByKeys);
        }
    }

    private static void Raise(Action? handler)
    {
        try { handler?.Invoke(); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>An input field being edited keeps Space and Enter for itself.</summary>
    private static bool InputFocusBlocksKeys(GameObject sel) => sel.GetComponent<ITextEditing>() is { isEditing: true };

    /// <summary>
    /// Steps through the usable controls, listed afresh on each call. With no start, or one not in
    /// the list, it takes the first, or the last when going backwards.
    /// </summary>
    private void MoveSelection(GameObject? from, bool backwards)
    {
        _navScratch.Clear();
        for (int i = 0; i < Selectable._all.Count; i++)
        {
            var s = Selectable._all[i];
            if (s.IsInteractable() && s.isActiveAndEnabled && InModal(s)) _navScratch.Add(s);
        }
        if (_navScratch.Count == 0) return;
        // Reading order: top to bottom, then left to right.
        _navScratch.Sort(static (a, b) =>
        {
            var pa = a.NavigationPoint;
            var pb = b.NavigationPoint;
            // Heights up to 8 units apart count as one row: 300 and 295 are ordered by X, while
            // 300 comes before 290.
            if (MathF.Abs(pa.Y - pb.Y) > 8) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
        int index = -1;
        for (int i = 0; i < _navScratch.Count; i++) if (_navScratch[i].gameObject == from) index = i;
        // Adding the count keeps the remainder from going negative. With 5 controls, back from 0
        // gives (0 - 1 + 5) % 5 = 4, and forward from 4 gives 10 % 5 = 0.
        int next = index < 0 ? (backwards ? _navScratch.Count - 1 : 0) : (index + (backwards ? -1 : 1) + _navScratch.Count) % _navScratch.Count;
        var before = _selected;
        SetSelected(_navScratch[next].gameObject);
        // With a single control already selected, the step lands on itself and no event is raised.
        if (_selected != before) Raise(focusMovedByKeys);
    }

    public void LateTick() { }

    public void Shutdown()
    {
        // Cleared only while it is still this instance, so shutting down an old one leaves a newer
        // one in place.
        if (current == this) current = null;
    }
}

/// <summary>Implemented by text-entry controls so navigation leaves typing keys alone while editing.</summary>
public interface ITextEditing
{
    /// <summary>
    /// Holds back the submit keys alone, and leaves their press unspent for the field. Arrows still
    /// reach the control's move handler, which must return true to keep the focus.
    /// </summary>
    bool isEditing { get; }
}
