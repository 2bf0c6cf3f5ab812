/*
 * Draws a fixed scene in a real Raylib window and checks, with the runtime's count for the current
 * thread, that steady frames allocate no managed memory. World is shared state, so it is reset
 * onto the window's back-end first and reset again at the end.
 */
using System.Numerics;
using Delve.Engine.Frame;
using Delve.Engine.Objects;
using Delve.Engine.Raylib;
using Delve.Engine.Rendering;
using Desktop.Tests.Host;

namespace Desktop.Tests.Window;

/// <summary>Steady frames drawn by the window back-end allocate nothing on the main thread.</summary>
public sealed class WindowFrameAllocationTests
{
    [Fact]
    public void SteadyWindowFramesDrawingKeywordedMaterialsAllocateNothing()
    {
        HostProcess.RequireDisplay();
        using var backend = new RaylibBackend(640, 360, "frame allocation test", targetFps: 0);
        try
        {
            World.Reset(backend: backend);
            var mesh = Mesh.CreateBox(Vector3.One, "Box");
            var plain = new Material(null, "Plain");
            var keyworded = new Material(null, "Keyworded") { Color = new ColorRgba(0.5f, 0.8f, 0.3f) };
            keyworded.EnableKeyword("FOG_ON");
            for (var i = 0; i < 200; i++)
            {
                var drawer = new SceneObject("Box " + i).AddComponent<MeshDrawer>();
                // Twenty columns by five rows: i = 47 lands at x = -3, y = 2. From i = 100 on, the
                // positions repeat.
                drawer.Transform.Position = new Vector3(i % 20 - 10, i / 20 % 5, 12);
                drawer.Mesh = mesh;
                drawer.Material = i % 2 == 0 ? plain : keyworded;
            }
            var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
            camera.AddComponent<Camera>();
            // Warm-up, so that first-use allocations fall outside the measurement.
            World.StepFrames(5);

            var before = GC.GetAllocatedBytesForCurrentThread();
            World.StepFrames(20);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Proves the boxes were really drawn; empty frames would allocate nothing either.
            Assert.Equal(200, RenderStatistics.DrawCalls);
        }
        finally
        {
            // Runs before the using disposes the back-end.
            World.Reset();
        }
    }
}
