using System.Globalization;
using Delve.Engine.Assets;
using Delve.Engine.Bundles;
using Delve.Engine.Frame;
using Delve.Engine.Objects;
using Delve.Engine.Scenes;

namespace ResourceManager;

/// <summary>
/// Keeps one handle per asset and per scene, counts references on them, hands new loads to the load logic, delivers
/// completion callbacks, and unloads an asset a grace time after its last reference is dropped. Main thread only.
/// </summary>
public sealed partial class LoadManager : ILoadManager
{
    public readonly Dictionary<string, AssetCache> m_assetCache = new(StringComparer.Ordinal);
    public readonly Dictionary<string, SceneCache> m_sceneCache = new(StringComparer.Ordinal);
    /// <summary>Asset name to unload time (seconds of real time since start-up; 0 = next sweep).</summary>
    public readonly Dictionary<string, float> m_assetWillUnLoadMap = new(StringComparer.Ordinal);
    public readonly List<string> m_tempList = [];
    public readonly ObjectPool<AssetCache> m_pool;
    public readonly ILoadLogic? m_loadLogic;
    public readonly ResMgr.InitConfig m_config;
    /// <summary>The engine's object-template type.</summary>
    public static readonly Type GOType = typeof(SceneObject);
    public readonly LoadType m_loadType;

    // The queue of the run this manager belongs to; a completion after a release must not reach a later run's queue.
    internal readonly NextFrameCallMgr m_nextFrameCallMgr;

    /// <summary>Creates the manager and its load logic and stores itself as the process-wide load manager.</summary>
    /// <exception cref="NotSupportedException">"非编辑器模式不能使用 LoadType.AssetDataBase".</exception>
    public LoadManager(LoadType loadType, IFileManager fileManager, ResMgr.InitConfig config)
    {
        ArgumentNullException.ThrowIfNull(fileManager);
        ArgumentNullException.ThrowIfNull(config);
        m_pool = new ObjectPool<AssetCache>(1);
        m_loadType = loadType;
        m_config = config;
        m_nextFrameCallMgr = LoadGlobal.nextFrameCallMgr ?? new NextFrameCallMgr();
        LoadGlobal.loadManager = this;
        m_loadLogic = loadType switch
        {
            LoadType.AssetBundle => new LoadByAssetBundle(fileManager),
            LoadType.Resources => new LoadLogicByResources(config),
            LoadType.AssetDataBase => throw new NotSupportedException("非编辑器模式不能使用 LoadType.AssetDataBase"),
            _ => throw new ArgumentOutOfRangeException(nameof(loadType), loadType, "unknown load type"),
        };
        fileManager.SetAssetExistFun(m_loadLogic.IsAssetExist);
    }

    /// <summary>True after <see cref="Release"/>: late completions of this run are dropped.</summary>
    public bool IsReleased { get; private set; }

    public bool IsAssetBundleMode => m_loadType == LoadType.AssetBundle;

    public AssetCache LoadAsset(string assetName, Type type, bool loadSubAssets = false) => LoadAssetImpl(assetName, type, false, loadSubAssets);

    public AssetCache LoadAssetAsync(string assetName, Type type, LoadFinishCall? finishCall, bool loadSubAssets = false)
    {
        var cache = LoadAssetImpl(assetName, type, true, loadSubAssets);
        if (finishCall is not null) cache.AddFinishCall(finishCall);
        return cache;
    }

    public TextAsset? LoadTextAsset(string assetName, bool unloadNextFrame = true)
    {
        var cache = LoadAssetImpl(assetName, typeof(TextAsset), false, false);
        if (unloadNextFrame) m_nextFrameCallMgr.AddCallNextFrame(_ => UnloadTextAsset(assetName), null);
        return cache.asset as TextAsset;
    }

    public void UnloadTextAsset(string name) => UnLoadAsset(name, false, 1, null);

    private AssetCache LoadAssetImpl(string assetName, Type type, bool async, bool loadSubAssets)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(type);
        var addAbRef = false;
        if (!m_assetCache.TryGetValue(assetName, out var cache))
        {
            cache = m_pool.Get();
            cache.assetPath = assetName;
            cache.loadSubAssets = loadSubAssets;
            cache.m_owner = this;
            cache.useGoRef = m_config.autoUnloadPrefab && type == GOType && m_loadType == LoadType.AssetBundle;
            m_assetCache.Add(assetName, cache);
            addAbRef = true;
        }
        if (!cache.useGoRef) cache.refCnt++;
        if (cache.isDone) return cache;
        if (cache.loadAsync is null) m_loadLogic!.LoadAsset(assetName, type, cache, async, addAbRef);
        else if (!async) cache.Async2SyncLoad();
        return cache;
    }

    public void UnLoadAsset(string assetName, bool needFreeAsset = false, int subRefCnt = 1, LoadFinishCall? call = null)
    {
        if (assetName is null || !m_assetCache.TryGetValue(assetName, out var cache)) return;
        if (!cache.useGoRef && cache.SubRef(subRefCnt))
        {
            AddToUnLoadList(assetName, cache, needFreeAsset);
            return;
        }
        if (call is not null) cache.RemoveFinishCall(call);
    }

    public void UnloadNoRefAssets()
    {
        foreach (var (name, cache) in m_assetCache)
        {
            if (cache.refCnt == 0) AddToUnLoadList(name, cache, true);
        }
    }

    /// <summary>Lists the asset for unloading; an entry is never re-armed, and a loading asset always waits the full grace time.</summary>
    public void AddToUnLoadList(string assetName, AssetCache assetCache, bool unloadImmeditely)
    {
        var time = assetCache.isDone && (unloadImmeditely || m_config.freeNoUsedAssetTime == 0)
            ? 0f
            : Clock.RealtimeSinceStartup + m_config.freeNoUsedAssetTime;
        m_assetWillUnLoadMap.TryAdd(assetName, time);
    }

    /// <summary>The per-frame step: the load logic's step, then the delayed-unload sweep.</summary>
    public void Update()
    {
        if (IsReleased) return;
        m_loadLogic?.Update();
        if (m_assetWillUnLoadMap.Count == 0) return;
        var now = Clock.RealtimeSinceStartup;
        foreach (var (name, time) in m_assetWillUnLoadMap)
        {
            if (!m_assetCache.TryGetValue(name, out var cache))
            {
                ResLog.LogError(string.Format(CultureInfo.InvariantCulture, "LoadManager unload的资源找不到 name=[{0}, {1}]", name, time));
                m_tempList.Add(name);
                continue;
            }
            if (time > now || !cache.isDone) continue;
            if (cache.refCnt <= 0)
            {
                m_loadLogic?.UnLoadAsset(name);
                m_assetCache.Remove(name);
                m_pool.Release(cache);
            }
            m_tempList.Add(name);
        }
        foreach (var name in m_tempList) m_assetWillUnLoadMap.Remove(name);
        m_tempList.Clear();
    }

    public AssetCache? GetAssetCache(string assetName) => assetName is not null && m_assetCache.TryGetValue(assetName, out var c) ? c : null;

    public bool TryGetAssetCache(string assetName, out AssetCache? cache)
    {
        cache = GetAssetCache(assetName);
        return cache is not null;
    }

    /// <summary>Every asset handle is done and the load logic has nothing pending.</summary>
    public bool IsCanRelease()
    {
        foreach (var cache in m_assetCache.Values)
        {
            if (!cache.isDone) return false;
        }
        return m_loadLogic?.IsCanRelease() ?? true;
    }

    public void Release()
    {
        IsReleased = true;
        m_loadLogic?.Release();
    }

    public string GetAssetABGroupName(string assetName) => m_loadLogic?.GetAssetABGroupName(assetName) ?? string.Empty;

    public void PreLoadAssetBundleAsync(string abName, Action<AssetBundle?>? finish)
    {
        if (m_loadLogic is LoadByAssetBundle bundles) bundles.LoadAssetBundleAsync(abName, finish);
    }

    public void UnLoadAssetBundle(string abName)
    {
        if (m_loadLogic is LoadByAssetBundle bundles) bundles.m_abCacheMgr.UnLoadAB(abName);
    }
}
