/*
 * Counts each load by asset name in assetRefMap before forwarding it to ResMgr, and lets an unload
 * through only while that count is above zero. UnLoadAsset gives back one reference; Free gives
 * back the rest in bulk. Sub-asset loads share the same counts and keep their name table in
 * subAssetMgr, so later requests are answered without loading again.
 */
using Delve.Engine.Objects;

namespace ResourceManager;

/// <summary>An owner's book of the assets it loaded, so it can release exactly what it took; also sub-assets by name.</summary>
public sealed class LoadAgent
{
    public readonly Dictionary<string, int> assetRefMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, SubAssetHelper> subAssetMgr = new(StringComparer.Ordinal);

    public EngineObject? LoadAsset(string asset, Type type)
    {
        // Counted before the result is known, so a load that returns null is on the book too.
        AddRef(asset, type);
        return ResMgr.LoadAsset(asset, type);
    }

    public void LoadAssetAsync(string asset, Type type, LoadFinishCall? loadFinish)
    {
        AddRef(asset, type);
        ResMgr.LoadAssetAsync(asset, type, loadFinish);
    }

    public LoadAssetOperation LoadAssetCoroutine(string asset, Type type)
    {
        AddRef(asset, type);
        return new LoadAssetOperation(asset, type);
    }

    public void UnLoadAsset(string asset, bool freeWhenNoUsed = false)
    {
        if (SubRef(asset)) ResMgr.UnLoadAsset(asset, freeWhenNoUsed, 1, null);
    }

    public EngineObject? LoadSubAsset(string asset, string subasset, Type type)
    {
        // A stored table answers without adding a reference; repeated sub-asset requests therefore
        // need just one unload.
        if (subAssetMgr.TryGetValue(asset, out var helper)) return helper.GetSubAsset(subasset);
        AddRef(asset, type);
        var all = ResMgr.LoadAssetAll(asset, type);
        return CreateSubAsset(asset, all).GetSubAsset(subasset);
    }

    public void LoadSubAssetAsync(string asset, string subasset, Type type, LoadFinishCall loadFinish)
    {
        ArgumentNullException.ThrowIfNull(loadFinish);
        if (subAssetMgr.TryGetValue(asset, out var helper))
        {
            loadFinish(helper.GetSubAsset(subasset));
            return;
        }
        AddRef(asset, type);
        // Calls made before the first one completes each count a reference, but CreateSubAsset
        // keeps the table of whichever finishes first.
        ResMgr.LoadAssetAllAsync(asset, type, value => loadFinish(CreateSubAsset(asset, value).GetSubAsset(subasset)));
    }

    public SubAssetHelper CreateSubAsset(string assetFile, object? assets)
    {
        if (subAssetMgr.TryGetValue(assetFile, out var existing)) return existing;
        // Anything other than an EngineObject array, null included, gives an empty table that is
        // stored all the same.
        var helper = new SubAssetHelper(assets as EngineObject[]);
        subAssetMgr[assetFile] = helper;
        return helper;
    }

    /// <summary>Releases every reference this agent holds, one call per asset.</summary>
    public void Free(bool freeWhenNoUsed = false)
    {
        var manager = LoadGlobal.loadManager;
        // Without a manager the counts stay in place.
        if (manager is null) return;
        foreach (var (asset, count) in assetRefMap) manager.UnLoadAsset(asset, freeWhenNoUsed, count, null);
        assetRefMap.Clear();
    }

    public void AddRef(string asset, Type type)
    {
        assetRefMap[asset] = assetRefMap.GetValueOrDefault(asset) + 1;
    }

    public bool SubRef(string asset)
    {
        if (!assetRefMap.TryGetValue(asset, out var count)) return false;
        if (count <= 0)
        {
            ResLog.LogWarning("LoadAgent 释放资源有误，引用次数小于0 " + asset);
            return false;
        }
        // The entry stays at zero: after two loads the count goes 2, 1, 0, and a third release is
        // refused with a warning.
        assetRefMap[asset] = count - 1;
        return true;
    }
}
