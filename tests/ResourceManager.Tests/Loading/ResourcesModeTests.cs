/*
 * Covers LoadType.Resources, in which assets come from the engine's built-in resources folder
 * instead of bundles opened by the manager. The constructor writes that content and points
 * BuiltinResources.Folder at it, and each test then starts the mode through Init. The tests cover
 * loading, how names become paths, and what the bundle calls of ResMgr do in a mode without
 * bundles.
 */
using Delve.Engine.Assets;
using Delve.Engine.Objects;
using Delve.Testing;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Loading;

/// <summary>The built-in resources load mode.</summary>
public sealed class ResourcesModeTests : IDisposable
{
    private readonly ContentWorld _w = new();

    public ResourcesModeTests()
    {
        new TestBundle("builtin")
            .Text("UI/Icons.v2/readme.txt", "R")
            .TemplateJson("Prefab/Base/Main.prefab", """{"name":"Main"}""")
            .WriteTo(_w.World.Folder, "Resources/builtin.bundle");
        BuiltinResources.Folder = _w.World.Folder.Combine("Resources");
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void LoadsSynchronouslyAndAsynchronouslyAndNeverCountsInstances()
    {
        _w.Init(LoadType.Resources);
        var main = ResMgr.LoadAsset("Prefab/Base/Main", typeof(SceneObject));
        Assert.IsType<SceneObject>(main);
        // The load itself counts 1 and useGoRef is false, so the caller has to release a template
        // here; its instances do not do the counting.
        Assert.Equal(1, _w.Handle("Prefab/Base/Main")!.refCnt);
        Assert.False(_w.Handle("Prefab/Base/Main")!.useGoRef);

        object? got = null;
        ResMgr.LoadAssetAsync("UI/Icons.v2/readme", typeof(TextAsset), v => got = v);
        Assert.Null(got);
        _w.Step(2);
        Assert.Equal("R", ((TextAsset)got!).Text);
    }

    [Fact]
    public void SubAssetRequestCompletesInTheNextFrame()
    {
        _w.Init(LoadType.Resources);
        object? got = null;
        ResMgr.LoadAssetAllAsync("Prefab/Base/Main", typeof(EngineObject), v => got = v);
        // The result is not delivered inside the call; one step brings it, as an array even for a
        // single object.
        Assert.Null(got);
        _w.Step();
        Assert.Single((EngineObject[])got!);
    }

    [Theory]
    [InlineData("Prefab/Base/Main.prefab", "Prefab/Base/Main")]
    [InlineData("UI/Icons.v2/readme", "UI/Icons.v2/readme")]
    [InlineData("Prefab.v2/Hero", "Prefab.v2/Hero")]
    [InlineData("Prefab.v2/Hero.prefab", "Prefab.v2/Hero")]
    [InlineData("NoDot", "NoDot")]
    public void NamesWithSuffixLoseOnlyTheExtensionOfTheirLastSegment(string name, string path)
    {
        _w.Init(LoadType.Resources, c => c.loadAssetWithSuffix = true);
        // Only a dot after the last slash counts as the start of an extension. Cutting
        // Prefab.v2/Hero at its last dot would leave just Prefab, and a name without a dot stays
        // whole.
        Assert.Equal(path, new LoadLogicByResources(_w.Config).GetFileName(name));
    }

    [Fact]
    public void ModeHasNoBundlesAndOneGroup()
    {
        _w.Init(LoadType.Resources);
        var called = false;
        ResMgr.PreLoadAssetBundleAsync("x.ab", _ => called = true);
        ResMgr.UnLoadAssetBundle("x.ab");
        // Both bundle calls return without an effect, and the callback has not run, so code that
        // waits for it cannot rely on it in this mode.
        Assert.False(called);
        Assert.Equal("不是ab模式", _w.Manager.Debug_GetAllAB());
        Assert.Equal("default", ResMgr.GetAssetABGroupName("Anything"));
        // Existence is asked by the name without extension, the same form that loading uses.
        Assert.True(ResMgr.IsAssetExist("Prefab/Base/Main"));
        Assert.False(ResMgr.IsAssetExist("Prefab/Base/None"));
    }
}
