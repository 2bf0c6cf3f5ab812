/*
 * Loads and unloads scenes through ResMgr in a ContentWorld, where asynchronous work moves on only
 * when a test steps frames. Most checks compare two counts: the references on a scene's handle in
 * m_sceneCache, and those on the bundle that holds the scene. Scenes A and B each have a bundle of
 * their own, while Built/In is registered with SceneManager and belongs to none. Each test must
 * call Init before it uses ResMgr.
 */
using Delve.Engine.Bundles;
using Delve.Engine.Objects;
using Delve.Engine.Scenes;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Scenes;

/// <summary>Scene handles: single and additive loads, releases, early releases and warm-up.</summary>
public sealed class SceneCacheTests : IDisposable
{
    private const string A = "Assets/ResourcesAB/Scenes/A.scene";
    private const string B = "Assets/ResourcesAB/Scenes/B.scene";
    private readonly ContentWorld _w = new();

    public SceneCacheTests()
    {
        _w.Bundle("scene_a.ab", b => b.Scene(A, () => [SceneObject.CreateDetached("InA")]));
        _w.Bundle("scene_b.ab", b => b.Scene(B, () => [SceneObject.CreateDetached("InB")]));
        SceneManager.Register("Built/In", _ => new SceneObject("InBuilt"));
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A scene without a handle also gives 0, so a test that needs the handle to be gone has to
    /// check the cache itself.
    /// </summary>
    private int Ref(string scene) => _w.Manager.m_sceneCache.TryGetValue(scene, out var c) ? c.refCnt : 0;

    [Fact]
    public void SingleLoadReleasesTheScenesItReplacedOnceLoaded()
    {
        _w.Init();
        ResMgr.LoadScene(A);
        Assert.NotNull(SceneObject.Find("InA"));
        Assert.Equal(1, _w.BundleRef("scene_a.ab"));

        var b = ResMgr.LoadSceneAsync(B);
        // A keeps its reference while B is loading, so the old scene's bundle stays open until the
        // new scene is ready.
        Assert.Equal(1, Ref(A));
        Assert.True(_w.World.StepUntil(() => b.isDone, maxFrames: 10));
        _w.Step();
        Assert.Equal(0, Ref(A));
        // Here -1 goes with a closed bundle; a bundle released while still opening reports 0
        // instead.
        Assert.Equal(-1, _w.BundleRef("scene_a.ab"));
        Assert.Null(AssetBundle.FindOpen("scene_a.ab"));
        Assert.NotNull(SceneObject.Find("InB"));
        Assert.Equal(1f, b.progress);
    }

    [Fact]
    public void SingleLoadOfTheLoadedSceneEndsAtOneReference()
    {
        _w.Init();
        ResMgr.LoadScene(A);
        ResMgr.LoadScene(A);
        // The reference taken by the second load and the release of the scene it replaced must
        // cancel out. Additive loads have no such release, so two of them leave 2.
        Assert.Equal(1, Ref(A));
        Assert.Equal(1, _w.BundleRef("scene_a.ab"));
    }

    [Fact]
    public void AdditiveLoadLeavesOtherHandlesAndUnloadDropsOneReference()
    {
        _w.Init();
        ResMgr.LoadScene(A);
        ResMgr.LoadScene(B, SceneLoadMode.Additive);
        ResMgr.LoadScene(B, SceneLoadMode.Additive);
        Assert.Equal((1, 2), (Ref(A), Ref(B)));

        var loaded = SceneManager.SceneCount;
        var done = false;
        ResMgr.UnLoadScene(B, () => done = true);
        _w.Step(2);
        Assert.True(done);
        Assert.Equal(1, Ref(B));
        // B was loaded twice, and one unload removes one copy along with one reference.
        Assert.Equal(loaded - 1, SceneManager.SceneCount);
    }

    [Fact]
    public void SceneReleasedBeforeItLoadedIsUnloadedWhenItsLoadCompletes()
    {
        _w.Init();
        ResMgr.LoadScene(A);
        var b = ResMgr.LoadSceneAsync(B, SceneLoadMode.Additive);
        _w.Step();
        // Makes sure the case is the intended one: after one frame the bundle is open but the
        // scene has not finished loading.
        Assert.True(_w.Bundles.m_abCache["scene_b.ab"].isDone);
        ResMgr.UnLoadScene(B);
        Assert.Equal(1, _w.Count("场景还未加载完成就被释放了 " + B));
        // The handle and the bundle go at once, but the running load cannot be stopped. It
        // completes in the steps below, and the scene is then unloaded, so isDone is true although
        // no scene B exists.
        Assert.False(_w.Manager.m_sceneCache.ContainsKey(B));
        Assert.Null(AssetBundle.FindOpen("scene_b.ab"));

        _w.Step(4);
        Assert.True(b.isDone);
        Assert.Null(SceneManager.GetSceneByName(B));
        Assert.NotNull(SceneObject.Find("InA"));
    }

    [Fact]
    public void SceneReleasedWhileItsBundleOpensClosesTheBundleAndStillRunsItsCallbacks()
    {
        _w.Init();
        var b = (SceneCache)ResMgr.LoadSceneAsync(B, SceneLoadMode.Additive);
        var called = 0;
        b.AddFinishCall(() => called++);
        // No frame has passed yet, so the bundle is still opening and can be closed only in a
        // later step.
        ResMgr.UnLoadScene(B);
        Assert.Equal(0, _w.BundleRef("scene_b.ab"));

        _w.Step(4);
        // Callers waiting on the handle are still told, exactly once, even though no scene
        // appears.
        Assert.Equal(1, called);
        Assert.Empty(_w.Bundles.m_abCache);
        Assert.Empty(AssetBundle.OpenBundles);
        Assert.Null(SceneManager.GetSceneByName(B));
    }

    [Fact]
    public void UnlistedSceneLoadsByNameEvenWhenOnlyWarmingUp()
    {
        _w.Init();
        var handle = ResMgr.LoadSceneAsync("Built/In", SceneLoadMode.Additive, onlyWarmup: true);
        // The flag is true here for a scene that no bundle holds, so go by this and not by its
        // name. With no bundle to open ahead of time, onlyWarmup has no effect and the scene loads
        // fully.
        Assert.True(handle.sceneInAb);
        _w.World.StepUntil(() => handle.isDone, maxFrames: 5);
        Assert.NotNull(SceneObject.Find("InBuilt"));
    }

    [Fact]
    public void WarmUpOfAListedSceneOpensOnlyItsBundle()
    {
        _w.Init();
        var handle = ResMgr.LoadSceneAsync(A, SceneLoadMode.Additive, onlyWarmup: true);
        _w.Step(3);
        Assert.NotNull(AssetBundle.FindOpen("scene_a.ab"));
        // A warm-up leaves the handle unfinished even with its bundle open, so isDone cannot tell
        // when it is ready.
        Assert.False(handle.isDone);
        Assert.Equal(0f, handle.progress);
        Assert.Null(SceneManager.GetSceneByName(A));
    }

    [Fact]
    public void UnloadingAnUnknownSceneLogsAndStillCallsBack()
    {
        _w.Init();
        var done = false;
        ResMgr.UnLoadScene("Nope", () => done = true);
        // The callback runs inside the call, without a step, so a caller waiting on it does not
        // hang.
        Assert.True(done);
        Assert.Equal(1, _w.Count("卸载的场景不存在 Nope"));
    }

    [Fact]
    public void CallbackAddedAfterASynchronousLoadRunsAtOnce()
    {
        _w.Init();
        var handle = _w.Manager.LoadScene(A, SceneLoadMode.Additive, false);
        var ran = false;
        // The load finished within LoadScene, so there is no later event to wait for and
        // AddFinishCall has to run the callback itself.
        handle.AddFinishCall(() => ran = true);
        Assert.True(ran);
    }
}
