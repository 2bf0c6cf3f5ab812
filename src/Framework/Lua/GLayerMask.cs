using Delve.Engine.Objects;

namespace Framework.Lua;

/// <summary>
/// A cache of the engine's 32 layer names, so scripts can resolve layer names without asking the
/// engine each time. Empty until <see cref="Synchronize"/> runs; nothing in the system calls it.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class GLayerMask
{
    private static readonly Dictionary<int, string> m_DicLayerToName = [];
    private static readonly Dictionary<string, int> m_DicNameToLayer = new(StringComparer.Ordinal);

    /// <summary>
    /// Refills the cache from the engine, layer 0 to 31 in ascending order, so among layers that share
    /// a name (the empty name of unnamed layers included) the highest index wins. A name that no layer
    /// bears any more keeps its old index.
    /// </summary>
    public static void Synchronize()
    {
        for (var layer = 0; layer < Layers.Count; layer++)
        {
            var name = Layers.NameOf(layer) ?? "";
            m_DicLayerToName[layer] = name;
            m_DicNameToLayer[name] = layer;
        }
    }

    /// <summary>The cached name of <paramref name="layer"/>, or "" when the cache holds none.</summary>
    public static string LayerToName(int layer) => m_DicLayerToName.TryGetValue(layer, out var name) ? name : "";

    /// <summary>The cached index of <paramref name="name"/>, or -1 when the cache holds none.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    public static int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return m_DicNameToLayer.TryGetValue(name, out var layer) ? layer : -1;
    }

    /// <summary>The bitwise OR of <c>1 &lt;&lt; index</c> over the cached names; names not in the cache add nothing.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="layerNames"/> or one of its names is null.</exception>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer != -1) mask |= 1 << layer;
        }
        return mask;
    }
}
