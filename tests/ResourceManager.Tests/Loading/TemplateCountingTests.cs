/*
 * Checks the two ways a scene object template is counted. If the first request for a name asks for
 * SceneObject and autoUnloadPrefab is on, the count follows live instances, which report through
 * their GameObjectRef component; otherwise it follows the callers that load and release. In both
 * cases a count that falls to zero puts the name into m_assetWillUnLoadMap. The tests load,
 * instantiate and destroy, step frames, and read the count and the map after each stage.
 */
using Delve.Engine.Bundles;
using Delve.Engine.Objects;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Loading;

/// <summary>Object templates counted by their live instances through <see cref="GameObjectRef"/>.</summary>
public sealed class TemplateCountingTests : IDisposable
{
    private readonly ContentWorld _w = new();

    public TemplateCountingTests()
    {
        _w.Bundle("prefabs.ab", b => b
            .TemplateJson("Assets/ResourcesAB/Prefab/Hero.prefab", """{"name":"Hero","children":[{"name":"Hand"}]}""")
            .TemplateJson("Assets/ResourcesAB/Prefab/Other.prefab", """{"name":"Other"}"""));
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void InstancesCountOnTheTemplateAndTheLastOneListsIt()
    {
        _w.Init();
        SceneObject? copy = null;
        // The copy is made inside the completion callback, so the template already has an instance
        // when the manager looks for unused ones, and no warning follows. The request itself adds
        // nothing, so the count is 0 until then.
        ResMgr.LoadAssetAsync("Prefab/Hero", typeof(SceneObject), t => copy = SceneObject.Instantiate((SceneObject)t!));
        Assert.Equal(0, _w.Handle("Prefab/Hero")!.refCnt);
        _w.Step(3);

        Assert.Equal("Hero(Clone)", copy!.Name);
        Assert.Equal(1, _w.Handle("Prefab/Hero")!.refCnt);
        Assert.True(copy.GetComponent<GameObjectRef>()!.Acquired);
        var second = ResMgrHelper.InstanceGO("Prefab/Hero");
        // One instance from the callback and one from InstanceGO make 2; neither load call is
        // counted.
        Assert.Equal(2, _w.Handle("Prefab/Hero")!.refCnt);
        _w.Step(2);
        Assert.Empty(_w.Manager.m_assetWillUnLoadMap);
        Assert.Equal(0, _w.Count("加载了预制件却没有使用"));

        EngineObject.Destroy(copy);
        EngineObject.Destroy(second);
        // The count is read only after a frame has dealt with both Destroy calls: 2 - 2 = 0.
        _w.Step();
        Assert.Equal(0, _w.Handle("Prefab/Hero")!.refCnt);
        // The due time is the time of release plus 30, and the clock had already moved by some
        // frames.
        Assert.True(_w.Manager.m_assetWillUnLoadMap["Prefab/Hero"] > 30);
    }

    [Fact]
    public void TemplateLoadedButNeverInstantiatedIsWarnedAndListedNextFrame()
    {
        _w.Init();
        ResMgr.LoadAssetAsync("Prefab/Hero", typeof(SceneObject), null);
        _w.Step(3);
        // The engine completed the load in this frame's queue drain; the resource step after it listed the template.
        Assert.Equal(1, _w.Count("加载了预制件却没有使用 Prefab/Hero"));
        Assert.True(_w.Manager.m_assetWillUnLoadMap.ContainsKey("Prefab/Hero"));

        ResMgr.LoadAsset("Prefab/Other", typeof(SceneObject));
        // A synchronous load leaves the caller the rest of the frame to instantiate. The check for
        // an unused template comes with the next step, which then lists it.
        Assert.Equal(0, _w.Count("加载了预制件却没有使用 Prefab/Other"));
        Assert.False(_w.Manager.m_assetWillUnLoadMap.ContainsKey("Prefab/Other"));
        _w.Step();
        Assert.True(_w.Manager.m_assetWillUnLoadMap.ContainsKey("Prefab/Other"));
    }

    [Fact]
    public void FirstRequestWithAnotherTypeMakesACallerCountedHandle()
    {
        _w.Init();
        var template = (SceneObject)ResMgr.LoadAsset("Prefab/Hero", typeof(EngineObject))!;
        // The first request asked for EngineObject, which fixed the handle as counted by callers.
        // This one only adds to it, 1 + 1 = 2; the template carries no GameObjectRef, so an
        // instance changes nothing.
        ResMgr.LoadAsset("Prefab/Hero", typeof(SceneObject));
        Assert.False(_w.Handle("Prefab/Hero")!.useGoRef);
        Assert.Equal(2, _w.Handle("Prefab/Hero")!.refCnt);
        Assert.Null(template.GetComponent<GameObjectRef>());
        SceneObject.Instantiate(template);
        Assert.Equal(2, _w.Handle("Prefab/Hero")!.refCnt);
    }

    [Fact]
    public void AutoUnloadOffCountsCallers()
    {
        _w.Init(configure: c => c.autoUnloadPrefab = false);
        ResMgr.LoadAsset("Prefab/Hero", typeof(SceneObject));
        // Counted by callers, the load alone gives 1; counted by instances it would still be 0.
        Assert.Equal(1, _w.Handle("Prefab/Hero")!.refCnt);
    }

    [Fact]
    public void InstanceOfAnEarlierRunReleasesNothingOfTheNewRun()
    {
        _w.Init();
        var oldCopy = ResMgrHelper.InstanceGO("Prefab/Hero");
        // The old copy has to outlive its run so that it can be destroyed while the new run holds
        // a template of the same name.
        SceneObject.KeepAcrossSceneLoads(oldCopy);

        ResMgr.Init(LoadType.AssetBundle, new ResMgr.InitConfig());
        var newCopy = ResMgrHelper.InstanceGO("Prefab/Hero");
        Assert.Equal(1, _w.Handle("Prefab/Hero")!.refCnt);

        // The old copy refers to the same path as the new template. Its destruction must not lower
        // the new count from 1 to 0, which would list a template still in use and later close its
        // bundle.
        EngineObject.DestroyImmediate(oldCopy);
        Assert.Equal(1, _w.Handle("Prefab/Hero")!.refCnt);
        Assert.Empty(_w.Manager.m_assetWillUnLoadMap);
        _w.Step(3);
        Assert.True(newCopy.IsAlive());
        Assert.NotNull(AssetBundle.FindOpen("prefabs.ab"));
    }

    [Fact]
    public void PrefabChildCopiesCountOnTheTemplate()
    {
        _w.Init();
        var hand = (SceneObject)ResMgrExtend.LoadPrefabChild("Prefab/Hero", "Hand")!;
        // The child gets its own GameObjectRef with the path of the whole prefab, so a copy of the
        // hand keeps the Hero template loaded. Fetching the child adds no count; the copy below
        // makes it 1.
        Assert.Equal("Prefab/Hero", hand.GetComponent<GameObjectRef>()!.prefabPath);
        SceneObject.Instantiate(hand);
        Assert.Equal(1, _w.Handle("Prefab/Hero")!.refCnt);
        Assert.Null(ResMgrExtend.LoadPrefabChild("Prefab/Hero", "Foot"));
        // A missing prefab gives null like a missing child, and also logs a line naming prefab and
        // child.
        Assert.Null(ResMgrExtend.LoadPrefabChild("Prefab/None", "Hand"));
        Assert.Equal(1, _w.Count("LoadPrefabChild失败 Prefab/None Hand"));
    }

    [Fact]
    public void AddRefAndSubRefWorkOnAnyHandleAndComplainOnlyWhenAddingToNone()
    {
        _w.Init();
        ResMgr.LoadAsset("Prefab/Hero", typeof(EngineObject));
        // The load counts 1 and this adds one. The two SubRef calls below bring the count to 0,
        // which lists the name just as a normal release does.
        ResMgrExtend.AddRef("Prefab/Hero");
        Assert.Equal(2, _w.Handle("Prefab/Hero")!.refCnt);
        ResMgrExtend.SubRef("Prefab/Hero");
        ResMgrExtend.SubRef("Prefab/Hero");
        Assert.True(_w.Manager.m_assetWillUnLoadMap["Prefab/Hero"] > 29);
        ResMgrExtend.AddRef("Nope");
        ResMgrExtend.SubRef("Nope");
        Assert.Equal(1, _w.Count("调用AddRef时资源并没有加载 Nope"));
    }
}
