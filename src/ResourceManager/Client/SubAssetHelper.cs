/*
 * Indexes an array of loaded objects by exact, case-sensitive name once, at construction, and
 * answers lookups from that table.
 */
using Delve.Engine.Objects;

namespace ResourceManager;

/// <summary>Sub-assets of one asset by name.</summary>
public sealed class SubAssetHelper
{
    public readonly Dictionary<string, EngineObject> m_map = new(StringComparer.Ordinal);

    public SubAssetHelper(EngineObject[]? objs)
    {
        if (objs is null) return;
        foreach (var o in objs)
        {
            if (o is null) continue;
            // The first object with a given name wins; later ones are logged and left out.
            if (!m_map.TryAdd(o.Name, o)) ResLog.LogError("SubAsset名字重复 " + o.Name);
        }
    }

    public EngineObject? GetSubAsset(string subName)
    {
        if (subName is not null && m_map.TryGetValue(subName, out var o)) return o;
        ResLog.LogError("找不到subAsset " + subName);
        return null;
    }
}
