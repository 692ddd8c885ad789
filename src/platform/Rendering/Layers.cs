namespace Tunelark.Platform;

/// <summary>Named object layers 0..31 for camera culling.</summary>
public static class Layers
{
    private static readonly string[] _names = new string[32];

    static Layers()
    {
        _names[0] = "Default";
        _names[5] = "UI";
    }

    public static void Define(int layer, string name) => _names[layer] = name;

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (_names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => _names[layer] ?? "";

    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>Sorting layers: renderers draw in layer order, then by their order within the layer.</summary>
public static class SortingLayers
{
    private static readonly List<string> _layers = new() { "Default" };
    /// <summary>Changes whenever the layers are redefined, so cached ranks refresh.</summary>
    public static int version { get; private set; }

    /// <summary>A new run has the one layer "Default" until its scenes define theirs.</summary>
    [ResetAtBoot]
    internal static void ResetStatics()
    {
        _layers.Clear();
        _layers.Add("Default");
        version++;
    }

    /// <summary>Sets the layer names from back to front; "Default" is added when missing.</summary>
    public static void Define(params string[] backToFront)
    {
        _layers.Clear();
        _layers.AddRange(backToFront);
        if (!_layers.Contains("Default")) _layers.Insert(0, "Default");
        version++;
    }

    /// <summary>Drawing rank of a layer name; unknown names draw with "Default".</summary>
    public static int Rank(string? name)
    {
        if (name == null) return _layers.IndexOf("Default");
        int i = _layers.IndexOf(name);
        return i >= 0 ? i : _layers.IndexOf("Default");
    }

    public static IReadOnlyList<string> names => _layers;
}
