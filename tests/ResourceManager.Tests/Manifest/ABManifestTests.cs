/*
 * Checks how ABManifest turns a JSON list of bundles, with their assets and direct dependencies,
 * into lookups by asset name, scene path and bundle name. Text builds that JSON from tuples and
 * Config chooses whether asset names keep their extension; each lookup test builds a manifest from
 * both and queries it. Malformed input raises in the constructor, so it is found before the first
 * lookup.
 */
using Delve.Engine.Diagnostics;
using ResourceManager;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Manifest;

public sealed class ABManifestTests : ResourceFixture
{
    /// <summary>
    /// The relative path is the prefix cut from asset names, so Assets/ResourcesAB/UI/Icon.png is
    /// asked for as UI/Icon, or as UI/Icon.png with suffixes.
    /// </summary>
    private static ResMgr.InitConfig Config(bool withSuffix = false) => new() { assetRelativePath = "Assets/ResourcesAB/", loadAssetWithSuffix = withSuffix };

    /// <summary>
    /// Deps names only the direct dependencies of a bundle; the manifest works out the indirect
    /// ones itself.
    /// </summary>
    private static string Text(params (string Ab, string[] Assets, string[] Deps)[] items) =>
        SerializeHelper.ToJson(new ABManifestFile
        {
            items = items.Select(i => new ABManifestFile.Item { assetBundleName = i.Ab, assetNames = i.Assets, depAbs = i.Deps }).ToArray(),
        });

    [Fact]
    public void WithoutSuffixesAssetsAreKnownByNameAndKeepTheirExtensionApart()
    {
        // Without extensions both files would be known as UI/Icon. The first one listed keeps the
        // name, so its path ends in .png.
        var manifest = new ABManifest(Config(), Text(("ui.ab", ["Assets/ResourcesAB/UI/Icon.png", "Assets\\ResourcesAB\\UI\\Icon.jpg"], [])));

        Assert.Equal("ui.ab", manifest.GetAssetABName("UI/Icon"));
        Assert.Equal("UI/Icon.png", manifest.GetAssetPath("UI/Icon"));
        Assert.True(manifest.IsAssetExist("UI/Icon"));
        // The name with extension is no key in this mode: the lookup gives null and writes one
        // warning.
        Assert.Null(manifest.GetAssetABName("UI/Icon.png"));
        Assert.Equal(1, CountLines("[ResMgr][Warning]  LoadAsset error,ab中找不到assetName=UI/Icon.png", LogLevel.Warning));
    }

    [Fact]
    public void WithSuffixesAssetsAreKnownByTheirFullName()
    {
        var manifest = new ABManifest(Config(withSuffix: true), Text(("ui.ab", ["Assets/ResourcesAB/UI/Icon.png"], [])));

        Assert.Equal("ui.ab", manifest.GetAssetABName("UI/Icon.png"));
        Assert.Equal("UI/Icon.png", manifest.GetAssetPath("UI/Icon.png"));
        Assert.False(manifest.IsAssetExist("UI/Icon"));
    }

    [Fact]
    public void ScenesAreKnownByFullPathAndAsAssets()
    {
        var scene = "Assets/ResourcesAB/Scenes/Town" + ABManifest.SceneFileExtension;
        var manifest = new ABManifest(Config(), Text(("scenes.ab", [scene], [])));

        // A scene is entered twice: by full path with extension for scene lookups, and by
        // shortened name for asset lookups. The shortened name does not work as a scene path.
        Assert.Equal("scenes.ab", manifest.GetSceneABName(scene));
        Assert.Equal("scenes.ab", manifest.GetAssetABName("Scenes/Town"));
        Assert.Null(manifest.GetSceneABName("Scenes/Town"));
    }

    [Fact]
    public void ClosuresListTheBundleFirstAndEachBundleOnceThroughCycles()
    {
        // a, b and c form a cycle, and e names d twice, so a walk that does not remember visited
        // bundles would loop or repeat.
        var manifest = new ABManifest(Config(), Text(("a", [], ["b"]), ("b", [], ["c"]), ("c", [], ["a"]), ("d", [], []), ("e", [], ["d", "b", "d"])));

        Assert.Equal(["a", "b", "c"], manifest.GetAllDependencies("a"));
        Assert.Equal(["b", "c", "a"], manifest.GetAllDependencies("b"));
        Assert.Equal(["c", "a", "b"], manifest.GetAllDependencies("c"));
        Assert.Equal(["d"], manifest.GetAllDependencies("d"));
        // From e come d and b, the second d is skipped, then b brings c and c brings a. The a
        // leads back to b, which is already listed.
        Assert.Equal(["e", "d", "b", "c", "a"], manifest.GetAllDependencies("e"));
        // An unknown bundle gives an empty list, not null, and raises nothing.
        Assert.Empty(manifest.GetAllDependencies("zzz"));
        Assert.True(manifest.ABExist("d"));
        Assert.False(manifest.ABExist("zzz"));
    }

    [Fact]
    public void TheFirstBundleListingAnAssetWins()
    {
        // Both files shorten to x. The bundle listed first supplies both the bundle name and the
        // path, so the order of items decides.
        var manifest = new ABManifest(Config(), Text(("one.ab", ["Assets/ResourcesAB/x.png"], []), ("two.ab", ["Assets/ResourcesAB/x.jpg"], [])));

        Assert.Equal("one.ab", manifest.GetAssetABName("x"));
        Assert.Equal("x.png", manifest.GetAssetPath("x"));
    }

    [Fact]
    public void BadManifestsRaiseWhileBuilt()
    {
        // Three faults with three exception types: no text at all, one bundle name listed twice,
        // and a dependency on a bundle that is not listed.
        Assert.Equal("找不到文件 _ab_info.json", Assert.Throws<InvalidOperationException>(() => new ABManifest(Config(), null)).Message);
        Assert.Throws<ArgumentException>(() => new ABManifest(Config(), Text(("a", [], []), ("a", [], []))));
        Assert.Throws<KeyNotFoundException>(() => new ABManifest(Config(), Text(("a", [], ["missing"]))));
    }

    [Fact]
    public void ADeepDependencyChainDoesNotOverflowTheStack()
    {
        const int depth = 3000;
        // Builds the chain b0 to b1 and so on up to b2999, which has no dependency because i + 1 <
        // depth fails there.
        var items = Enumerable.Range(0, depth).Select(i => ($"b{i}", Array.Empty<string>(), i + 1 < depth ? new[] { $"b{i + 1}" } : [])).ToArray();
        var text = Text(items);
        ABManifest? manifest = null;
        Exception? error = null;

        // A small stack makes any recursion over the chain fail here long before the default stack would.
        var thread = new Thread(() =>
        {
            // An exception escaping a raw thread would end the test process, so it is kept and
            // asserted after Join. A stack overflow cannot be caught and would still end the
            // process.
            try { manifest = new ABManifest(Config(), text); }
            catch (Exception ex) { error = ex; }
        }, maxStackSize: 128 * 1024);
        thread.Start();
        thread.Join();

        Assert.Null(error);
        // The closure counts b0 itself, so its length equals the full depth and its last entry is
        // the end of the chain.
        Assert.Equal(depth, manifest!.GetAllDependencies("b0").Length);
        Assert.Equal($"b{depth - 1}", manifest.GetAllDependencies("b0")[^1]);
    }

    [Fact]
    public void TheBundleListComesInItemOrder()
    {
        var file = SerializeHelper.FromJson<ABManifestFile>(Text(("x", [], []), ("y", [], [])))!;
        Assert.Equal(["x", "y"], file.GetAllAssetBundles());
    }
}
