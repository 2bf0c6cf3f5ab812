/*
 * Exercises path lookups in BuiltinResources against a small bundle that holds two texts and one
 * template. The constructor writes that bundle into the test world's folder and points the static
 * Folder at it, so every test starts from the same stored assets. Disposing the world ends each
 * test.
 */
using Delve.Engine.Assets;
using Delve.Engine.Objects;
using Delve.Testing;

namespace Delve.Engine.Tests.Bundles;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly TestWorld _world = new();

    public BuiltinResourcesTests()
    {
        new TestBundle("res")
            .Text("Config/a.json", "{\"a\":1}")
            .Text("Config/Deep/b.txt", "b")
            .TemplateJson("Prefab/Base/Main.prefab", """{"name":"Main"}""")
            .WriteTo(_world.Folder, "Resources/res.bundle");
        BuiltinResources.Folder = _world.Folder.Combine("Resources");
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void LoadsByPathWithoutExtensionWithAndWithoutType()
    {
        Assert.IsType<SceneObject>(BuiltinResources.Load("Prefab/Base/Main"));
        // Both calls must hand back one instance, so a repeated load makes no second object,
        // whether or not a type is given.
        Assert.Same(BuiltinResources.Load("Prefab/Base/Main"), BuiltinResources.Load<SceneObject>("Prefab/Base/Main"));
        Assert.Null(BuiltinResources.Load("Prefab/Base/Main", typeof(TextAsset)));
        Assert.Null(BuiltinResources.Load("Prefab/Base/Main.prefab"));
        Assert.Equal("{\"a\":1}", BuiltinResources.Load<TextAsset>("Config/a")!.Text);
    }

    [Fact]
    public void LoadAllTakesAFolderOrOneAssetFilteredByType()
    {
        // The search goes down into subfolders, and the expected order fits ordinal order by path:
        // Config/Deep/b comes before Config/a because 'D' (68) sorts before 'a' (97).
        Assert.Equal(["b", "{\"a\":1}"], BuiltinResources.LoadAll("Config", typeof(TextAsset)).Cast<TextAsset>().Select(t => t.Text));
        Assert.Single(BuiltinResources.LoadAll("Config/a"));
        Assert.Empty(BuiltinResources.LoadAll("Prefab", typeof(TextAsset)));
    }

    [Fact]
    public void AsyncLoadCompletesOnALaterFrame()
    {
        var request = BuiltinResources.LoadAsync("Config/a", typeof(TextAsset));
        Assert.False(request.IsDone);
        _world.Step();
        Assert.True(request.IsDone);
        Assert.IsType<TextAsset>(request.Asset);
    }

    [Fact]
    public void AssetsAddedInCodeAreFoundLikeStoredOnes()
    {
        var text = new TextAsset("t", "x");
        BuiltinResources.Add("Code/t", text);
        Assert.Same(text, BuiltinResources.Load("Code/t"));
        Assert.Contains(text, BuiltinResources.LoadAll("Code"));
    }
}
