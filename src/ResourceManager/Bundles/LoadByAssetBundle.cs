/*
 * Turns asset and scene names into bundle names through the manifest, opens those bundles in an
 * ABCacheMgr, and delivers the outcome to the caller's AssetCache or SceneCache. A synchronous
 * load finishes inside the call. An asynchronous one waits first for the bundle, which moves
 * forward in Update, and then for the request made on that bundle. References taken on the way in
 * are given back through the matching unload method, which resolves the same name again. Bundle
 * state lives in m_abCacheMgr; the group and local-file tables are filled on first use and kept.
 */
using Delve.Engine.Assets;
using Delve.Engine.Bundles;
using Delve.Engine.Diagnostics;
using Delve.Engine.Objects;
using Delve.Engine.Scenes;

namespace ResourceManager;

/// <summary>The bundle load mode: assets and scenes come from bundles opened with their whole dependency closure.</summary>
public sealed class LoadByAssetBundle : ILoadLogic
{
    public readonly ABCacheMgr m_abCacheMgr;
    public readonly IABManifest? m_abManifest;
    /// <summary>
    /// Null until the first group lookup. A missing config leaves it empty rather than null, so the
    /// file is not read again.
    /// </summary>
    public Dictionary<string, string>? dict_abName_2_groupName;
    public Dictionary<string, bool>? m_abInLocal;

    public LoadByAssetBundle(IFileManager fileManager)
    {
        ArgumentNullException.ThrowIfNull(fileManager);
        m_abManifest = fileManager.GetABManifest();
        m_abCacheMgr = new ABCacheMgr(m_abManifest, fileManager);
    }

    /// <summary>
    /// The bundle is requested before the handle is examined, so addAbRef is passed on even when
    /// the asset is already loaded or loading.
    /// </summary>
    public void LoadAsset(string assetName, Type type, AssetCache cache, bool async, bool addAbRef)
    {
        // Without a manifest every asset counts as unknown.
        var bundleName = m_abManifest?.GetAssetABName(assetName);
        var abCache = bundleName is null ? null : m_abCacheMgr.LoadAssetBundle(bundleName, async, addAbRef);
        var config = LoadGlobal.config ?? cache.m_owner?.m_config;
        var inBundle = config is { loadAssetWithSuffix: true } || m_abManifest is null ? assetName : m_abManifest.GetAssetPath(assetName);
        // The prefix is joined without a separator, so it must bring its own: "Assets/Res/" with
        // "ui/a.prefab" gives "Assets/Res/ui/a.prefab", while a name already starting with
        // "Assets/" stays as it is.
        var path = inBundle.StartsWith("Assets/", StringComparison.Ordinal) ? inBundle : (config?.assetRelativePath ?? string.Empty) + inBundle;

        if (abCache is null)
        {
            // An unknown asset or bundle still finishes the handle, with null, so nothing is left
            // waiting on it.
            cache.SetDone(null);
            return;
        }
        if (async)
        {
            // isDone covers the whole closure, not just this bundle's own open, so the asset is
            // not requested before its dependencies have been dealt with.
            if (abCache.isDone) LoadAssetAsyncImpl(cache, abCache.ab, path, type);
            else abCache.AddFinishLoad(ab => LoadAssetAsyncImpl(cache, ab, path, type));
            return;
        }
        if (cache.isDone) return;
        // An asynchronous request is already running for this handle; it is turned into a
        // synchronous one instead of loading the asset a second time.
        if (cache.loadAsync is not null)
        {
            cache.Async2SyncLoad();
            return;
        }
        // The synchronous open above has already marked the bundle done, so a null here means it
        // did not open, not that it is still pending.
        var bundle = abCache.ab;
        if (bundle is null)
        {
            ResLog.LogError(string.Format("资源加载时找不到ab包 asset={0}", path));
            cache.SetDone(null);
            return;
        }
        cache.SetDone(cache.loadSubAssets ? bundle.LoadAssetWithSubAssets(path, type) : bundle.LoadAsset(path, type));
    }

    /// <summary>Starts the asynchronous load of an asset from an opened bundle; a second start for the same handle does nothing.</summary>
    public static void LoadAssetAsyncImpl(AssetCache cache, AssetBundle? ab, string assetPath, Type type)
    {
        // Two loads issued while the bundle is opening each queue a callback; the second one to
        // run stops here.
        if (cache.isDone || cache.loadAsync is not null) return;
        // A bundle closed while loads were waiting on it calls them with null, so this is reached
        // by more than failed opens.
        if (ab is null || !ab.IsOpen)
        {
            ResLog.LogError(string.Format("资源加载时找不到ab包 asset={0}", assetPath));
            cache.SetDone(null);
            return;
        }
        var request = cache.loadSubAssets ? ab.LoadAssetWithSubAssetsAsync(assetPath, type) : ab.LoadAssetAsync(assetPath, type);
        if (request.IsDone)
        {
            cache.SetDone(Result(cache, request));
            return;
        }
        cache.loadAsync = request;
        // Pooling reuses the same object, so a reference to the handle cannot tell an old load
        // from a new one; the captured number can.
        var generation = cache.m_generation;
        request.Completed += _ =>
        {
            // The handle may have gone back to the pool (and out again) or been finished synchronously meanwhile.
            if (cache.assetPath is null || cache.m_generation != generation || cache.isDone || !ReferenceEquals(cache.loadAsync, request)) return;
            cache.SetDone(Result(cache, request));
        };
    }

    /// <summary>
    /// Must branch on loadSubAssets just as the request did; LoadAgent casts the sub-asset result
    /// to an array.
    /// </summary>
    private static object? Result(AssetCache cache, AssetLoadRequest request) => cache.loadSubAssets ? request.AllAssets : request.Asset;

    /// <summary>
    /// Gives back one reference on each bundle of the closure, so call it once per load made with
    /// addAbRef.
    /// </summary>
    public void UnLoadAsset(string assetName)
    {
        if (m_abManifest is null || !m_abManifest.IsAssetExist(assetName)) return;
        var bundle = m_abManifest.GetAssetABName(assetName);
        if (bundle is not null) m_abCacheMgr.UnLoadAB(bundle);
    }

    public ABCache? LoadSceneAB(string scenePath, bool async, bool addAbRef)
    {
        var bundle = m_abManifest?.GetSceneABName(scenePath);
        return bundle is null ? null : m_abCacheMgr.LoadAssetBundle(bundle, async, addAbRef);
    }

    /// <summary>
    /// False means the bundle is unknown and the scene handle was not touched. With onlyWarmup the
    /// bundle is opened but the handle is not told to load.
    /// </summary>
    public bool LoadScene(string assetName, SceneLoadMode mode, SceneCache cache, bool addAbRef, bool onlyWarmup)
    {
        var abCache = LoadSceneAB(assetName, false, addAbRef);
        if (abCache is null) return false;
        if (!onlyWarmup) cache.LoadScene(false, mode);
        return true;
    }

    public bool LoadSceneAsync(string assetName, SceneLoadMode mode, SceneCache cache, bool addAbRef, bool onlyWarmup)
    {
        var abCache = LoadSceneAB(assetName, true, addAbRef);
        if (abCache is null) return false;
        if (onlyWarmup) return true;
        // The bundle argument is ignored: Step serves only as the signal that the open has ended,
        // and it also runs with null.
        void Step(AssetBundle? _)
        {
            // A scene released while its bundle opened is not loaded any more, but its waiting callbacks still run.
            if (cache.refCnt <= 0) cache.SetDone();
            else cache.LoadScene(true, mode);
        }
        if (abCache.isDone) Step(abCache.ab);
        else abCache.AddFinishLoad(Step);
        // True says the load was accepted, not that the scene is ready.
        return true;
    }

    public void UnLoadScene(string assetName)
    {
        var bundle = m_abManifest?.GetSceneABName(assetName);
        if (bundle is not null) m_abCacheMgr.UnLoadAB(bundle);
    }

    public bool IsAssetExist(string assetName) => m_abManifest?.IsAssetExist(assetName) ?? false;

    public void Update() => m_abCacheMgr.Update();

    public void Release() => m_abCacheMgr.Release();

    public bool IsCanRelease() => m_abCacheMgr.IsCanRelease();

    /// <summary>The preload behind <see cref="ResMgr.PreLoadAssetBundleAsync"/>.</summary>
    public void LoadAssetBundleAsync(string abName, Action<AssetBundle?>? finish)
    {
        // Takes a reference even when finish is null, so each successful preload needs its own
        // UnLoadAssetBundle.
        var cache = m_abCacheMgr.LoadAssetBundle(abName, true, true);
        if (finish is null) return;
        if (cache is null) finish(null);
        else if (cache.isDone) finish(cache.ab);
        else cache.AddFinishLoad(finish);
    }

    public void UnLoadAssetBundle(string abName) => m_abCacheMgr.UnLoadAB(abName);

    /// <summary>
    /// Hands out the live table, which changes as bundles open and close; do not load or unload
    /// while enumerating it.
    /// </summary>
    public Dictionary<string, ABCache> GetAllAbCache() => m_abCacheMgr.m_abCache;

    public bool IsAbInLocal(string abName)
    {
        m_abInLocal ??= new Dictionary<string, bool>(StringComparer.Ordinal);
        // The first answer for a name is kept, so the file is looked up only once.
        if (m_abInLocal.TryGetValue(abName, out var local)) return local;
        local = ResMgr.IsFileExist(abName);
        m_abInLocal[abName] = local;
        return local;
    }

    public string GetAssetABGroupName(string assetName)
    {
        if (m_abManifest is null || !m_abManifest.IsAssetExist(assetName)) return "default";
        var bundle = m_abManifest.GetAssetABName(assetName);
        if (bundle is null) return "default";
        if (dict_abName_2_groupName is null)
        {
            dict_abName_2_groupName = new Dictionary<string, string>(StringComparer.Ordinal);
            var text = ResMgr.LoadFileAllText("group_config.json");
            var config = string.IsNullOrEmpty(text) ? null : SerializeHelper.FromJson<TarvexGroupConfig>(text);
            if (config is null)
            {
                Log.Info("file not exist");
            }
            else
            {
                foreach (var group in config.groups ?? [])
                {
                    if (group?.name is null) continue;
                    foreach (var item in group.items ?? [])
                    {
                        // A bundle listed twice keeps the last group: under "g1" and then "g2" it
                        // ends as "g2".
                        if (item?.f is not null) dict_abName_2_groupName[item.f] = group.name;
                    }
                }
            }
        }
        // A bundle whose file already exists reports "default" even when the config puts it in a
        // group.
        if (!dict_abName_2_groupName.TryGetValue(bundle, out var name) || IsAbInLocal(bundle)) return "default";
        return name;
    }
}
