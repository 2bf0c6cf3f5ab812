/*
 * Measures managed allocation over 50 frames, once for scenes with a mix of component kinds and
 * once for debug labels. Each test builds its scene, runs 10 frames to get first-use allocations
 * out of the way, then compares the thread's allocation counter before and after. The counters in
 * the components and the render pass prove that the measured frames did real work.
 */
using System.Numerics;
using Delve.Engine.Backend;
using Delve.Engine.Frame;
using Delve.Engine.Gui;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Testing;

namespace Delve.Engine.Tests.Frame;

/// <summary>The frame loop in steady state allocates nothing: no delegates per callback, no copies per frame.</summary>
public sealed class FrameAllocationTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Updating : Component
    {
        public int Updates;

        protected override void OnUpdate() => Updates++;
    }

    private sealed class LateUpdating : Component
    {
        public int LateUpdates;

        protected override void OnLateUpdate() => LateUpdates++;
    }

    private sealed class Overlay : Component
    {
        public int Guis;

        protected override void OnGui() => Guis++;
    }

    private sealed class Labels : Component
    {
        /// <summary>
        /// The texts are literals, so drawing them creates no strings here and any bytes counted
        /// come from the engine.
        /// </summary>
        protected override void OnGui()
        {
            DebugGui.Box(10, 10, 200, 80, Color32.Gray);
            DebugGui.Label(20, 20, "one line", 16);
            DebugGui.Label(20, 40, "first line\nsecond line\nthird line", 14);
        }
    }

    private sealed class CountingPass : IRenderPass
    {
        public int Renders;

        public int Order => 1_000;

        public void Render(IDisplayBackend backend) => Renders++;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(1_000)]
    public void SteadyFramesWithUpdatingAndDrawingComponentsAllocateNothing(int components)
    {
        var mesh = Mesh.CreateBox(Vector3.One, "Box");
        var material = new Material(null, "Plain");
        var pass = new CountingPass();
        World.AddRenderPass(pass);
        var updaters = new List<Updating>();
        for (var i = 0; i < components; i++)
        {
            var o = new SceneObject("Thing " + i);
            // Lays the objects out in rows of 32: number 33 lands at x 1, z 1, through integer
            // division.
            o.Transform.Position = new Vector3(i % 32, 0, i / 32);
            // Shares the components evenly among four kinds, so 100 gives 25 of each; with 0 only
            // the camera and the render pass remain.
            switch (i % 4)
            {
                case 0: updaters.Add(o.AddComponent<Updating>()); break;
                case 1: o.AddComponent<LateUpdating>(); break;
                case 2: o.AddComponent<Overlay>(); break;
                default:
                    var drawer = o.AddComponent<MeshDrawer>();
                    drawer.Mesh = mesh;
                    drawer.Material = material;
                    break;
            }
        }
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(16, 10, -20);
        camera.AddComponent<Camera>();
        _world.Step(10);

        // This counter covers the current thread only, so allocations made on other threads don't
        // show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(50);
        // Taken before the asserts, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 10 warm-up frames plus 50 measured ones, with one render per frame.
        Assert.Equal(60, pass.Renders);
        Assert.All(updaters, u => Assert.Equal(60, u.Updates));
    }

    [Fact]
    public void SteadyFramesDrawingSingleAndMultiLineLabelsAllocateNothing()
    {
        new SceneObject("Overlay").AddComponent<Labels>();
        _world.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(50);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(["one line", "first line\nsecond line\nthird line"], DebugGui.LastFrameLabels);
    }
}
