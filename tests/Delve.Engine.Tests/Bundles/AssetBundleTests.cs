/*
 * Checks bundles from opening to closing: templates, texts and scenes are packed with TestBundle,
 * written to the test folder and loaded back, at the start of a file or at a byte offset inside a
 * pack. References between bundles resolve to the loaded object of the other bundle, and repeated
 * loads give the same object while the bundle stays open. Asynchronous requests advance with the
 * steps of the test world. Damaged files must be refused with a logged error and a null result.
 */
using System.Numerics;
using Delve.Engine.Assets;
using Delve.Engine.Async;
using Delve.Engine.Bundles;
using Delve.Engine.Objects;
using Delve.Engine.Scenes;
using Delve.Testing;

namespace Delve.Engine.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    private readonly TestWorld _world = new();

    /// <summary>
    /// The counter is static and outlives a test, so it is reset before each one.
    /// </summary>
    public AssetBundleTests() => Holder.Created = 0;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Has one field for each kind of value a template must carry: plain values, a vector, an
    /// object and a component inside the template, and assets alone and in a list.
    /// </summary>
    public sealed class Holder : Component
    {
        public static int Created;
        public int count;
        public string label = "";
        public Vector3 offset;
        public SceneObject? child;
        public Transform? childTransform;
        public TextAsset? note;
        public List<TextAsset?> notes = [];
        /// <summary>
        /// Private, so it checks that the attribute is enough for a field to be written and read
        /// back.
        /// </summary>
        [Serialized] private float _hidden;
        public float Hidden { get => _hidden; set => _hidden = value; }

        /// <summary>
        /// Counts the creations that run callbacks, which tells loaded templates from live copies.
        /// </summary>
        protected override void OnCreate() => Created++;
    }

    /// <summary>
    /// Tells the packer which references lead out of the bundle: a text asset named "hello" becomes
    /// the path "Assets/Text/hello.txt". Null leaves the reference to be handled inside the bundle,
    /// as for the child and its transform.
    /// </summary>
    private static readonly Func<EngineObject, (string, string?)?> s_noteRef = o => o is TextAsset t ? ("Assets/Text/" + t.Name + ".txt", null) : null;

    private static SceneObject BuildHolderTemplate()
    {
        var root = SceneObject.CreateDetached("Hero");
        var child = SceneObject.CreateDetached("Arm");
        child.Transform.SetParent(root.Transform, false);
        var h = root.AddComponent<Holder>();
        h.count = 7;
        h.label = "名字";
        h.offset = new Vector3(1, 2, 3);
        h.child = child;
        h.childTransform = child.Transform;
        // The text "x" serves to show that the reference is stored by path: after loading, the
        // note reads "hello world" from the text bundle.
        h.note = new TextAsset("hello", "x");
        h.notes = [new TextAsset("hello", "x"), null];
        h.Hidden = 2.5f;
        return root;
    }

    /// <summary>Two bundles packed back to back in one file, the text bundle second.</summary>
    private (string Pack, ulong TemplateOffset, ulong TextOffset) WritePack()
    {
        var templates = new TestBundle("templates").DependsOn("texts").Template("Assets/Prefab/Hero.prefab", BuildHolderTemplate, s_noteRef).ToArray();
        var texts = new TestBundle("texts").Text("Assets/Text/hello.txt", "hello world").ToArray();
        // The 37 bytes in front and the three behind make sure that reading respects the given
        // offset and the bundle's own length. The templates start at 37 and the texts at 37 plus
        // the length of the template bundle.
        var prefix = new byte[37];
        var pack = _world.Folder.Write("pack.bin", [.. prefix, .. templates, .. texts, 1, 2, 3]);
        return (pack, (ulong)prefix.Length, (ulong)(prefix.Length + templates.Length));
    }

    [Fact]
    public void TemplateRoundTripsFieldsAndCrossBundleReferencesAtByteOffsets()
    {
        var (pack, templateOffset, textOffset) = WritePack();
        // The text bundle is open before the hero is loaded, so the reference to its note can be
        // resolved.
        var texts = AssetBundle.Open(pack, textOffset)!;
        var templates = AssetBundle.Open(pack, templateOffset)!;
        Assert.Equal(["texts"], templates.Dependencies);

        var hero = (SceneObject)templates.LoadAsset("Assets/Prefab/Hero.prefab", typeof(SceneObject))!;
        var h = hero.GetComponent<Holder>()!;
        Assert.Equal((7, "名字", new Vector3(1, 2, 3), 2.5f), (h.count, h.label, h.offset, h.Hidden));
        Assert.Same(hero.FindChild("Arm"), h.child);
        Assert.Same(h.child!.Transform, h.childTransform);
        var text = texts.LoadAsset<TextAsset>("Assets/Text/hello.txt")!;
        Assert.Equal("hello world", text.Text);
        // The reference in the template and the direct load must give one and the same object, not
        // two copies of the text.
        Assert.Same(text, h.note);
        Assert.Equal([text, null], h.notes);
        // A loaded template is data to copy from: its components run no creation callback and it
        // is not active.
        Assert.Equal(0, Holder.Created);
        Assert.False(hero.ActiveInHierarchy);
    }

    [Fact]
    public void LoadMatchesAssignableTypesAndReturnsTheSameObjectWhileOpen()
    {
        var (pack, templateOffset, _) = WritePack();
        var bundle = AssetBundle.Open(pack, templateOffset)!;
        const string path = "Assets/Prefab/Hero.prefab";

        // Asking for a base type finds the root object, asking for a component type finds the
        // component on it, and a type that does not fit gives null. The path alone is not enough.
        var asObject = bundle.LoadAsset(path, typeof(EngineObject));
        Assert.IsType<SceneObject>(asObject);
        Assert.Same(asObject, bundle.LoadAsset(path, typeof(SceneObject)));
        Assert.Same(((SceneObject)asObject!).GetComponent<Holder>(), bundle.LoadAsset(path, typeof(Holder)));
        Assert.Null(bundle.LoadAsset(path, typeof(TextAsset)));
        Assert.Null(bundle.LoadAsset("Assets/Prefab/Missing.prefab"));
        Assert.Single(bundle.LoadAssetWithSubAssets(path));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CloseKeepsOrDestroysLoadedObjectsAndReopenLoadsAnew(bool unloadObjects)
    {
        var (pack, _, textOffset) = WritePack();
        var bundle = AssetBundle.Open(pack, textOffset)!;
        var first = bundle.LoadAsset<TextAsset>("Assets/Text/hello.txt");

        bundle.Close(unloadObjects);

        // The argument decides whether loaded objects outlive the bundle. In both cases the
        // reopened bundle must not hand out the earlier object.
        Assert.Equal(!unloadObjects, first.IsAlive());
        Assert.Empty(AssetBundle.OpenBundles);
        // Loading from a closed bundle gives null and does not throw.
        Assert.Null(bundle.LoadAsset("Assets/Text/hello.txt"));
        var again = AssetBundle.Open(pack, textOffset)!.LoadAsset<TextAsset>("Assets/Text/hello.txt");
        Assert.NotSame(first, again);
    }

    [Fact]
    public void AsynchronousCloseUnloadsAtOnceAndCompletesLater()
    {
        var (pack, _, textOffset) = WritePack();
        var bundle = AssetBundle.Open(pack, textOffset)!;
        var text = bundle.LoadAsset("Assets/Text/hello.txt");
        var done = false;
        bundle.CloseAsync(unloadObjects: true).Completed += _ => done = true;
        // Closing and destroying happen within the call; just the completion event waits for a
        // later frame, so a caller cannot use the bundle in the meantime.
        Assert.False(bundle.IsOpen);
        Assert.False(text.IsAlive());
        Assert.False(done);
        _world.Step(2);
        Assert.True(done);
    }

    [Fact]
    public void CloseAllClosesEveryOpenBundle()
    {
        var (pack, templateOffset, textOffset) = WritePack();
        AssetBundle.Open(pack, textOffset);
        AssetBundle.Open(pack, templateOffset);
        AssetBundle.CloseAll(unloadObjects: false);
        Assert.Empty(AssetBundle.OpenBundles);
    }

    [Fact]
    public void SecondBundleOfTheSameNameIsRefused()
    {
        var (pack, _, textOffset) = WritePack();
        Assert.NotNull(AssetBundle.Open(pack, textOffset));
        // A bundle is identified by its name, so even the same file at the same offset is refused
        // while the first one is open.
        Assert.Null(AssetBundle.Open(pack, textOffset));
        Assert.True(_world.Log.Contains("is open already", Delve.Engine.Diagnostics.LogLevel.Error));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("magic")]
    [InlineData("offset")]
    [InlineData("missing")]
    public void DamagedOrMissingBundleOpensAsNullWithAnError(string fault)
    {
        var bytes = new TestBundle("b").Text("Assets/a.txt", "abc").ToArray();
        var path = _world.Folder.Combine("b.bundle");
        // The missing case has no branch, so no file is written for it. The offset case writes an
        // intact file and then opens it three bytes too late.
        switch (fault)
        {
            case "truncated": File.WriteAllBytes(path, bytes[..^1]); break;
            case "magic": bytes[0] = (byte)'X'; File.WriteAllBytes(path, bytes); break;
            case "offset": File.WriteAllBytes(path, bytes); break;
        }
        var bundle = AssetBundle.Open(path, fault == "offset" ? 3UL : 0UL);
        Assert.Null(bundle);
        Assert.True(_world.Log.Contains("Couldn't open the bundle", Delve.Engine.Diagnostics.LogLevel.Error));
    }

    /// <summary>
    /// Each case puts one length close to the top of the 64-bit range. With the bundle at offset
    /// 100, adding 100 to long.MaxValue - 50 wraps to a negative number, which a plain comparison
    /// with the file length would let pass.
    /// </summary>
    [Theory]
    [InlineData("total near the largest length", long.MaxValue - 50, 0L, 1_500_000_000L)]
    [InlineData("entry offset near the largest length", 0L, long.MaxValue - 2, 10L)]
    [InlineData("entry length near the largest length", 0L, 0L, long.MaxValue - 10)]
    public void BundleAtAnOffsetWhoseLengthsOverflowIsRefusedAtOpen(string damage, long total, long entryOffset, long entryLength)
    {
        // Bundles inside packs are always opened at an offset, where a sum of offset and stated length can wrap.
        var bytes = new TestBundle("b").Text("Assets/a.txt", "abc").ToArray();
        var tableLength = BitConverter.ToInt32(bytes, 16);
        // The table has one entry, whose last 16 bytes are two 64-bit numbers, the offset and then
        // the length. The table's own length is read from byte 16 of the header, and the total
        // stands at byte 8.
        var entryFields = BundleFormat.HeaderSize + tableLength - 16;
        // Zero means that the total or the entry offset keeps its valid value; the entry length is
        // overwritten in every case.
        if (total != 0) BitConverter.TryWriteBytes(bytes.AsSpan(8), total);
        if (entryOffset != 0) BitConverter.TryWriteBytes(bytes.AsSpan(entryFields), entryOffset);
        BitConverter.TryWriteBytes(bytes.AsSpan(entryFields + 8), entryLength);
        var path = _world.Folder.Write("pack.bin", [.. new byte[100], .. bytes]);

        var bundle = AssetBundle.Open(path, 100);

        Assert.True(bundle is null, damage);
        Assert.True(_world.Log.Contains("Couldn't open the bundle", Delve.Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void ReadingAPendingOpenOrLoadFinishesItAtOnceButTheEventComesLater()
    {
        var (pack, _, textOffset) = WritePack();
        var events = new List<string>();
        var open = AssetBundle.OpenAsync(pack, textOffset);
        open.Completed += _ => events.Add("open");
        Assert.False(open.IsDone);

        // Reading the result forces the pending open to finish within the call, so no step is
        // needed before the bundle can be used.
        var bundle = open.Bundle!;
        Assert.True(open.IsDone);
        var load = bundle.LoadAssetAsync("Assets/Text/hello.txt", typeof(TextAsset));
        load.Completed += _ => events.Add("load");
        Assert.Equal("hello world", ((TextAsset)load.Asset!).Text);
        Assert.True(load.IsDone);
        // Both requests are done, yet their events have not run: completion is announced during a
        // later step, not inside the property that was read.
        Assert.Empty(events);

        _world.Step(2);
        // The events come in the order in which the requests were made.
        Assert.Equal(["open", "load"], events);
    }

    [Fact]
    public void AsynchronousOpenCompletesAfterTheConfiguredFrames()
    {
        var (pack, _, textOffset) = WritePack();
        FrameDelayedWork.DelayFrames = 3;
        var open = AssetBundle.OpenAsync(pack, textOffset);
        // With a delay of three frames the request is still pending after two steps and finishes
        // on the third.
        _world.Step(2);
        Assert.False(open.IsDone);
        _world.Step();
        Assert.True(open.IsDone);
        Assert.NotNull(open.Bundle);
    }

    [Fact]
    public void InstantiatedTemplateRunsCallbacksAndIsNamedClone()
    {
        var (pack, templateOffset, textOffset) = WritePack();
        AssetBundle.Open(pack, textOffset);
        var hero = AssetBundle.Open(pack, templateOffset)!.LoadAsset<SceneObject>("Assets/Prefab/Hero.prefab")!;

        var copy = SceneObject.Instantiate(hero);

        Assert.Equal("Hero(Clone)", copy.Name);
        // The count of one comes from the copy; neither building nor loading the template has
        // added to it.
        Assert.Equal(1, Holder.Created);
        // References inside the template must lead to the copy's own child, while the asset
        // reference below stays shared with the template.
        Assert.Same(copy.FindChild("Arm"), copy.GetComponent<Holder>()!.child);
        Assert.Same(hero.GetComponent<Holder>()!.note, copy.GetComponent<Holder>()!.note);
    }

    [Fact]
    public void SceneInAnOpenBundleLoadsByPathOrShortName()
    {
        Holder.Created = 0;
        var path = new TestBundle("scenes").Scene("Assets/Scenes/Stage.scene", () =>
        {
            var a = SceneObject.CreateDetached("Floor");
            a.AddComponent<Holder>().count = 3;
            return [a, SceneObject.CreateDetached("Light")];
        }).WriteTo(_world.Folder, "scenes.bundle");
        var bundle = AssetBundle.Open(path)!;
        Assert.Equal(["Assets/Scenes/Stage.scene"], bundle.GetScenePaths());
        // Scenes are listed apart from assets, so a bundle with one scene has no asset paths.
        Assert.Empty(bundle.GetAssetPaths());

        var scene = SceneManager.LoadScene("Assets/Scenes/Stage.scene");
        Assert.Equal(["Floor", "Light"], scene.RootObjects.Select(r => r.Name));
        // Unlike a template, a loaded scene is live, so its holder runs the creation callback
        // once. Building the detached floor for the bundle has not counted.
        Assert.Equal(1, Holder.Created);
        Assert.Equal(3, SceneObject.Find("Floor")!.GetComponent<Holder>()!.count);

        // The short name is the file name without folder and extension. Additive mode keeps the
        // first scene, which makes two.
        var request = SceneManager.LoadSceneAsync("Stage", SceneLoadMode.Additive);
        _world.StepUntil(() => request.IsDone, maxFrames: 5);
        Assert.NotNull(request.Scene);
        Assert.Equal(2, SceneManager.SceneCount);
    }

    [Fact]
    public void UnknownComponentTypeIsLeftOutWithAnError()
    {
        // Written as raw JSON because a component whose type does not exist cannot be built as an
        // object first.
        var path = new TestBundle("b").TemplateJson("Assets/p.prefab",
            """{"name":"P","components":[{"type":"No.Such.Type, Nowhere","fields":{}}],"children":[{"name":"C"}]}""")
            .WriteTo(_world.Folder, "b.bundle");
        var p = AssetBundle.Open(path)!.LoadAsset<SceneObject>("Assets/p.prefab")!;
        // The unknown component is dropped and the rest of the template, including the child,
        // still loads.
        Assert.Empty(p.Components);
        Assert.NotNull(p.FindChild("C"));
        Assert.True(_world.Log.Contains("No.Such.Type", Delve.Engine.Diagnostics.LogLevel.Error));
    }
}
