/*
 * Tests how SceneManager loads and unloads scenes and how SceneObject.Instantiate copies a
 * template. The constructor registers scenes A and B, whose builders each create one root object
 * with a Marker, so the static Marker counters show how many components were created and
 * destroyed. Tests of deferred work step the TestWorld by hand and check the state before and
 * after the step. Each test has its own world, disposed when the test ends.
 */
using Delve.Engine.Objects;
using Delve.Engine.Scenes;
using Delve.Testing;

namespace Delve.Engine.Tests.Scenes;

public sealed class SceneLoadTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Marker : Component
    {
        public static int Created;
        public static int Destroyed;

        protected override void OnCreate() => Created++;

        protected override void OnDestroy() => Destroyed++;
    }

    public SceneLoadTests()
    {
        // xUnit makes a new instance for each test but statics persist, so without this reset the
        // absolute counts would depend on which tests ran before.
        Marker.Created = Marker.Destroyed = 0;
        SceneManager.Register("A", _ => new SceneObject("a-root").AddComponent<Marker>());
        SceneManager.Register("B", _ => new SceneObject("b-root").AddComponent<Marker>());
    }

    [Fact]
    public void SingleLoadDestroysEverythingNotKept()
    {
        var loose = new SceneObject("loose");
        var kept = new SceneObject("kept");
        kept.AddComponent<Marker>();
        SceneObject.KeepAcrossSceneLoads(kept);

        var a = SceneManager.LoadScene("A");
        Assert.False(loose.IsAlive());
        Assert.Same(a, SceneManager.ActiveScene);

        SceneManager.LoadScene("B");
        Assert.True(kept.IsAlive());
        Assert.Null(SceneObject.Find("a-root"));
        Assert.NotNull(SceneObject.Find("b-root"));
        // Three creations: the kept marker, a-root's and b-root's. The one destruction is
        // a-root's, when B replaced A; the kept marker survives both loads.
        Assert.Equal(3, Marker.Created);
        Assert.Equal(1, Marker.Destroyed);
    }

    [Fact]
    public void AdditiveLoadKeepsLoadedScenesAndUnloadFinishesAtEndOfFrame()
    {
        var a = SceneManager.LoadScene("A");
        var b = SceneManager.LoadScene("B", SceneLoadMode.Additive);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.NotNull(SceneObject.Find("a-root"));
        Assert.NotNull(SceneObject.Find("b-root"));

        var unload = SceneManager.UnloadSceneAsync(b);
        Assert.False(unload.IsDone);
        _world.Step();
        Assert.True(unload.IsDone);
        Assert.False(b.IsLoaded);
        Assert.True(a.IsLoaded);
        Assert.Null(SceneObject.Find("b-root"));
    }

    [Fact]
    public void AsyncLoadCompletesOnALaterFrameAndUnknownSceneFails()
    {
        var request = SceneManager.LoadSceneAsync("A");
        var unknown = SceneManager.LoadSceneAsync("Nope", SceneLoadMode.Additive);
        var raised = 0;
        request.Completed += _ => raised++;
        Assert.False(request.IsDone);
        _world.Step();
        Assert.True(request.IsDone);
        Assert.NotNull(request.Scene);
        // A second step after completion shows that Completed is raised once per request, not once
        // per frame.
        _world.Step();
        Assert.Equal(1, raised);
        Assert.True(unknown.IsDone);
        Assert.Null(unknown.Scene);
    }

    [Fact]
    public void InstantiateCopiesStoredFieldsAndRemapsInternalReferences()
    {
        var template = SceneObject.CreateDetached("T");
        var child = SceneObject.CreateDetached("Child");
        child.Transform.SetParent(template.Transform);
        var holder = template.AddComponent<Holder>();
        holder.Count = 7;
        holder.Target = child;
        // Lies outside the template's hierarchy, so the copy must share this reference, while
        // Target, a child of the template, must be remapped to the copy's own child.
        holder.Outside = new SceneObject("outside");
        holder.Values = [1, 2];
        Assert.Equal(0, Holder.Created); // templates run no callbacks

        var copy = SceneObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        Assert.Equal("T(Clone)", copy.Name);
        Assert.Equal(1, Holder.Created);
        Assert.Equal(7, h.Count);
        Assert.Same(copy.FindChild("Child"), h.Target);
        Assert.Same(holder.Outside, h.Outside);
        Assert.NotSame(holder.Values, h.Values);
        Assert.Equal(0, h.Hidden);
    }

    private sealed class Holder : Component
    {
        public static int Created;
        public int Count;
        public SceneObject? Target;
        public SceneObject? Outside;
        public int[] Values = [];
        internal int Hidden = 5;

        /// <summary>
        /// The field initializer sets 5 before this body sets 0, so the template and a constructed
        /// copy both hold 0.
        /// </summary>
        public Holder() => Hidden = 0;

        protected override void OnCreate() => Created++;
    }
}
