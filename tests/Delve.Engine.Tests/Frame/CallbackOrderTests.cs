/*
 * Pins down the order and the frame in which component callbacks run, through creation, enabling,
 * updates, drawing and destruction. Each Recorder appends "id:callback@frame" to a shared static
 * list, and the tests compare that list with a literal sequence or look for an entry in it. Make
 * builds a recorder and corrects the entries written before its id was known; the tests then step
 * the world and change objects between or within frames.
 */
using Delve.Engine.Frame;
using Delve.Engine.Objects;
using Delve.Testing;

namespace Delve.Engine.Tests.Frame;

public sealed class CallbackOrderTests : IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Static so that all recorders write into one sequence. The test class is constructed anew for
    /// each test, and its constructor empties the list, so no entries carry over.
    /// </summary>
    private static readonly List<string> s_calls = [];

    public CallbackOrderTests() => s_calls.Clear();

    public void Dispose() => _world.Dispose();

    private class Recorder : Component
    {
        public string Id = "?";
        /// <summary>
        /// Runs inside the update callback, after the entry is recorded, which lets a test create,
        /// destroy or throw in the middle of a frame.
        /// </summary>
        public Action<Recorder>? OnUpdateHook;

        protected override void OnCreate() => s_calls.Add($"{Id}:create@{Clock.FrameCount}");
        protected override void OnEnable() => s_calls.Add($"{Id}:enable@{Clock.FrameCount}");
        protected override void OnStart() => s_calls.Add($"{Id}:start@{Clock.FrameCount}");
        protected override void OnUpdate()
        {
            s_calls.Add($"{Id}:update@{Clock.FrameCount}");
            OnUpdateHook?.Invoke(this);
        }
        protected override void OnLateUpdate() => s_calls.Add($"{Id}:late@{Clock.FrameCount}");
        protected override void OnGui() => s_calls.Add($"{Id}:gui@{Clock.FrameCount}");
        protected override void OnDisable() => s_calls.Add($"{Id}:disable@{Clock.FrameCount}");
        protected override void OnDestroy() => s_calls.Add($"{Id}:destroy@{Clock.FrameCount}");
    }

    /// <summary>
    /// Adds a recorder to the given object, or to a new one named after the id. The renaming
    /// touches every "?:" entry, so it relies on no other recorder still having the default id.
    /// </summary>
    private static Recorder Make(string id, SceneObject? on = null)
    {
        var o = on ?? new SceneObject(id);
        var r = o.AddComponent<Recorder>();
        // Creation callbacks ran inside AddComponent, before the id was set: rename those entries.
        for (var i = 0; i < s_calls.Count; i++) s_calls[i] = s_calls[i].Replace("?:", id + ":");
        r.Id = id;
        return r;
    }

    [Fact]
    public void CallbacksRunInTheDocumentedOrderOverSeveralFrames()
    {
        Make("a");
        _world.Step(2);
        Assert.Equal(
            ["a:create@0", "a:enable@0", "a:start@1", "a:update@1", "a:late@1", "a:gui@1", "a:update@2", "a:late@2", "a:gui@2"],
            s_calls);
    }

    // A component made mid-frame (a scene loaded from an update, say) draws nothing before its own start: its
    // overlay may read what the start sets up, of itself or of its neighbours.
    [Fact]
    public void ObjectCreatedDuringUpdateStartsAndDrawsNextFrameAndDestroyRunsAtEndOfFrame()
    {
        var a = Make("a");
        Recorder? b = null;
        a.OnUpdateHook = r =>
        {
            // Frame 1 creates b from within a's update: b is created and enabled at once, but its
            // start, first update and first drawing wait for frame 2. There b's start precedes
            // even a's update.
            if (Clock.FrameCount == 1) b = Make("b");
            // The object destroyed in frame 2 still gets its late update and drawing; disable and
            // destroy follow after b has drawn.
            if (Clock.FrameCount == 2) EngineObject.Destroy(r.Owner);
        };
        _world.Step(3);

        Assert.Equal(
            [
                "a:create@0", "a:enable@0",
                "a:start@1", "a:update@1", "b:create@1", "b:enable@1", "a:late@1", "a:gui@1",
                "b:start@2", "a:update@2", "b:update@2", "a:late@2", "b:late@2", "a:gui@2", "b:gui@2", "a:disable@2", "a:destroy@2",
                "b:update@3", "b:late@3", "b:gui@3",
            ],
            s_calls);
        Assert.False(a.IsAlive());
        Assert.True(b.IsAlive());
    }

    [Fact]
    public void DestroyedObjectCountsAsAbsentButStaysUsable()
    {
        var a = Make("a");
        var obj = a.Owner;
        EngineObject.Destroy(obj);
        Assert.True(obj.IsAlive()); // deferred to the end of the frame
        _world.Step();
        Assert.False(obj.IsAlive());
        Assert.False(a.IsAlive());
        Assert.Equal("a", obj.Name);
        Assert.Null(obj.GetComponent<Recorder>());
    }

    [Fact]
    public void DisabledComponentSkipsUpdatesAndStartWaitsUntilEnabled()
    {
        var o = new SceneObject("o");
        // On an inactive object the component is created but not enabled, hence create@0 with no
        // enable beside it.
        o.SetActive(false);
        var a = Make("a", o);
        a.Enabled = false;
        o.SetActive(true);
        _world.Step();
        // Enabling takes effect at once, while the clock still shows frame 1; the start follows in
        // the next step, as start@2.
        a.Enabled = true;
        _world.Step();
        Assert.Equal(["a:create@0", "a:enable@1", "a:start@2", "a:update@2", "a:late@2", "a:gui@2"], s_calls);
    }

    [Fact]
    public void DeactivatingParentDisablesChildrenAndReactivatingEnablesThem()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var c = Make("c", child);
        // The child's own active flag is never touched. Its disable and enable come from the
        // parent and run inside SetActive, so all entries carry frame 0 without any step.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(["c:create@0", "c:enable@0", "c:disable@0", "c:enable@0"], s_calls);
        Assert.True(c.IsActiveAndEnabled);
    }

    [Fact]
    public void ExceptionInCallbackIsLoggedAndOtherComponentsStillRun()
    {
        var a = Make("a");
        a.OnUpdateHook = _ => throw new InvalidOperationException("boom");
        Make("b");
        _world.Step();
        Assert.Contains("b:update@1", s_calls);
        Assert.True(_world.Log.Contains("boom", Diagnostics.LogLevel.Exception));
    }
}
