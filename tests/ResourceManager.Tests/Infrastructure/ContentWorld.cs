using Delve.Engine.Async;
using Delve.Engine.Diagnostics;
using Delve.Engine.Platform;
using Delve.Testing;
using ResourceManager;

namespace ResourceManager.Tests.Infrastructure;

/// <summary>
/// A headless world with real bundles in its streaming-assets folder and the "_ab_info.json" that lists them.
/// Bundles are added before <see cref="Init"/>; the resource manager's state is torn down on dispose.
/// </summary>
public sealed class ContentWorld : IDisposable
{
    private readonly List<ABManifestFile.Item> _items = [];
    private readonly string _savedGameData = DownloadHelper.PersistenDataPath;

    public ContentWorld()
    {
        World = new TestWorld();
        // The download folder the manager searches first lies in this world, not wherever the class was first touched.
        DownloadHelper.PersistenDataPath = PathJoin.Join(AppEnvironment.PersistentDataPath, "_game_data_");
        ResLog.ResetSinks();
        ObjectPool.Release();
    }

    public TestWorld World { get; }

    public CaptureLogSink Log => World.Log;

    public string Streaming => AppEnvironment.StreamingAssetsPath;

    public ResMgr.InitConfig Config { get; private set; } = new();

    /// <summary>Writes a bundle named <paramref name="name"/> whose entries <paramref name="fill"/> adds, and lists it.</summary>
    public ContentWorld Bundle(string name, Action<TestBundle> fill, params string[] deps)
    {
        var bundle = new TestBundle(name);
        foreach (var d in deps) bundle.DependsOn(d);
        fill(bundle);
        var bytes = bundle.ToArray();
        World.Folder.Write(Path.Combine("streaming", name), bytes);
        var paths = Delve.Engine.Bundles.AssetBundle.Open(Path.Combine(Streaming, name))!;
        var names = paths.GetAssetPaths().Concat(paths.GetScenePaths()).ToArray();
        paths.Close(false);
        _items.Add(new ABManifestFile.Item { assetBundleName = name, assetNames = names, depAbs = deps });
        return this;
    }

    public void WriteManifest() =>
        File.WriteAllText(Path.Combine(Streaming, "_ab_info.json"), SerializeHelper.ToJson(new ABManifestFile { items = _items.ToArray() }));

    public void Init(LoadType type = LoadType.AssetBundle, Action<ResMgr.InitConfig>? configure = null)
    {
        WriteManifest();
        Config = new ResMgr.InitConfig();
        configure?.Invoke(Config);
        ResMgr.Init(type, Config);
    }

    public LoadManager Manager => LoadGlobal.loadManager!;

    public ABCacheMgr Bundles => ((LoadByAssetBundle)Manager.m_loadLogic!).m_abCacheMgr;

    public int BundleRef(string name) => Bundles.m_abCache.TryGetValue(name, out var c) ? c.refCnt : -1;

    public AssetCache? Handle(string asset) => Manager.GetAssetCache(asset);

    /// <summary>Advances the clock to <paramref name="seconds"/> since start-up (one frame of that length).</summary>
    public void StepTo(double seconds)
    {
        var delta = seconds - World.Time.Now;
        World.FrameSeconds = (float)Math.Max(delta, 0);
        World.Step();
        World.FrameSeconds = 1f / 60f;
    }

    public void Step(int frames = 1) => World.Step(frames);

    public int Count(string text, LogLevel? level = null) => Log.Messages(level).Count(m => m.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        LoadGlobal.Release();
        FrameDelayedWork.DelayFrames = 1;
        ObjectPool.Release();
        ResLog.ResetSinks();
        DownloadHelper.PersistenDataPath = _savedGameData;
        World.Dispose();
    }
}
