/*
 * Keeps a sliding panel of input fields and the selected stage object in step, in both directions.
 * Update polls the selection each frame and copies the object's transform and layer into the
 * fields; a finished edit is parsed, applied to the object and passed to Refit, which makes the
 * next Update write the fields again. The selection itself belongs to
 * TransformInteractorController and is read afresh each time. No undo steps are recorded here:
 * SceneEditor.Commit finds changes by comparing the stage with its last recorded state.
 */
using System.Globalization;
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Editors;

/// <summary>
/// The stage editor's sliding side window: the properties page (position, rotation, scale and layer of the one
/// selected object, typed or reset) and the objects page (the list of stage objects).
/// </summary>
public sealed class ObjectProperties : Component
{
    public const float OutX = 180, InX = -180, SlideSeconds = 0.55f;

    public static ObjectProperties? instance;

    [ResetAtBoot]
    internal static void ResetStatics() => instance = null;

    /// <summary>
    /// The panel that Slide moves; only its anchored X changes.
    /// </summary>
    public RectTransform? objPropertiesRect;
    public bool propertiesWindowToggled;
    public GameObject? objectsWindowObject;
    public RectTransform? objectsList;
    public GameObject? objectPropertiesObject;
    public InputField? posXField, posYField, rotZField, scaleXField, scaleYField, layerField;
    public Button? posResetButton, rotResetButton, scaleResetButton, deleteButton;
    /// <summary>
    /// False forces the next Update to write all fields again, even if the object is the same and
    /// its values match the ones last shown.
    /// </summary>
    private bool _objectInitialized;
    private SceneEditor? _sceneEditor;
    private Tween? _slide;
    // What the fields show now, so they are rewritten only when a value changes.
    private Vector3 _shownPos, _shownScale;
    private float _shownRot;
    private int _shownLayer;
    private TransformInteractor? _shownObject;
    /// <summary>
    /// The state SetUsable last applied. It starts true, so a first Update without a single
    /// selected object disables the fields and writes "0" into them.
    /// </summary>
    private bool _fieldsUsable = true;

    protected override void Start()
    {
        instance = this;
        _sceneEditor = GetComponent<SceneEditor>();
        Attach(posXField, UpdatePosX);
        Attach(posYField, UpdatePosY);
        Attach(rotZField, UpdateRotZ);
        Attach(scaleXField, UpdateScaleX);
        Attach(scaleYField, UpdateScaleY);
        Attach(layerField, UpdateLayer);
        posResetButton?.onClick.AddListener(ResetPosition);
        rotResetButton?.onClick.AddListener(ResetRotation);
        scaleResetButton?.onClick.AddListener(ResetScale);
        deleteButton?.onClick.AddListener(() => DeleteObject(null));
        // The panel starts out of view without a tween, and the flag below is set to agree with
        // that position.
        if (objPropertiesRect != null) objPropertiesRect.anchoredPosition = new Vector2(OutX, objPropertiesRect.anchoredPosition.Y);
        propertiesWindowToggled = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void Attach(InputField? field, Action<string> handler)
    {
        if (field == null) return;
        field.onEndEdit.AddListener(handler);
        // Selecting a field stops it being rewritten from the object until the object changes again.
        field.onSelect.AddListener(_ => { if (Single() is { } s) s.transform.hasChanged = false; });
    }

    private static List<TransformInteractor>? Selection => TransformInteractorController.instance?.selectedElements;

    /// <summary>
    /// The fields need exactly one live selected object: with none, or with two or more, this gives
    /// null and Update disables them.
    /// </summary>
    private static TransformInteractor? Single()
    {
        var sel = Selection;
        return sel != null && sel.Count == 1 && !sel[0].isDestroyed ? sel[0] : null;
    }

    /// <summary>
    /// Unlike Single, this accepts a larger selection and takes its first element, so with three
    /// objects selected a reset changes just the first.
    /// </summary>
    private static TransformInteractor? First()
    {
        var sel = Selection;
        return sel != null && sel.Count > 0 && !sel[0].isDestroyed ? sel[0] : null;
    }

    // ----- the window -----

    public void ToggleWindow()
    {
        Slide(!propertiesWindowToggled);
    }

    /// <summary>
    /// Opens the panel if it is shut but never closes it; when it is already open, only the page
    /// changes. ToggleObjects works the same way.
    /// </summary>
    public void ToggleObjectProperties()
    {
        if (!propertiesWindowToggled) Slide(true);
        objectPropertiesObject?.SetActive(true);
        objectsWindowObject?.SetActive(false);
    }

    public void ToggleObjects()
    {
        if (!propertiesWindowToggled) Slide(true);
        objectPropertiesObject?.SetActive(false);
        objectsWindowObject?.SetActive(true);
        if (objectsList != null) LayoutRebuilder.ForceRebuildLayoutImmediate(objectsList);
    }

    private void Slide(bool slideIn)
    {
        // Set before the tween runs, so the flag tells where the panel is heading, not where it
        // is.
        propertiesWindowToggled = slideIn;
        if (objPropertiesRect == null) return;
        Tweens.Cancel(_slide);
        var rt = objPropertiesRect;
        // Starting from the current X lets a slide be reversed midway without a jump: toggled at X
        // = 40 while opening, the panel goes from 40 back to 180, still over SlideSeconds.
        float from = rt.anchoredPosition.X, to = slideIn ? InX : OutX;
        _slide = Tweens.Value(from, to, SlideSeconds, x => rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y), gameObject).SetUnscaled();
    }

    // ----- refresh -----

    protected override void Update()
    {
        var one = Single();
        if (one == null)
        {
            _objectInitialized = false;
            _shownObject = null;
            SetUsable(false);
            return;
        }
        var t = one.transform;
        // hasChanged alone is not enough to skip the work: a newly selected object or a cleared
        // _objectInitialized must still reach the fields.
        if (!t.hasChanged && _objectInitialized && _shownObject == one) return;
        SetUsable(true);
        var pos = t.position;
        var scale = t.localScale;
        float rot = EulerAngles.Wrap(t.eulerAngles.Z);
        int layer = one.GetComponent<SpriteRenderer>()?.sortingOrder ?? 0;
        // The _shown values may belong to another object or to text since replaced, so a fresh
        // pass writes every field without comparing. Otherwise, moving an object from (1, 2) to
        // (3, 2) rewrites only the X field.
        bool fresh = _shownObject != one || !_objectInitialized;
        if (fresh || pos.X != _shownPos.X) Write(posXField, pos.X);
        if (fresh || pos.Y != _shownPos.Y) Write(posYField, pos.Y);
        if (fresh || rot != _shownRot) Write(rotZField, rot);
        if (fresh || scale.X != _shownScale.X) Write(scaleXField, scale.X);
        if (fresh || scale.Y != _shownScale.Y) Write(scaleYField, scale.Y);
        if ((fresh || layer != _shownLayer) && layerField is { isEditing: false }) layerField.SetTextWithoutNotify(layer.ToString(CultureInfo.InvariantCulture));
        _shownPos = pos;
        _shownScale = scale;
        _shownRot = rot;
        _shownLayer = layer;
        _shownObject = one;
        _objectInitialized = true;
    }

    private static void Write(InputField? field, float value)
    {
        // A field being typed in keeps its text although Update records the new value as shown.
        // The end of the edit clears _objectInitialized, which brings the field up to date.
        if (field == null || field.isEditing) return;
        field.SetTextWithoutNotify(value.ToString(CultureInfo.InvariantCulture));
    }

    private void SetUsable(bool usable)
    {
        // Acts only on a change of state, so "0" is written once when the fields become unusable,
        // not every frame.
        if (usable == _fieldsUsable) return;
        _fieldsUsable = usable;
        foreach (var f in Fields())
        {
            if (f == null) continue;
            f.interactable = usable;
            if (!usable) f.SetTextWithoutNotify("0");
        }
        if (deleteButton != null) deleteButton.interactable = usable;
    }

    private InputField?[] Fields() => new[] { posXField, posYField, rotZField, scaleXField, scaleYField, layerField };

    // ----- typed edits -----

    /// <summary>An invariant, finite decimal number, or null.</summary>
    public static float? ParseNumber(string? text)
    {
        // Surrounding spaces and exponents pass, so " 1e2 " gives 100. "1,5" fails because the
        // invariant decimal sign is a point and this style allows no group separators; "NaN"
        // parses but is refused as not finite.
        if (text == null || !float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v)) return null;
        return v;
    }

    private void Edit(string value, Action<TransformInteractor, float> apply)
    {
        var one = Single();
        // Refused text leaves the object untouched, and the cleared flag makes the next Update put
        // the real value back in the field.
        if (one == null || ParseNumber(value) is not float v) { _objectInitialized = false; return; }
        apply(one, v);
        Refit(one);
    }

    /// <summary>
    /// The other axis is read from the object, not from its field, and Z is set to 0.
    /// </summary>
    public void UpdatePosX(string value) => Edit(value, static (o, v) => o.transform.position = new Vector3(v, o.transform.position.Y, 0));
    public void UpdatePosY(string value) => Edit(value, static (o, v) => o.transform.position = new Vector3(o.transform.position.X, v, 0));

    public void UpdateRotZ(string value) => Edit(value, static (o, v) =>
    {
        var e = o.transform.eulerAngles;
        o.transform.eulerAngles = new Vector3(e.X, e.Y, v);
    });

    /// <summary>
    /// The typed size goes through HandleGeometry.GuardSize first, so the field afterwards shows
    /// the size stored, which may differ from the one typed.
    /// </summary>
    public void UpdateScaleX(string value) => Edit(value, static (o, v) => o.transform.localScale = new Vector3(HandleGeometry.GuardSize(v), o.transform.localScale.Y, o.transform.localScale.Z));
    public void UpdateScaleY(string value) => Edit(value, static (o, v) => o.transform.localScale = new Vector3(o.transform.localScale.X, HandleGeometry.GuardSize(v), o.transform.localScale.Z));

    public void UpdateLayer(string value)
    {
        var one = Single();
        // Whole numbers only: "-3" is accepted, while "2.5" or a value beyond the int range is
        // refused and the field is restored.
        if (one == null || !int.TryParse(value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int layer)) { _objectInitialized = false; return; }
        if (one.GetComponent<SpriteRenderer>() is { } sr) sr.sortingOrder = layer;
        Refit(one);
    }

    /// <summary>
    /// Must follow every change made to the object from this panel, so that its bounding rectangle
    /// and handles are fitted to the new transform and the fields are rewritten.
    /// </summary>
    private void Refit(TransformInteractor o)
    {
        o.ResetBoundingRectangle();
        o.interactor?.AdaptTransform();
        _objectInitialized = false;
    }

    public void ResetPosition()
    {
        if (First() is not { } o) return;
        o.transform.position = Vector3.Zero;
        Refit(o);
    }

    public void ResetRotation()
    {
        if (First() is not { } o) return;
        o.transform.rotation = Quaternion.Identity;
        Refit(o);
    }

    public void ResetScale()
    {
        if (First() is not { } o) return;
        o.transform.localScale = Vector3.One;
        Refit(o);
    }

    /// <summary>Deletes <paramref name="specificObject"/>, or the first selected object when none is given.</summary>
    public void DeleteObject(GameObject? specificObject)
    {
        var target = specificObject ?? First()?.gameObject;
        if (target == null || target.isDestroyed) return;
        // The order matters: the object leaves the selection first, then Forget reads its
        // SpriteRenderer to unload the texture and drops its list entry, and only then is it
        // destroyed.
        target.GetComponent<TransformInteractor>()?.UnSelect();
        (_sceneEditor ?? SceneEditor.instance)?.Forget(target);
        GameObject.Destroy(target);
        _objectInitialized = false;
    }
}
