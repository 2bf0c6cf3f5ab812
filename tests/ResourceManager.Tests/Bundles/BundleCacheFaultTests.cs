/*
 * Drives bundle reference counts through awkward orders of preload, release and frame steps. The
 * constructor writes two bundles, top.ab depending on dep.ab, and the tests then initialise the
 * manager and call the static ResMgr API. Opens finish only as the world steps, so the number of
 * steps between calls decides which open is still pending. Results are read from the counts, the
 * cache, the list of open bundles and the logged messages.
 */
using Delve.Engine.Bundles;
using Delve.Engine.Objects;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Bundles;

/// <summary>Preloads, releases while opens are pending, and unbalanced releases.</summary>
public sealed class BundleCacheFaultTests : IDisposable
{
    private readonly ContentWorld _w = new();

    public BundleCacheFaultTests()
    {
        _w.Bundle("dep.ab", b => b.Text("Assets/ResourcesAB/Text/d.txt", "D"));
        _w.Bundle("top.ab", b => b.Text("Assets/ResourcesAB/Text/t.txt", "T"), "dep.ab");
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void PreloadOfAnOpenBundleCountsAgainAndFinishesAtOnce()
    {
        _w.Init();
        // The load gives both bundles a count of 1 and the preload adds one to each, hence the (2,
        // 2) below. No step runs in between, so the callback must fire inside the call.
        ResMgr.LoadAsset("Text/t", typeof(EngineObject));
        AssetBundle? got = null;
        ResMgr.PreLoadAssetBundleAsync("top.ab", ab => got = ab);
        Assert.NotNull(got);
        Assert.Equal((2, 2), (_w.BundleRef("top.ab"), _w.BundleRef("dep.ab")));
        // Starts as a bundle that is really open, so the null below proves the callback ran and
        // delivered null.
        AssetBundle? none = new TestMarker().Bundle;
        ResMgr.PreLoadAssetBundleAsync("unknown.ab", ab => none = ab);
        Assert.Null(none);
        Assert.Equal(1, _w.Count("找不到ab unknown.ab"));
    }

    private sealed class TestMarker
    {
        public AssetBundle? Bundle => AssetBundle.OpenBundles.FirstOrDefault();
    }

    [Fact]
    public void PreloadReleasedWhileItsOpenIsPendingClosesWhenTheOpenCompletes()
    {
        _w.Init();
        var calls = 0;
        ResMgr.PreLoadAssetBundleAsync("top.ab", _ => calls++);
        // The counts drop to zero at once although the open is still in flight; its callback still
        // fires once, and the bundle closes afterwards.
        ResMgr.UnLoadAssetBundle("top.ab");
        Assert.Equal((0, 0), (_w.BundleRef("top.ab"), _w.BundleRef("dep.ab")));

        _w.Step(3);
        Assert.Equal(1, calls);
        Assert.Empty(_w.Bundles.m_abCache);
        Assert.Empty(AssetBundle.OpenBundles);
        Assert.True(_w.Manager.IsCanRelease());
    }

    [Fact]
    public void DependencyThatClosedFirstDoesNotKeepItsDependentOpenForEver()
    {
        _w.Init();
        // The dependency's own preload completes a frame before the dependent's open does.
        ResMgr.PreLoadAssetBundleAsync("dep.ab");
        _w.Step();
        // Lengthens later opens to three frames, so dep.ab is already open while top.ab is still
        // pending when both are released.
        Delve.Engine.Async.FrameDelayedWork.DelayFrames = 3;
        var calls = 0;
        ResMgr.PreLoadAssetBundleAsync("top.ab", _ => calls++);
        ResMgr.UnLoadAssetBundle("top.ab");
        ResMgr.UnLoadAssetBundle("dep.ab");

        // Six steps outlast the three-frame delay and leave time for the closing that follows it.
        _w.Step(6);
        Assert.Equal(1, calls);
        Assert.Empty(_w.Bundles.m_abCache);
        Assert.Empty(_w.Bundles.m_abCheckDone);
        Assert.Empty(AssetBundle.OpenBundles);
    }

    [Fact]
    public void UnbalancedReleaseNeitherHangsTheWaitingLoadNorClose()
    {
        _w.Init();
        var got = new List<object?>();
        ResMgr.LoadAssetAsync("Text/t", typeof(EngineObject), got.Add);
        // Two releases with no preload to match them push the count too low, which must be logged
        // but must not strand the pending load.
        ResMgr.UnLoadAssetBundle("top.ab");
        ResMgr.UnLoadAssetBundle("top.ab");
        Assert.True(_w.Count("AssetCache SubRef error") >= 1);

        _w.Step(4);
        Assert.Single(got);
        Assert.True(_w.Handle("Text/t")!.isDone);

        var closed = false;
        // Close reports through a callback after some frames, so a count left wrong could
        // otherwise keep it waiting.
        ResMgr.Close(() => closed = true);
        _w.Step(3);
        Assert.True(closed);
    }

    [Fact]
    public void CanReleaseIsFalseWhileADependencyOpenIsPending()
    {
        _w.Init();
        ResMgr.PreLoadAssetBundleAsync("top.ab");
        Assert.False(_w.Manager.IsCanRelease());
        _w.Step();
        Assert.True(_w.Manager.IsCanRelease());
    }

    [Fact]
    public void BundleModeWithoutAManifestAnswersAsForUnknownAssets()
    {
        File.Delete(Path.Combine(_w.Streaming, "_ab_info.json"));
        ResMgr.Init(LoadType.AssetBundle, new ResMgr.InitConfig());
        Assert.Equal(1, _w.Count("InitABManifestAsync失败，找不到文件 _ab_info.json"));
        // A non-null start value tells a callback that delivered null from one that never ran.
        object? got = "unset";
        ResMgr.LoadAssetAsync("Text/t", typeof(EngineObject), v => got = v);
        _w.Step(2);
        Assert.Null(got);
        Assert.Equal("default", ResMgr.GetAssetABGroupName("Text/t"));
        Assert.False(ResMgr.IsAssetExist("Text/t"));
    }

    [Fact]
    public void GroupLookupReadsTheGroupConfigurationOnce()
    {
        // Lists remote.ab under both groups; the expected g2 shows that the later entry wins.
        File.WriteAllText(Path.Combine(_w.Streaming, "group_config.json"),
            """{"groups":[{"name":"g1","items":[{"f":"top.ab"},{"f":"remote.ab"}]},{"name":"g2","items":[{"f":"remote.ab"}]}]}""");
        _w.Bundle("remote.ab", b => b.Text("Assets/ResourcesAB/Text/r.txt", "R"));
        _w.Init();
        // Only the bundle whose file is gone answers with its group: top.ab is listed in g1 but
        // present on disk, so Text/t gives "default", as do an unlisted bundle and an unknown
        // asset.
        File.Delete(Path.Combine(_w.Streaming, "remote.ab"));
        Assert.Equal("default", ResMgr.GetAssetABGroupName("Text/t"));
        Assert.Equal("g2", ResMgr.GetAssetABGroupName("Text/r"));
        Assert.Equal("default", ResMgr.GetAssetABGroupName("Text/d"));
        Assert.Equal("default", ResMgr.GetAssetABGroupName("No/such"));
    }
}
