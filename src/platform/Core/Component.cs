using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Tunelark.Platform;

/// <summary>
/// Behaviour attached to an object. The engine calls, on the main thread:
/// <see cref="Awake"/> once when the object is first active (after a scene or template has finished building, so scene values are set),
/// <see cref="OnEnable"/> each time it becomes active and enabled, <see cref="Start"/> once before its first frame,
/// <see cref="Update"/> every frame, <see cref="LateUpdate"/> every frame after every Update and routine,
/// <see cref="OnDisable"/> when it stops being active and enabled, and <see cref="OnDestroy"/> when it is destroyed (at the end of the frame).
/// Per-frame calls follow <see cref="ExecutionOrderAttribute"/>, then creation order.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool _awoken, _started, _enableCalled, _destroyed, _registered, _startQueued;
    internal long _creationIndex;
    internal int _executionOrder;
    internal TypeInfoCache _typeInfo = null!;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }

    /// <summary>True once destroyed (or its object destroyed): references to it should be treated as gone.</summary>
    public bool isDestroyed => _destroyed;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.RefreshEnableState(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !_destroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Engine.Routines.StopOwnedBy(this);

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of scaled time, unless this component is gone.</summary>
    public Routine Invoke(Action action, float seconds) => StartRoutine(InvokeAfter(action, seconds));

    private static IEnumerator InvokeAfter(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    public static void Destroy(Component component) => Engine.QueueDestroy(component);
    public static void Destroy(GameObject obj) => Engine.QueueDestroy(obj);

    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class => SceneManager.FindFirst<T>(includeInactive);
    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class => SceneManager.FindAll<T>(includeInactive);

    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);
    public static GameObject Instantiate(Template template, Vector3 position, Transform? parent = null)
    {
        var obj = template.Instantiate(parent);
        obj.transform.position = position;
        return obj;
    }
}

/// <summary>Per-type facts the engine needs every frame, computed once per component type.</summary>
internal sealed class TypeInfoCache
{
    private static readonly Dictionary<Type, TypeInfoCache> _cache = new();
    public bool hasUpdate, hasLateUpdate;
    public int executionOrder;
    public Type[] required = Array.Empty<Type>();
    public string updateKey = "", lateUpdateKey = "";

    public static TypeInfoCache For(Type type)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(type, out var info)) return info;
            info = new TypeInfoCache
            {
                hasUpdate = Overrides(type, nameof(Component.Update)),
                hasLateUpdate = Overrides(type, nameof(Component.LateUpdate)),
                executionOrder = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
                required = type.GetCustomAttributes<RequireComponentAttribute>(true).Select(a => a.Type).ToArray(),
                updateKey = type.Name + ".Update",
                lateUpdateKey = type.Name + ".LateUpdate",
            };
            _cache[type] = info;
            return info;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
