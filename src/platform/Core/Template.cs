namespace Tunelark.Platform;

/// <summary>
/// A factory that builds an object hierarchy. Instantiating builds the hierarchy under a parent with creation
/// deferred until the build returns, so the components' creation steps see the values the factory set.
/// </summary>
public sealed class Template
{
    private readonly Func<Transform?, GameObject> _build;
    public string name { get; }

    public Template(string name, Func<Transform?, GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    /// <summary>Builds the hierarchy as the last child of <paramref name="parent"/> (a root of the creation scene when null).</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        Engine.BeginDeferredCreation();
        GameObject obj;
        try { obj = _build(parent); }
        finally { Engine.EndDeferredCreation(); }
        return obj;
    }
}
