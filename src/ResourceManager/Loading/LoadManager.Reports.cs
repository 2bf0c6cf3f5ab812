/*
 * Builds text snapshots of the asset handles, object pools and bundles for debugging. The reports
 * take no reference and start no load, and the listings are sorted by ordinal name so that two
 * snapshots can be compared line by line.
 */
using System.Text;

namespace ResourceManager;

public sealed partial class LoadManager
{
    public string Debug_GetAllAssetInfo()
    {
        var sb = new StringBuilder();
        // An asset waiting to be unloaded stays in m_assetCache until the sweep in Update, so it
        // counts in both numbers.
        sb.Append("totalAsset=").Append(m_assetCache.Count).Append(" watiToFree=").Append(m_assetWillUnLoadMap.Count).Append('\n');
        foreach (var (name, cache) in m_assetCache.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            sb.Append("asset=").Append(name).Append(" ref=").Append(cache.refCnt).Append(" done=").Append(cache.isDone ? "True" : "False").Append('\n');
        }
        return sb.ToString();
    }

    public string Debug_GetPoolInfo()
    {
        var sb = new StringBuilder();
        sb.Append("poolCnt=").Append(ObjectPool.s_allPool.Count).Append('\n');
        foreach (var (type, weak) in ObjectPool.s_allPool.OrderBy(p => p.Key.FullName, StringComparer.Ordinal))
        {
            // Pools are held weakly, and a collected one is skipped, so poolCnt can exceed the
            // number of lines below it.
            if (!weak.TryGetTarget(out var pool)) continue;
            sb.Append("type=").Append(type.Name).Append("   cnt=").Append(pool.countActive).Append('/').Append(pool.countAll).Append('\n');
        }
        return sb.ToString();
    }

    public string Debug_GetAllAB()
    {
        if (m_loadLogic is not LoadByAssetBundle bundles) return "不是ab模式";
        var map = bundles.GetAllAbCache();
        var sb = new StringBuilder();
        sb.Append("totalAB=").Append(map.Count).Append('\n');
        foreach (var (name, cache) in map.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            sb.Append("asset=").Append(name).Append(" ref=").Append(cache.refCnt).Append(" done=").Append(cache.isDone ? "True" : "False").Append('\n');
        }
        return sb.ToString();
    }

    public string GM_GetTextAsset(string assetName)
    {
        // Zero means either an unknown asset or a handle with no references left that is still
        // waiting for the sweep.
        var refCnt = GetAssetCache(assetName)?.refCnt ?? 0;
        return string.Format("assetName={0} \nrefCnt={1} \ntotalAsset={2} \nwatiToFree={3}", assetName, refCnt, m_assetCache.Count, m_assetWillUnLoadMap.Count);
    }

    /// <summary>
    /// Null in every load mode but the asset bundle one.
    /// </summary>
    public Dictionary<string, ABCache>? Debug_GetAllABCache() => (m_loadLogic as LoadByAssetBundle)?.GetAllAbCache();
}
