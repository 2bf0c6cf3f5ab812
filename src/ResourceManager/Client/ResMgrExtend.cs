using Delve.Engine.Objects;

namespace ResourceManager;

public static partial class ResMgrExtend
{
    /// <summary>Replaces the resource logger's error sink.</summary>
    public static void SetLoadAssetError(Action<string>? logError) => ResLog.s_logError = logError;

    /// <summary>Adds one reference to the asset's handle (any kind); logs an error when there is none.</summary>
    public static void AddRef(string asset)
    {
        var cache = LoadGlobal.loadManager?.GetAssetCache(asset);
        if (cache is null)
        {
            ResLog.LogError("调用AddRef时资源并没有加载 " + asset);
            return;
        }
        cache.AddRef();
    }

    /// <summary>Drops one reference; at zero the asset goes on the unload list with the grace time. Nothing without a handle.</summary>
    public static void SubRef(string asset)
    {
        var manager = LoadGlobal.loadManager;
        var cache = manager?.GetAssetCache(asset);
        if (cache is null) return;
        if (cache.SubRef(1)) manager!.AddToUnLoadList(asset, cache, false);
    }

    /// <summary>Loads the template and stamps its child at <paramref name="child"/> so that copies of it count on the template.</summary>
    public static EngineObject? LoadPrefabChild(string asset, string child)
    {
        var manager = LoadGlobal.loadManager ?? throw new InvalidOperationException("The resource manager is not initialised.");
        var template = manager.LoadAsset(asset, LoadManager.GOType).asset as SceneObject;
        return AddChildRef(template, child, asset);
    }

    /// <summary>Asynchronous form of <see cref="LoadPrefabChild"/>.</summary>
    public static void LoadPrefabChildAsync(string asset, string child, LoadFinishCall cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        ResMgr.LoadAssetAsync(asset, LoadManager.GOType, value => cb(AddChildRef(value as SceneObject, child, asset)));
    }

    /// <summary>Gives the child at <paramref name="child"/> below the template a <see cref="GameObjectRef"/> on <paramref name="asset"/>.</summary>
    public static EngineObject? AddChildRef(SceneObject? prefabs, string child, string asset)
    {
        if (prefabs is null)
        {
            ResLog.LogError("LoadPrefabChild失败 " + asset + " " + child);
            return null;
        }
        var target = prefabs.FindChild(child);
        if (target is null) return null;
        var goRef = target.GetComponent<GameObjectRef>() ?? target.AddComponent<GameObjectRef>();
        goRef.prefabPath = asset;
        return target;
    }
}
