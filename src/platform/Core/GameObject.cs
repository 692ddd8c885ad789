/*
 * Keeps an object's name, activity flag, components and scene, while the tree of parents and
 * children lives in its transform, which points back here. Adding components, reacting to activity
 * changes and destroying go to Engine, and scene roots and survivors to SceneManager. Searches run
 * over the component list, or over the transforms up or down the tree, and skip components already
 * marked destroyed.
 */
namespace Tunelark.Platform;

/// <summary>An object of a scene: a transform, a set of components and children.</summary>
public sealed class GameObject
{
    /// <summary>
    /// Kept in list order, which decides the match when several components fit: GetComponent
    /// returns the first one.
    /// </summary>
    internal readonly List<Component> _components = new();
    private bool _activeSelf = true;
    internal bool _destroyed, _destroyQueued;

    public string name;
    public Transform transform { get; }
    public Scene? scene { get; internal set; }
    /// <summary>Layer 0..31, used by camera culling masks.</summary>
    public int layer;
    public string tag = "Untagged";

    public bool isDestroyed => _destroyed;

    public GameObject(string name = "GameObject", Transform? parent = null, bool ui = false)
    {
        this.name = name;
        transform = ui ? new RectTransform() : new Transform();
        // The back link comes before any parenting, since walks over the tree go from each
        // transform to its object.
        transform.gameObject = this;
        if (parent != null)
        {
            // Scene and layer are copied from the parent once; a later change to the parent's
            // layer field does not reach this object.
            scene = parent.gameObject.scene;
            layer = parent.gameObject.layer;
            transform.SetParent(parent);
        }
        else
        {
            // A root joins the scene's root list only if there is a creation scene; otherwise its
            // scene stays null.
            scene = SceneManager.CreationScene;
            scene?.AddRoot(this);
        }
    }

    /// <summary>Creates an object with a <see cref="RectTransform"/> for the user interface.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null) => new(name, parent, ui: true);

    public RectTransform rectTransform => transform as RectTransform ?? throw new InvalidOperationException($"'{name}' has no RectTransform.");

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            // One switched-off ancestor is enough for false: a child with activeSelf true under an
            // inactive parent is not active. The destroyed flag is read for this object only, not
            // for its ancestors.
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !_destroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Read before the flag flips, because the comparison afterwards needs the old state. Under
        // an inactive parent both readings are false, so Engine hears nothing.
        bool was = activeInHierarchy;
        _activeSelf = value;
        HierarchyActiveMaybeChanged(was);
    }

    internal void HierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = activeInHierarchy;
        if (now == wasActive) return;
        Engine.ActiveChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Engine.AddComponent(this, new T());

    public Component AddComponent(Type type) => Engine.AddComponent(this, (Component)Activator.CreateInstance(type)!);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On failure the out value is null despite its non-nullable type, so check the result
        // first.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>
    /// Appends without clearing the list; CollectInChildren relies on this to gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) results.Add(t);
    }

    /// <summary>
    /// Searches depth first: this object, then each child's whole subtree before the next child.
    /// Unless inactive objects are included, an inactive one ends the search of its branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(list);
        var children = transform._children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and goes up to the root, whether or not the objects are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Takes the whole subtree along so children name the same scene as their root; the scenes'
    /// root lists are not touched here.
    /// </summary>
    internal void SetSceneRecursive(Scene? newScene)
    {
        scene = newScene;
        var children = transform._children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.SetSceneRecursive(newScene);
    }

    /// <summary>Keeps this root object (and its children) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => SceneManager.MoveToSurvivors(obj);

    public static void Destroy(GameObject obj) => Engine.QueueDestroy(obj);

    /// <summary>Destroys at once instead of at the end of the frame.</summary>
    public static void DestroyImmediate(GameObject obj) => Engine.DestroyNow(obj);

    public static GameObject? Find(string name) => SceneManager.FindObject(name);

    public override string ToString() => name;
}
