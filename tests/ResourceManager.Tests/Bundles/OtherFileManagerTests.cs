/*
 * Runs the load manager on top of a substitute IFileManager to show that bundle loads and packaged
 * files need nothing but the interface. Start initialises the world normally, then swaps in a
 * Forwarding wrapper and a new LoadManager built on it. Calls made through ResMgr afterwards reach
 * the wrapper, which notes bundle opens in Opened and passes them to the real manager. Start must
 * therefore run before the calls under test.
 */
using Delve.Engine.Assets;
using Delve.Engine.Bundles;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Bundles;

/// <summary>The bundle load logic reaches bundles through the file-system interface alone.</summary>
public sealed class OtherFileManagerTests : IDisposable
{
    private readonly ContentWorld _w = new();

    public OtherFileManagerTests()
    {
        _w.Bundle("dep.ab", b => b.Text("Assets/ResourcesAB/Text/d.txt", "D"));
        _w.Bundle("top.ab", b => b.Text("Assets/ResourcesAB/Text/t.txt", "T"), "dep.ab");
    }

    public void Dispose() => _w.Dispose();

    // Another implementation of the interface: forwards everything and counts the bundle opens.
    private sealed class Forwarding(IFileManager inner) : IFileManager
    {
        public readonly List<string> Opened = [];

        public IABManifest? GetABManifest() => inner.GetABManifest();
        public bool IsAssetExist(string asset) => inner.IsAssetExist(asset);
        public bool IsFileExist(string file) => inner.IsFileExist(file);
        public void AddFolder(string path, bool prior) => inner.AddFolder(path, prior);
        public bool LoadFileAsync(string file, Action<string?> cb) => inner.LoadFileAsync(file, cb);
        public bool TryGetFile(string file, out string? truePath, out ulong offset) => inner.TryGetFile(file, out truePath, out offset);
        public Stream? LoadFile(string file) => inner.LoadFile(file);
        public string? LoadFileInApp(string file) => inner.LoadFileInApp(file);
        public void Release() => inner.Release();
        public void SetAssetExistFun(Func<string, bool>? fun) => inner.SetAssetExistFun(fun);

        public AssetBundle? LoadAssetBundle(string abPath)
        {
            // Recorded before forwarding, so an open that fails is listed as well.
            Opened.Add(abPath);
            return inner.LoadAssetBundle(abPath);
        }

        public BundleOpenRequest? LoadAssetBundleAsyn(string abPath)
        {
            // The suffix keeps asynchronous opens apart from synchronous ones in the same list.
            Opened.Add(abPath + " (async)");
            return inner.LoadAssetBundleAsyn(abPath);
        }
    }

    private Forwarding Start()
    {
        _w.Init();
        // The load manager made by Init is released before its successor is built, so that two
        // never serve side by side.
        LoadGlobal.loadManager!.Release();
        var files = new Forwarding(LoadGlobal.fileManager!);
        LoadGlobal.fileManager = files;
        // The instance can be discarded because constructing it is enough for later ResMgr calls
        // to use it.
        _ = new LoadManager(LoadType.AssetBundle, files, _w.Config);
        return files;
    }

    [Fact]
    public void SynchronousAndAsynchronousLoadsOpenTheirBundlesThroughTheInterface()
    {
        var files = Start();
        Assert.IsType<TextAsset>(ResMgr.LoadAsset("Text/t", typeof(TextAsset)));
        object? got = null;
        // Freeing the asset and stepping lets both bundles close; were dep.ab still open, the load
        // of Text/d would not open it again.
        ResMgr.UnLoadAsset("Text/t", freeWhenNoUsed: true);
        _w.Step(2);
        ResMgr.LoadAssetAsync("Text/d", typeof(TextAsset), a => got = a);
        _w.Step(4);

        Assert.IsType<TextAsset>(got);
        // The asset's own bundle is opened before its dependency, and the last entry comes from
        // the asynchronous load.
        Assert.Equal(["top.ab", "dep.ab", "dep.ab (async)"], files.Opened);
        Assert.True(ResMgr.IsAssetExist("Text/t"));
        Assert.Equal(0, _w.Count("ab加载失败"));
    }

    // The packaged version list and content key were read only through the one concrete class: any other
    // implementation made the list throw and the key fall back to a path outside the resource manager.
    [Fact]
    public void PackagedListAndKeyAreReadThroughTheInterface()
    {
        // The version 7 differs from the default of 0, so the assertion can only pass if the list
        // was really read.
        File.WriteAllText(Path.Combine(_w.Streaming, BuildConst.VersionFile), SerializeHelper.ToJson(new VersionFile { versionInfo = new VersionInfoFile { resVersion = 7 } }));
        File.WriteAllText(Path.Combine(_w.Streaming, VersionListSignature.PublicKeyFile), "KEY");
        Start();

        Assert.Equal(7, DownloadHelper.LoadVersionInApp()!.versionInfo.resVersion);
        Assert.Equal("KEY", VersionListSignature.LoadPublicKeyInApp());
    }
}
