/*
 * Builds bundles from a small source tree and loads them back through the resource manager. The
 * constructor writes the source files, Build turns them into bundles in the streaming folder, and
 * only then is the manager initialised on that folder. One test follows a reference from a prefab
 * in one bundle to a text in another; the other adds one bad source file and expects the build to
 * fail before the manifest exists.
 */
using Delve.Engine.Assets;
using Delve.Engine.Bundles;
using Delve.Engine.Objects;
using Delve.Tools.ContentBuilder;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Content;

/// <summary>The content builder's output read back through the resource manager.</summary>
public sealed class ContentBuilderTests : IDisposable
{
    private readonly ContentWorld _w = new();
    private readonly string _src;

    public ContentBuilderTests()
    {
        _src = _w.World.Folder.Combine("src");
        Write("content.json", """
            { "bundles": [
                { "name": "ui/prefabs.ab", "folders": ["Prefab"], "group": "ui" },
                { "name": "ui/text.ab", "folders": ["Text"], "group": "ui" } ] }
            """);
        Write("ResourcesAB/Text/hello.txt", "hello");
        // The prefab's text field points at Text/hello.txt, which content.json puts in the other
        // bundle; this makes ui/prefabs.ab depend on ui/text.ab.
        Write("ResourcesAB/Prefab/Card.prefab.json", """
            { "name": "Card", "components": [ { "type": "ResourceManager.Tests.Content.ContentBuilderTests+Label, ResourceManager.Tests",
              "fields": { "text": { "$asset": "Text/hello.txt" }, "size": 3 } } ] }
            """);
    }

    /// <summary>
    /// The prefab JSON names this type by its full nested name and assembly, and its fields by
    /// name, so renaming any of them breaks the built prefab.
    /// </summary>
    public sealed class Label : Component
    {
        public TextAsset? text;
        public int size;
    }

    public void Dispose() => _w.Dispose();

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_src, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The builder's log goes to a null writer; failures surface as exceptions.
    /// </summary>
    private void Build() => new ContentBuilder(TextWriter.Null).Build(Path.Combine(_src, "content.json"), _w.Streaming);

    [Fact]
    public void BuiltBundlesLoadWithTheirCrossBundleReferences()
    {
        Build();
        ResMgr.Init(LoadType.AssetBundle, new ResMgr.InitConfig());
        var card = (SceneObject)ResMgr.LoadAsset("Prefab/Card", typeof(SceneObject))!;
        var label = card.GetComponent<Label>()!;
        Assert.Equal(("hello", 3), (label.text!.Text, label.size));
        // The dependency list starts with the bundle itself.
        Assert.Equal(["ui/prefabs.ab", "ui/text.ab"], LoadGlobal.fileManager!.GetABManifest()!.GetAllDependencies("ui/prefabs.ab"));
        Assert.NotNull(AssetBundle.FindOpen("ui/text.ab"));
        Assert.True(File.Exists(Path.Combine(_w.Streaming, "group_config.json")));
        var version = SerializeHelper.FromJson<VersionFile>(File.ReadAllText(Path.Combine(_w.Streaming, "_version.json")))!;
        var items = VersionFile.GetMap(version);
        // In the version list, s is the file's length in bytes and h its hash as FileHelper
        // computes it, so both must describe the file as finally written.
        Assert.Equal(new FileInfo(Path.Combine(_w.Streaming, "ui/text.ab")).Length, items["ui/text.ab"].s);
        Assert.Equal(FileHelper.GetFileHash(Path.Combine(_w.Streaming, "ui/text.ab"), out _), items["ui/text.ab"].h);
    }

    /// <summary>
    /// The rows are truncated JSON, a component without a type, a reference to an asset that does
    /// not exist, and a file in a folder no bundle covers.
    /// </summary>
    [Theory]
    [InlineData("ResourcesAB/Prefab/Bad.prefab.json", "{ \"name\": ", "not valid JSON")]
    [InlineData("ResourcesAB/Prefab/Bad.prefab.json", "{ \"components\": [ { \"fields\": {} } ] }", "needs a \"type\"")]
    [InlineData("ResourcesAB/Prefab/Bad.prefab.json", "{ \"components\": [ { \"type\": \"X\", \"fields\": { \"a\": { \"$asset\": \"Text/none.txt\" } } } ] }", "'Text/none.txt' is not part of the content")]
    [InlineData("ResourcesAB/Other/x.txt", "x", "no bundle")]
    public void BadSourceIsNamedAndNothingIsWritten(string file, string text, string message)
    {
        Write(file, text);
        var ex = Assert.Throws<ContentBuildException>(Build);
        // The exception carries the full path of the offending source, not the relative one given
        // in content.
        Assert.Equal(Path.Combine(_src, file), ex.File);
        Assert.Contains(message, ex.Message);
        Assert.False(File.Exists(Path.Combine(_w.Streaming, "_ab_info.json")));
    }
}
