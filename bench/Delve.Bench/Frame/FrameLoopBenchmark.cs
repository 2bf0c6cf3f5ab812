/*
 * Times World.Step on scenes of three sizes and prints one table row per scene. Run gives each
 * headless size a fresh back-end, then shares one window back-end between all three sizes if it
 * can be opened. Measure resets the static World and fills it, steps it untimed to warm up, then
 * takes bytes and time over the same run of frames. PlainLoopNanoseconds supplies the yardstick.
 * The small component and object classes only bump counters, so their cost is mostly the dispatch
 * that reaches them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Delve.Engine.Backend;
using Delve.Engine.Frame;
using Delve.Engine.Objects;
using Delve.Engine.Raylib;
using Delve.Engine.Rendering;

namespace Delve.Bench.Frame;

/// <summary>
/// The frame loop with 0, 100 and 1,000 components, a third updating, a third late-updating and a third drawing a
/// box, headless and (when a display is there) with the window back-end: bytes allocated per frame on the main
/// thread and nanoseconds per component, against the peer, a plain loop making one virtual call per object.
/// </summary>
internal static class FrameLoopBenchmark
{
    /// <summary>
    /// Steps run before measuring, so that JIT compilation and first-use allocations do not count
    /// against the steady-state frames.
    /// </summary>
    private const int WarmFrames = 30;
    private const int Frames = 300;

    public static int Run(string[] args)
    {
        Console.WriteLine("back-end  components  bytes/frame  ns/frame  ns/component  plain ns/object  ratio");
        foreach (var components in new[] { 0, 100, 1_000 }) Measure("headless", new HeadlessBackend(), components);
        RaylibBackend? window = null;
        try
        {
            window = new RaylibBackend(1280, 720, "Delve frame-loop bench", targetFps: 0);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            // A missing native library or a failed window start only drops the window rows; the
            // headless rows are already printed. Other exception types still propagate.
            Console.WriteLine($"window    (skipped: {e.Message})");
        }
        if (window is not null)
        {
            using (window)
            {
                foreach (var components in new[] { 0, 100, 1_000 }) Measure("window", window, components);
            }
        }
        World.Reset();
        return 0;
    }

    /// <summary>
    /// Builds the scene, measures it and prints its row. The World is static, so the reset must
    /// come first or objects from the previous size would be stepped too.
    /// </summary>
    private static void Measure(string name, IDisplayBackend backend, int components)
    {
        World.Reset(backend: backend);
        var mesh = Mesh.CreateBox(Vector3.One, "Box");
        var material = new Material(null, "Plain");
        for (var i = 0; i < components; i++)
        {
            var o = new SceneObject("Thing " + i);
            // Spreads the objects over a grid in front of the camera: x runs from -20 to 19, y
            // from 0 to 4, and z grows by 1 every 200 objects. Object 999 lands at (19, 4, 14).
            o.Transform.Position = new Vector3(i % 40 - 20, (i / 40) % 5, 10 + i / 200);
            switch (i % 3)
            {
                case 0: o.AddComponent<Updating>(); break;
                case 1: o.AddComponent<LateUpdating>(); break;
                default:
                    var drawer = o.AddComponent<MeshDrawer>();
                    drawer.Mesh = mesh;
                    drawer.Material = material;
                    break;
            }
        }
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 3, -15);
        camera.AddComponent<Camera>();
        for (var i = 0; i < WarmFrames; i++) World.Step();

        // The same variable holds the starting count and then the difference. The Stopwatch is
        // allocated inside this span, but divided over 300 frames it disappears in the rounding.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++) World.Step();
        // Milliseconds to nanoseconds per frame: 3 ms over 300 frames gives 10,000 ns, which is
        // 100 ns per component with 100 components.
        var ns = sw.Elapsed.TotalMilliseconds * 1e6 / Frames;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // An empty scene has nothing to divide by, so its three per-component columns stay blank.
        var perComponent = components == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"{ns / components,12:F1}");
        var plain = components == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"{PlainLoopNanoseconds(components),15:F2}");
        var ratio = components == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"{ns / components / PlainLoopNanoseconds(components),5:F0}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-8}  {components,10}  {bytes / (double)Frames,11:F0}  {ns,8:F0}  {perComponent,12}  {plain,15}  {ratio}"));
    }

    /// <summary>Nanoseconds per object of a loop making one virtual call on each of n objects.</summary>
    private static double PlainLoopNanoseconds(int n)
    {
        var objects = new PlainObject[n];
        // Two alternating types keep the call below from having a single target that the JIT could
        // inline.
        for (var i = 0; i < n; i++) objects[i] = i % 2 == 0 ? new PlainA() : new PlainB();
        var best = double.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (var f = 0; f < Frames; f++)
            {
                foreach (var o in objects) o.Update();
            }
            // The fastest of the five rounds is kept, which discards rounds slowed by other
            // activity. The division needs n above zero; Measure does not call this for an empty
            // scene.
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1e6 / Frames / n);
        }
        return best;
    }

    private abstract class PlainObject
    {
        public int Count;

        public abstract void Update();
    }

    private sealed class PlainA : PlainObject
    {
        public override void Update() => Count++;
    }

    private sealed class PlainB : PlainObject
    {
        public override void Update() => Count += 2;
    }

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
}
