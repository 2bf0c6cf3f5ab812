using Delve.Engine.Assets;
using Delve.Engine.Bundles;
using Delve.Engine.Objects;
using Delve.Engine.Scenes;

namespace ResourceManager;

/// <summary>
/// The static facade of the resource manager: start and stop, asset and scene loads and releases, bundle preloads,
/// whole-file reads. Every operation except <see cref="Init"/>, <see cref="Close"/> and <see cref="CloseAsync"/> needs a
/// running manager. Main thread only.
/// </summary>
public static partial class ResMgr
{
    /// <summary>Starts (or restarts) the manager; defaults are written back into <paramref name="config"/>.</summary>
    /// <exception cref="NotSupportedException">The editor-only mode <see cref="LoadType.AssetDataBase"/>; nothing stays initialised.</exception>
    public static void Init(LoadType loadType, InitConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        DownloadHelper.Init();
        if (string.IsNullOrEmpty(config.fileSearchPath)) config.fileSearchPath = DownloadHelper.GetDownloadPathDefault();
        if (string.IsNullOrEmpty(config.fileDownLoadPath)) config.fileDownLoadPath = config.fileSearchPath;
        LoadGlobal.Release();
        var relative = (config.assetRelativePath ?? string.Empty).Replace('\\', '/');
        if (!relative.EndsWith('/')) relative += "/";
        config.assetRelativePath = relative;

        var driverObject = new SceneObject("ResMgr");
        var driver = driverObject.AddComponent<ResMgrMono>();
        driver.AddUpdate(Update);
        LoadGlobal.nextFrameCallMgr = new NextFrameCallMgr();
        LoadGlobal.config = config;
        try
        {
            var fileManager = new FileManager(loadType, config);
            LoadGlobal.fileManager = fileManager;
            _ = new LoadManager(loadType, fileManager, config);
        }
        catch
        {
            // A refused start must not leave a driver whose per-frame entry reaches a half-built manager.
            if (LoadGlobal.fileManager is null) LoadGlobal.fileManager = new NullFileManager();
            LoadGlobal.Release();
            throw;
        }
    }

    /// <summary>The per-frame entry: next-frame calls, then the load manager's step.</summary>
    public static void Update()
    {
        LoadGlobal.nextFrameCallMgr?.Update();
        LoadGlobal.loadManager?.Update();
    }

    /// <summary>
    /// Releases everything once nothing has been loading for two consecutive frames, then calls <paramref name="finish"/>.
    /// A release that comes first (a second <see cref="Init"/>, quitting) calls it after that release instead.
    /// </summary>
    public static void Close(Action? finish = null) => ResMgrMono.BeginRelease(finish);

    /// <summary>As <see cref="Close"/>; the task completes after the release.</summary>
    public static async Task CloseAsync()
    {
        var done = false;
        Close(() => done = true);
        while (!done) await Task.Delay(1).ConfigureAwait(true);
    }

    private static LoadManager Manager => LoadGlobal.loadManager ?? throw new InvalidOperationException("The resource manager is not initialised: call ResMgr.Init first.");

    private static IFileManager Files => LoadGlobal.fileManager ?? throw new InvalidOperationException("The resource manager is not initialised: call ResMgr.Init first.");

    public static void PreLoadAssetBundleAsync(string abName, Action<AssetBundle?>? finish = null) => Manager.PreLoadAssetBundleAsync(abName, finish);

    public static void UnLoadAssetBundle(string abName) => Manager.UnLoadAssetBundle(abName);

    /// <summary>Synchronous load of the main asset; counts one reference (none for a template handle).</summary>
    public static EngineObject? LoadAsset(string asset, Type type) => Manager.LoadAsset(asset, type).asset as EngineObject;

    /// <summary>Synchronous load of the asset with its sub-assets; counts one reference.</summary>
    public static EngineObject[]? LoadAssetAll(string asset, Type type) => Manager.LoadAsset(asset, type, true).asset as EngineObject[];

    public static TextAsset? LoadTextAsset(string asset, bool unloadNextFrame = true) => Manager.LoadTextAsset(asset, unloadNextFrame);

    public static void LoadAssetAsync(string asset, Type type, LoadFinishCall? loadFinish) => Manager.LoadAssetAsync(asset, type, loadFinish);

    public static void LoadAssetAllAsync(string asset, Type type, LoadFinishCall? loadFinish) => Manager.LoadAssetAsync(asset, type, loadFinish, true);

    public static void UnLoadAsset(string asset, bool freeWhenNoUsed = false, int subRefCnt = 1, LoadFinishCall? call = null)
        => Manager.UnLoadAsset(asset, freeWhenNoUsed, subRefCnt, call);

    public static void LoadScene(string scene, SceneLoadMode mode = SceneLoadMode.Single, bool onlyWarmup = false) => Manager.LoadScene(scene, mode, onlyWarmup);

    public static ISceneCache LoadSceneAsync(string scene, SceneLoadMode mode = SceneLoadMode.Single, bool onlyWarmup = false) => Manager.LoadSceneAsync(scene, mode, onlyWarmup);

    public static void UnLoadScene(string scene, Action? cb = null) => Manager.UnLoadSceneAsync(scene, cb);

    public static void UnloadNoRefAssets() => Manager.UnloadNoRefAssets();

    public static bool IsAssetExist(string asset) => Manager.m_loadLogic?.IsAssetExist(asset) ?? false;

    /// <summary>The asset of an existing, finished handle; counts nothing and starts nothing.</summary>
    public static EngineObject? TryGetLoadedAsset(string asset)
    {
        var cache = Manager.GetAssetCache(asset);
        return cache is { isDone: true } ? cache.asset as EngineObject : null;
    }

    public static void AddFolder(string path, bool prior = true) => Files.AddFolder(path, prior);

    public static bool IsFileExist(string file) => Files.IsFileExist(file);
}
