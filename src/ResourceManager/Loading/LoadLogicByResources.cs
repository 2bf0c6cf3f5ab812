/*
 * Serves asset loads from BuiltinResources and completes the handle at once, on the next frame or
 * when the engine's request finishes. It keeps no counts of its own, so the unload, update and
 * release steps are empty. Both scene methods return false, which makes LoadManager load the scene
 * through its handle.
 */
using Delve.Engine.Assets;
using Delve.Engine.Scenes;

namespace ResourceManager;

/// <summary>The built-in resources load mode: assets come from the engine's built-in resources folder; scenes load by name.</summary>
public sealed class LoadLogicByResources : ILoadLogic
{
    public readonly ResMgr.InitConfig config;

    public LoadLogicByResources(ResMgr.InitConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        this.config = config;
    }

    /// <summary>The path in the built-in resources folder: without extension when names carry one.</summary>
    public string GetFileName(string assetName) => config.loadAssetWithSuffix ? FileHelper.WithoutNameExtension(assetName) : assetName;

    public void LoadAsset(string assetName, Type type, AssetCache cache, bool async, bool addAbRef)
    {
        var path = GetFileName(assetName);
        if (cache.loadSubAssets)
        {
            // Sub-assets are loaded in a blocking call even when async is true; only SetDone is
            // put off to the next frame.
            var all = BuiltinResources.LoadAll(path, type);
            if (!async) cache.SetDone(all);
            else cache.m_owner?.m_nextFrameCallMgr.AddCallNextFrame(cache.SetDone, all);
            return;
        }
        if (!async)
        {
            cache.SetDone(BuiltinResources.Load(path, type));
            return;
        }
        var request = BuiltinResources.LoadAsync(path, type);
        // While this is set, LoadManager starts no second request for the asset; a synchronous
        // load goes to Async2SyncLoad instead.
        cache.loadAsync = request;
        if (request.IsDone)
        {
            cache.loadAsync = null;
            cache.SetDone(request.Asset);
            return;
        }
        // LoadManager pools its handles, so this one may serve another asset when the request
        // completes; the checks below drop such a stale completion.
        var generation = cache.m_generation;
        request.Completed += _ =>
        {
            if (cache.assetPath is null || cache.m_generation != generation || cache.isDone || !ReferenceEquals(cache.loadAsync, request)) return;
            cache.SetDone(request.Asset);
        };
    }

    public void UnLoadAsset(string assetName)
    {
    }

    public bool LoadScene(string assetName, SceneLoadMode mode, SceneCache cache, bool addAbRef, bool onlyWarmup) => false;

    public bool LoadSceneAsync(string assetName, SceneLoadMode mode, SceneCache cache, bool addAbRef, bool onlyWarmup) => false;

    public void UnLoadScene(string assetName)
    {
    }

    /// <summary>
    /// Existence is tested by loading the asset, so each call costs a load.
    /// </summary>
    public bool IsAssetExist(string assetName) => BuiltinResources.Load(GetFileName(assetName)) is not null;

    public void Update()
    {
    }

    public void Release()
    {
    }

    /// <summary>
    /// Unfinished requests show on the handles, which LoadManager.IsCanRelease checks itself.
    /// </summary>
    public bool IsCanRelease() => true;

    public string GetAssetABGroupName(string assetName) => "default";
}
