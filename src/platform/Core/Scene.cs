/*
 * Holds the root objects of a scene and the handle that tracks a queued load or unload. Transform
 * and SceneManager edit the root list as objects change parent or scene. A SceneOperation is made
 * unfinished, may be marked failed while it runs, and ends with Complete, which lets a routine
 * waiting on it go on.
 */
namespace Tunelark.Platform;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> _roots = new();

    public string name { get; }
    public bool isLoaded { get; internal set; }
    /// <summary>The hidden scene that holds objects marked to survive loads.</summary>
    public bool isSurvivorScene { get; }

    internal Scene(string name, bool survivors = false)
    {
        this.name = name;
        isSurvivorScene = survivors;
    }

    public int rootCount => _roots.Count;
    public IReadOnlyList<GameObject> GetRootGameObjects() => _roots;

    internal void AddRoot(GameObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);
    internal int RootIndex(GameObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(GameObject obj, int index)
    {
        // Removal comes first, so the index counts places among the other roots: with three roots,
        // index 5 is clamped to 2, the last place.
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => name;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>A scene load or unload in progress; routines can wait for it.</summary>
public sealed class SceneOperation : IYieldInstruction
{
    public string sceneName { get; }
    public bool isDone { get; internal set; }
    public bool failed { get; internal set; }
    internal readonly LoadSceneMode mode;
    internal readonly bool unload;
    public event Action<SceneOperation>? completed;

    internal SceneOperation(string sceneName, LoadSceneMode mode, bool unload)
    {
        this.sceneName = sceneName;
        this.mode = mode;
        this.unload = unload;
    }

    internal void Complete()
    {
        // Set before the event so that handlers see a finished operation. A handler that throws is
        // logged, and the handlers after it are skipped.
        isDone = true;
        try { completed?.Invoke(this); } catch (Exception e) { Log.Exception(e); }
    }

    void IYieldInstruction.Begin() { }
    bool IYieldInstruction.KeepWaiting => !isDone;
}
