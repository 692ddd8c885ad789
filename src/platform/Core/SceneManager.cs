/*
 * Keeps the builders, the loaded scenes and a queue of operations in static state. LoadScene and
 * UnloadSceneAsync only enqueue; ProcessPending later takes the operations in order and hands each
 * to DoLoad or DoUnload, which change the scene list, raise the events and complete the operation.
 * While a builder runs, _building directs new root objects into its scene. Survivors live in a
 * scene outside _loaded, so unloading by name does not reach them, whereas searches visit them
 * first.
 */
namespace Tunelark.Platform;

/// <summary>Scenes registered by name with a builder; loads and unloads happen between frames.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private static readonly List<Scene> _loaded = new();
    private static readonly Queue<SceneOperation> _pending = new();
    private static Scene _survivors = new("DontDestroyOnLoad", survivors: true);
    private static Scene? _active;
    private static Scene? _building;

    /// <summary>Called after a scene has been built and its objects created.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    public static void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public static bool IsRegistered(string name) => _builders.ContainsKey(name);
    /// <summary>Forgets a scene's builder; false when none was registered.</summary>
    public static bool Unregister(string name) => _builders.Remove(name);
    public static IEnumerable<string> RegisteredNames => _builders.Keys;

    /// <summary>The scene that new root objects go into: the one being built, else the active scene.</summary>
    internal static Scene? CreationScene
    {
        get
        {
            if (_building != null) return _building;
            if (_active == null)
            {
                // Objects may be created before any scene is loaded; they get an empty scene that
                // counts as loaded, so a later Single load unloads it like the others.
                _active = new Scene("Untitled") { isLoaded = true };
                _loaded.Add(_active);
            }
            return _active;
        }
    }

    public static Scene? GetActiveScene() => _active;
    public static int sceneCount => _loaded.Count;
    public static Scene GetSceneAt(int index) => _loaded[index];
    public static Scene survivorScene => _survivors;

    public static Scene? GetSceneByName(string name)
    {
        // A scene can be loaded additively more than once under one name; the earliest loaded
        // wins, and that is also the one DoUnload removes.
        for (int i = 0; i < _loaded.Count; i++) if (_loaded[i].name == name) return _loaded[i];
        return null;
    }

    public static bool IsLoaded(string name) => GetSceneByName(name) != null;

    /// <summary>Queues a load that happens before the next frame.</summary>
    public static SceneOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneOperation(name, mode, unload: false);
        _pending.Enqueue(op);
        return op;
    }

    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(name, mode);

    public static SceneOperation UnloadSceneAsync(string name)
    {
        // The mode has no effect here, because DoUnload does not read it.
        var op = new SceneOperation(name, LoadSceneMode.Additive, unload: true);
        _pending.Enqueue(op);
        return op;
    }

    internal static bool HasPending => _pending.Count > 0;

    /// <summary>Runs the queued loads and unloads; called by the engine between frames.</summary>
    internal static void ProcessPending()
    {
        int guard = 0;
        // Runs at most 16 operations a call, so builders or handlers that keep queueing loads
        // cannot hold up the frame forever. With 20 queued, 16 run now and 4 stay for the next
        // call. Operations queued meanwhile join the same loop.
        while (_pending.Count > 0 && guard++ < 16)
        {
            var op = _pending.Dequeue();
            if (op.unload) DoUnload(op);
            else DoLoad(op);
        }
    }

    private static void DoUnload(SceneOperation op)
    {
        var scene = GetSceneByName(op.sceneName);
        if (scene == null)
        {
            Log.Warning($"Cannot unload scene '{op.sceneName}': it is not loaded.");
            op.failed = true;
        }
        else UnloadNow(scene);
        // Completed on failure too, so that a waiting routine resumes and can look at failed.
        op.Complete();
    }

    private static void DoLoad(SceneOperation op)
    {
        // Checked before anything is unloaded: a Single load of an unknown name leaves the current
        // scenes as they were.
        if (!_builders.TryGetValue(op.sceneName, out var builder))
        {
            Log.Error($"Scene '{op.sceneName}' couldn't be loaded because it has not been registered.");
            op.failed = true;
            op.Complete();
            return;
        }
        if (op.mode == LoadSceneMode.Single)
        {
            // Runs backwards because UnloadNow takes each scene out of _loaded, which would shift
            // the entries still to come.
            for (int i = _loaded.Count - 1; i >= 0; i--) UnloadNow(_loaded[i]);
            Engine.FlushDestroyed();
        }
        var scene = new Scene(op.sceneName) { isLoaded = true };
        _loaded.Add(scene);
        // An additive load leaves the active scene alone unless there is none.
        if (op.mode == LoadSceneMode.Single || _active == null) _active = scene;
        // Kept and put back in the finally block, so that _building cannot go on pointing at this
        // scene after the builder returns or throws.
        var previousBuilding = _building;
        _building = scene;
        // Paired with EndDeferredCreation in the finally block, so a builder that throws still
        // closes the deferral. _building is restored before the deferral ends.
        Engine.BeginDeferredCreation();
        try { builder(scene); }
        catch (Exception e)
        {
            Log.Error($"Building scene '{op.sceneName}' failed: {e}");
            op.failed = true;
        }
        finally
        {
            _building = previousBuilding;
            Engine.EndDeferredCreation();
        }
        // Raised after a failed build as well, since the scene stays in _loaded with whatever the
        // builder made; handlers run before the operation is marked done.
        try { sceneLoaded?.Invoke(scene, op.mode); } catch (Exception e) { Log.Exception(e); }
        op.Complete();
    }

    internal static void UnloadNow(Scene scene)
    {
        for (int i = scene._roots.Count - 1; i >= 0; i--) Engine.DestroyNow(scene._roots[i]);
        scene._roots.Clear();
        scene.isLoaded = false;
        _loaded.Remove(scene);
        // The most recently loaded of the remaining scenes takes over; with none left, _active is
        // null until a load or CreationScene sets it.
        if (_active == scene) _active = _loaded.Count > 0 ? _loaded[^1] : null;
        try { sceneUnloaded?.Invoke(scene); } catch (Exception e) { Log.Exception(e); }
    }

    internal static void MoveToSurvivors(GameObject obj)
    {
        // Detaching first makes the object a root of its old scene, so the next line can take it
        // out of that scene's root list before the whole hierarchy is assigned to the survivors.
        if (obj.transform.parent != null) obj.transform.SetParent(null);
        obj.scene?.RemoveRoot(obj);
        obj.SetSceneRecursive(_survivors);
        _survivors.AddRoot(obj);
    }

    /// <summary>Every root of every loaded scene, survivors first.</summary>
    internal static void CollectRoots(List<GameObject> into)
    {
        into.AddRange(_survivors._roots);
        for (int i = 0; i < _loaded.Count; i++) into.AddRange(_loaded[i]._roots);
    }

    public static GameObject? FindObject(string name)
    {
        var roots = new List<GameObject>();
        CollectRoots(roots);
        foreach (var r in roots)
        {
            var found = FindIn(r.transform, name);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(Transform t, string name)
    {
        // Depth first, an object before its children and siblings in order. An inactive object is
        // no match, even when its name fits.
        if (t.gameObject.name == name && t.gameObject.activeInHierarchy) return t.gameObject;
        for (int i = 0; i < t.childCount; i++)
        {
            var f = FindIn(t.GetChild(i), name);
            if (f != null) return f;
        }
        return null;
    }

    public static T? FindFirst<T>(bool includeInactive) where T : class
    {
        // Collects every match to return one, so it costs as much as FindAll.
        var all = FindAll<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    public static List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var roots = new List<GameObject>();
        CollectRoots(roots);
        var list = new List<T>();
        foreach (var r in roots) r.CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Forgets every scene and registration; used when an engine shuts down.</summary>
    internal static void ResetAll(bool keepRegistrations)
    {
        // Scenes are unloaded while the handlers are still attached, so sceneUnloaded is raised
        // for each; the events are cleared last. The survivors' objects are destroyed without that
        // event.
        for (int i = _loaded.Count - 1; i >= 0; i--) UnloadNow(_loaded[i]);
        for (int i = _survivors._roots.Count - 1; i >= 0; i--) Engine.DestroyNow(_survivors._roots[i]);
        _survivors = new Scene("DontDestroyOnLoad", survivors: true);
        _pending.Clear();
        _active = null;
        _building = null;
        if (!keepRegistrations) _builders.Clear();
        sceneLoaded = null;
        sceneUnloaded = null;
    }
}
