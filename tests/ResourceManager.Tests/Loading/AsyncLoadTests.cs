/*
 * Follows asset requests made through ResMgr from the opening of bundles to the callback, and
 * checks reference counts, failures and unloading on the way. The constructor only lists two
 * bundles, main.ab depending on shared.ab; each test calls Init once its content is ready, then
 * requests assets, steps frames and reads the manager's caches. Paths given to ResMgr lack the
 * Assets/ResourcesAB/ prefix and the extension, so "Text/m" means Assets/ResourcesAB/Text/m.txt.
 */
using Delve.Engine.Assets;
using Delve.Engine.Async;
using Delve.Engine.Bundles;
using Delve.Engine.Objects;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Loading;

/// <summary>Asynchronous loads over bundles with dependency closures, frame by frame.</summary>
public sealed class AsyncLoadTests : IDisposable
{
    private readonly ContentWorld _w = new();

    /// <summary>
    /// Gives the prefab a reference to an asset in another bundle, so a test can reach that object
    /// without loading it by path.
    /// </summary>
    public sealed class Pointer : Component
    {
        public TextAsset? text;
    }

    public AsyncLoadTests()
    {
        _w.Bundle("shared.ab", b => b.Text("Assets/ResourcesAB/Text/shared.txt", "S"));
        // The last Template argument maps the referenced TextAsset to its path in shared.ab, so
        // the loaded prefab points into the other bundle. That is why shared.ab is named as a
        // dependency.
        _w.Bundle("main.ab", b => b
            .Template("Assets/ResourcesAB/Prefab/P.prefab", () =>
            {
                var p = SceneObject.CreateDetached("P");
                p.AddComponent<Pointer>().text = new TextAsset("shared", "S");
                return p;
            }, o => o is TextAsset ? ("Assets/ResourcesAB/Text/shared.txt", null) : null)
            .Text("Assets/ResourcesAB/Text/m.txt", "M"), "shared.ab");
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void ClosureOpensInTheCallAndTheCallbackRunsWhenTheEngineCompletes()
    {
        _w.Init();
        var got = new List<object?>();
        ResMgr.LoadAssetAsync("Text/m", typeof(TextAsset), got.Add);
        // No frame has passed yet, so both open requests were started inside the call.
        Assert.NotNull(_w.Bundles.m_abCache["main.ab"].abRequst);
        Assert.NotNull(_w.Bundles.m_abCache["shared.ab"].abRequst);
        // main.ab is held by the asset, shared.ab as its dependency.
        Assert.Equal((1, 1), (_w.BundleRef("main.ab"), _w.BundleRef("shared.ab")));

        _w.Step();
        // One frame finishes the bundles and starts the asset request; the callback needs further
        // frames.
        Assert.True(_w.Bundles.m_abCache["main.ab"].isDone);
        Assert.NotNull(_w.Handle("Text/m")!.loadAsync);
        Assert.Empty(got);
        _w.Step(2);
        Assert.Equal("M", Assert.IsType<TextAsset>(Assert.Single(got)).Text);
    }

    [Fact]
    public void TwoRequestsOfOneAssetTakeOneBundleReferenceAndOneEngineRequest()
    {
        _w.Init();
        var got = new List<object?>();
        ResMgr.LoadAssetAsync("Text/m", typeof(TextAsset), got.Add);
        ResMgr.LoadAssetAsync("Text/m", typeof(TextAsset), got.Add);
        _w.Step();
        var request = _w.Handle("Text/m")!.loadAsync;
        Assert.NotNull(request);
        // The handle counts both requests, but it holds its bundle only once.
        Assert.Equal((1, 2), (_w.BundleRef("main.ab"), _w.Handle("Text/m")!.refCnt));
        _w.Step(2);
        Assert.Equal(2, got.Count);
        Assert.Same(got[0], got[1]);
        Assert.Equal(1, _w.BundleRef("main.ab"));
    }

    [Fact]
    public void SynchronousLoadDuringAnAsynchronousOneFinishesItInsideTheCall()
    {
        _w.Init();
        var got = new List<object?>();
        ResMgr.LoadAssetAsync("Text/m", typeof(TextAsset), got.Add);
        var text = ResMgr.LoadAsset("Text/m", typeof(TextAsset));
        Assert.Equal("M", ((TextAsset)text!).Text);
        Assert.True(_w.Bundles.m_abCache["main.ab"].isDone);
        Assert.True(_w.Bundles.m_abCache["shared.ab"].isABDone);
        // The waiting callback ran inside the synchronous call, with the same object; the frames
        // stepped below must not run it again.
        Assert.Same(text, Assert.Single(got));
        _w.Step(3);
        Assert.Single(got);
    }

    [Fact]
    public void SynchronousLoadFinishesAPendingEngineRequest()
    {
        _w.Init();
        var got = new List<object?>();
        // A longer delay keeps the engine request pending while the synchronous load comes in.
        // Disposing the world sets the value back to 1.
        FrameDelayedWork.DelayFrames = 5;
        ResMgr.LoadAssetAsync("Text/m", typeof(TextAsset), got.Add);
        // Stops in the phase where the asset request exists but has not completed, unlike the test
        // above, which interrupts the opening of the bundles.
        _w.World.StepUntil(() => _w.Handle("Text/m")!.loadAsync is not null, maxFrames: 10);
        var text = ResMgr.LoadAsset("Text/m", typeof(TextAsset));
        Assert.NotNull(text);
        Assert.Same(text, Assert.Single(got));
        Assert.Null(_w.Handle("Text/m")!.loadAsync);
    }

    [Fact]
    public void ClosureReferencesCountDownToTheUnloadWithItsObjects()
    {
        _w.Init();
        var template = (SceneObject)ResMgr.LoadAsset("Prefab/P", typeof(EngineObject))!;
        var m = ResMgr.LoadAsset("Text/m", typeof(TextAsset))!;
        var shared = template.GetComponent<Pointer>()!.text!;
        Assert.Equal("S", shared.Text);
        // Each of the two loaded assets holds the whole closure, so both bundles stand at 2.
        Assert.Equal((2, 2), (_w.BundleRef("main.ab"), _w.BundleRef("shared.ab")));

        ResMgr.UnLoadAsset("Text/m", freeWhenNoUsed: true);
        _w.Step();
        Assert.Equal((1, 1), (_w.BundleRef("main.ab"), _w.BundleRef("shared.ab")));
        // The text has been released, but its object lives on because the prefab still holds
        // main.ab.
        Assert.True(m.IsAlive());

        ResMgr.UnLoadAsset("Prefab/P", freeWhenNoUsed: true);
        _w.Step();
        // The last reference takes both bundles with it, and with them every object loaded from
        // them, including the one reached only through the prefab.
        Assert.Empty(_w.Bundles.m_abCache);
        Assert.Empty(AssetBundle.OpenBundles);
        Assert.False(m.IsAlive());
        Assert.False(template.IsAlive());
        Assert.False(shared.IsAlive());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CallbackOnALoadedAssetRunsNextFrameOrAtOnce(bool alwaysAsync)
    {
        _w.Init(configure: c => c.asynLoadAlwayAsynCall = alwaysAsync);
        ResMgr.LoadAsset("Text/m", typeof(TextAsset));
        var got = new List<object?>();
        ResMgr.LoadAssetAsync("Text/m", typeof(TextAsset), got.Add);
        // With asynLoadAlwayAsynCall set the callback waits for the next frame; otherwise it has
        // already run here. After one step the count is 1 either way.
        Assert.Equal(alwaysAsync ? 0 : 1, got.Count);
        _w.Step();
        Assert.Single(got);
    }

    [Fact]
    public void ReleaseWithACallbackOnALoadingAssetRemovesItOnlyWhileOtherReferencesRemain()
    {
        _w.Init();
        var got = new List<string>();
        LoadFinishCall first = _ => got.Add("first");
        LoadFinishCall second = _ => got.Add("second");
        ResMgr.LoadAssetAsync("Text/m", typeof(TextAsset), first);
        ResMgr.LoadAssetAsync("Text/m", typeof(TextAsset), second);
        // Two references exist, so this release leaves one and drops its callback. The next
        // release takes the last reference while the asset is still loading, and its callback
        // stays: only "first" is reported.
        ResMgr.UnLoadAsset("Text/m", call: second);
        ResMgr.UnLoadAsset("Text/m", call: first);
        _w.Step(3);
        Assert.Equal(["first"], got);
    }

    [Fact]
    public void CallbackRemovedByAnEarlierCallbackIsSkippedAndAFailingOneStopsNoOther()
    {
        _w.Init();
        var got = new List<string>();
        LoadFinishCall victim = _ => got.Add("victim");
        // Removes a callback that is still due in the same round, so the round has to notice
        // removals made while it runs.
        ResMgr.LoadAssetAsync("Text/m", typeof(TextAsset), _ => { got.Add("remover"); _w.Handle("Text/m")!.RemoveFinishCall(victim); });
        ResMgr.LoadAssetAsync("Text/m", typeof(TextAsset), _ => throw new InvalidOperationException("boom"));
        ResMgr.LoadAssetAsync("Text/m", typeof(TextAsset), victim);
        ResMgr.LoadAssetAsync("Text/m", typeof(TextAsset), _ => got.Add("last"));
        _w.Step(3);
        Assert.Equal(["remover", "last"], got);
        Assert.True(_w.Log.Contains("boom"));
    }

    [Fact]
    public void FailedLoadCompletesOnceWithNullAndStaysNullUntilSwept()
    {
        _w.Init();
        var got = new List<object?>();
        ResMgr.LoadAssetAsync("Text/none", typeof(TextAsset), got.Add);
        // This asset exists but is not a SceneObject, so a wrong type fails like a missing path.
        ResMgr.LoadAssetAsync("Text/m", typeof(SceneObject), got.Add);
        _w.Step(3);
        Assert.Equal([null, null], got);
        Assert.Equal(1, _w.Count("加载资源失败 Text/none"));
        Assert.Equal(1, _w.Count("加载资源失败 Text/m"));
        // The failed handle is still cached: the load returns null and the error count stays at 1.
        Assert.Null(ResMgr.LoadAsset("Text/none", typeof(TextAsset)));
        Assert.Equal(1, _w.Count("加载资源失败 Text/none"));
    }

    [Fact]
    public void MissingBundleFileCompletesItsAssetsWithNull()
    {
        // The bundle was listed before its file is deleted, so the manifest that Init writes still
        // names it and the failure comes from opening it.
        File.Delete(Path.Combine(_w.Streaming, "shared.ab"));
        _w.Init();
        var got = new List<object?>();
        ResMgr.LoadAssetAsync("Text/shared", typeof(TextAsset), got.Add);
        _w.Step(3);
        Assert.Equal([null], got);
        Assert.Equal(1, _w.Count("ab加载失败 shared.ab"));
        Assert.Equal(1, _w.Count("资源加载时找不到ab包 asset=Assets/ResourcesAB/Text/shared.txt"));
    }

    [Fact]
    public void DamagedTextureCompletesWithNullAndTheBundlesOtherAssetsStillLoad()
    {
        var huge = new byte[64];
        BitConverter.TryWriteBytes(huge.AsSpan(0), int.MaxValue);
        BitConverter.TryWriteBytes(huge.AsSpan(4), int.MaxValue - 1);
        // Must come before Init, which writes the manifest from the bundles listed so far.
        _w.Bundle("art.ab", b => b
            .Raw("Assets/ResourcesAB/Art/bad.texture", AssetKinds.TextureKind, huge)
            .Text("Assets/ResourcesAB/Art/note.txt", "N"));
        _w.Init();
        var got = new List<object?>();
        ResMgr.LoadAssetAsync("Art/bad", typeof(EngineObject), got.Add);
        ResMgr.LoadAssetAsync("Art/note", typeof(TextAsset), got.Add);
        _w.Step(4);

        Assert.Equal(2, got.Count);
        Assert.Null(got[0]);
        Assert.IsType<TextAsset>(got[1]);
        Assert.True(_w.Log.Contains("a damaged texture"));
        // The damage is reported as an ordinary message and must not surface as a logged
        // exception.
        Assert.Empty(_w.Log.Messages(Delve.Engine.Diagnostics.LogLevel.Exception));
    }
}
