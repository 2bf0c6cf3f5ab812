using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Delve.Engine.Frame;
using Delve.Engine.Mathematics;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Tools.RoomBake.Baking;
using Delve.Tools.RoomBake.Templates;
using Delve.Visibility.Baked;
using Delve.Visibility.Culling;
using Delve.Visibility.Rooms;

namespace Delve.Bench.Culling;

/// <summary>
/// The room culler's cost per frame on generated square grid dungeons of 16, 64 and 256 rooms (12 x 12, a doorway in
/// each of the four walls, four pillars, 64 or 128 props at seeded spots), the viewer walking a scripted path along the
/// middle row, with narrowing of other rooms on and off. Microseconds per frame, split into the walk (finding the
/// viewer's room and cell, walking the portals), the box tests (view volumes through the entry portals) and the rest
/// (renderer writes and per-room bookkeeping), against the brute-force peer: every occludee's world box against the
/// camera's six planes, its result written to the occludee's renderers, so both sides do the same work. Also the bytes
/// a pass allocates and the cost of a skipped frame.
/// </summary>
internal static class RoomCullerBenchmark
{
    internal const float Spacing = 12f;

    public static int Run(string[] args)
    {
        Console.WriteLine($"cores: {Environment.ProcessorCount}");
        Console.WriteLine("rooms  occl/room  narrowing  culler us (walk / boxes / writes)      brute us (boxes / writes)   ratio  bytes/frame  rooms seen");
        foreach (var props in new[] { 64, 128 })
        {
            var data = BakeGridRoom(props);
            foreach (var rooms in new[] { 16, 64, 256 })
            {
                foreach (var narrowing in new[] { true, false }) Measure(data, rooms, narrowing);
            }
            if (props == 128) MeasureSkipped(data, 256);
        }
        World.Reset();
        return 0;
    }

    internal static PrecomputedVisibilityRoomData BakeGridRoom(int props)
    {
        var all = SampleDungeon.Sides.East | SampleDungeon.Sides.West | SampleDungeon.Sides.North | SampleDungeon.Sides.South;
        var t = SampleDungeon.BoxRoom("Grid", 12, 12, all);
        foreach (var (x, z) in new[] { (-2.5f, -2.5f), (2.5f, -2.5f), (-2.5f, 2.5f), (2.5f, 2.5f) })
        {
            t.boxes.Add(new TemplateBox { name = "Pillar", kind = TemplateBox.Wall, center = [x, 2, z], size = [1.6f, 4, 1.6f] });
        }
        var random = new Random(props);
        for (var i = 0; i < props; i++)
        {
            float Coord() => (float)(random.NextDouble() * 10 - 5);
            t.boxes.Add(new TemplateBox { name = "Occludee_" + i, kind = TemplateBox.Prop, center = [Coord(), 0.5f, Coord()], size = [0.6f, 1, 0.6f] });
        }
        var result = new RoomBaker().Bake(t);
        if (!result.Succeeded) throw new InvalidOperationException(string.Join("; ", result.Errors));
        return result.Data;
    }

    internal sealed class Level
    {
        public required PrecomputedVisibilityRuntimeCuller Culler;
        public required PrecomputedVisibilityRuntimeRoom[] Rooms;
        public required MeshDrawer[][] Drawers;
        public required Camera Camera;
        public required Vector3[] Path;
    }

    internal static Level Build(PrecomputedVisibilityRoomData data, int count)
    {
        World.Reset();
        var side = (int)MathF.Sqrt(count);
        var box = Mesh.CreateBox(Vector3.One);
        var material = new Material();
        var rooms = new PrecomputedVisibilityRuntimeRoom[count];
        var drawers = new MeshDrawer[count][];
        for (var i = 0; i < count; i++)
        {
            var root = new SceneObject("Room" + i.ToString("D3", CultureInfo.InvariantCulture));
            root.Transform.Position = new Vector3(i % side * Spacing, 0, i / side * Spacing);
            drawers[i] = new MeshDrawer[data.OccludeeCount];
            for (var o = 0; o < data.OccludeeCount + 12; o++)
            {
                var child = new SceneObject(o < data.OccludeeCount ? data.Occludees[o].SourcePath : "Wall" + o);
                child.Transform.SetParent(root.Transform, keepWorldPlacement: false);
                var drawer = child.AddComponent<MeshDrawer>();
                drawer.Mesh = box;
                drawer.Material = material;
                if (o < data.OccludeeCount) drawers[i][o] = drawer;
            }
            rooms[i] = root.AddComponent<PrecomputedVisibilityRuntimeRoom>();
            rooms[i].Configure(data);
        }
        var viewer = new SceneObject("Viewer") { Tag = Camera.MainCameraTag };
        var camera = viewer.AddComponent<Camera>();
        var cullerObject = new SceneObject("Culler");
        cullerObject.SetActive(false);
        var culler = cullerObject.AddComponent<PrecomputedVisibilityRuntimeCuller>();
        culler.Configure(camera, null, OccludeeDisplayMode.Cull, false);
        cullerObject.SetActive(true);

        // A walk through the middle row of rooms, one point per frame, looking along +X.
        var row = side / 2 * Spacing;
        var path = Enumerable.Range(0, 240).Select(f => new Vector3(-4 + f * 0.1f, 1.7f, row + 0.5f + MathF.Sin(f * 0.2f))).ToArray();
        viewer.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        return new Level { Culler = culler, Rooms = rooms, Drawers = drawers, Camera = camera, Path = path };
    }

    private static void Measure(PrecomputedVisibilityRoomData data, int count, bool narrowing)
    {
        var level = Build(data, count);
        var culler = level.Culler;
        culler.NarrowOtherRooms = narrowing;
        var t = level.Camera.Transform;
        var frames = count >= 256 ? 1_000 : 3_000;
        var planes = new Plane[6];
        var verdicts = new bool[level.Rooms.Length * data.OccludeeCount];

        // Narrowing off skips frames whose cell did not change: alternate two cells so every frame is a full pass.
        Vector3 At(int f) => narrowing ? level.Path[f % level.Path.Length] : level.Path[(f & 1) * 25];

        // Long enough for the tiered JIT to have optimised both sides before they are timed, and at least once along
        // the whole path: a room's world-space cache is built when it is first seen, which is no per-frame cost.
        var warm = Stopwatch.StartNew();
        for (var f = 0; warm.ElapsedMilliseconds < 400 || f < level.Path.Length; f++)
        {
            t.Position = At(f);
            culler.RunPass();
            PeerBoxes(level, planes, verdicts);
            PeerWrites(level, verdicts);
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            t.Position = At(f);
            culler.RunPass();
        }
        var cullerUs = clock.Elapsed.TotalMicroseconds / frames;
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames;
        var seen = culler.LineOfSightRoomCount;

        // The split: after each frame's pass, its stages are run again on their own and timed.
        long walkTicks = 0, boxTicks = 0;
        int lastRoom = -2, lastCell = -2;
        for (var f = 0; f < frames; f++)
        {
            t.Position = At(f);
            culler.RunPass();
            var start = Stopwatch.GetTimestamp();
            culler.ResolveViewerCell(t, out var room, out var cell);
            if (room != lastRoom || cell != lastCell) culler.RebuildLineOfSight();
            var walked = Stopwatch.GetTimestamp();
            lastRoom = room;
            lastCell = cell;
            if (narrowing && culler.DisplayMode != OccludeeDisplayMode.Disabled && room >= 0)
            {
                for (var r = 0; r < level.Rooms.Length; r++)
                {
                    if (r != room && culler.HasLineOfSight(r)) culler.BuildPortalFrustumVisibility(r, level.Rooms[r], t.Position);
                }
            }
            var tested = Stopwatch.GetTimestamp();
            walkTicks += walked - start;
            boxTicks += tested - walked;
        }
        var walkUs = walkTicks * 1e6 / Stopwatch.Frequency / frames;
        var boxUs = boxTicks * 1e6 / Stopwatch.Frequency / frames;
        var writeUs = Math.Max(0, cullerUs - walkUs - boxUs);

        long peerBoxTicks = 0, peerWriteTicks = 0;
        for (var f = 0; f < frames; f++)
        {
            t.Position = At(f);
            var start = Stopwatch.GetTimestamp();
            PeerBoxes(level, planes, verdicts);
            var tested = Stopwatch.GetTimestamp();
            PeerWrites(level, verdicts);
            var written = Stopwatch.GetTimestamp();
            peerBoxTicks += tested - start;
            peerWriteTicks += written - tested;
        }
        var peerBoxUs = peerBoxTicks * 1e6 / Stopwatch.Frequency / frames;
        var peerWriteUs = peerWriteTicks * 1e6 / Stopwatch.Frequency / frames;
        var peerUs = peerBoxUs + peerWriteUs;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count,5}  {data.OccludeeCount,9}  {(narrowing ? "on" : "off"),9}  {cullerUs,9:0.0} ({walkUs,6:0.0} / {boxUs,6:0.0} / {writeUs,6:0.0})  {peerUs,9:0.0} ({peerBoxUs,6:0.0} / {peerWriteUs,6:0.0})  {cullerUs / peerUs,5:0.00}  {allocated,11:0.#}  {seen,10}"));
    }

    /// <summary>The peer's tests: every occludee's world box against the camera's view volume.</summary>
    private static void PeerBoxes(Level level, Plane[] planes, bool[] verdicts)
    {
        Planes.ExtractFrustum(level.Camera.ViewMatrix * level.Camera.ProjectionMatrix(16f / 9f), planes);
        var k = 0;
        foreach (var room in level.Rooms)
        {
            for (var o = 0; o < room.OccludeeCount; o++) verdicts[k++] = Planes.BoxTouchesAll(planes, room.GetOccludeeWorldBounds(o));
        }
    }

    /// <summary>The peer's writes: each verdict to the occludee's renderer, as the culler's cull mode does.</summary>
    private static void PeerWrites(Level level, bool[] verdicts)
    {
        var k = 0;
        foreach (var drawers in level.Drawers)
        {
            foreach (var drawer in drawers) drawer.DrawingSuppressed = !verdicts[k++];
        }
    }

    private static void MeasureSkipped(PrecomputedVisibilityRoomData data, int count)
    {
        var level = Build(data, count);
        level.Culler.NarrowOtherRooms = false;
        level.Camera.Transform.Position = level.Path[0];
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 300) level.Culler.RunPass();
        const int frames = 200_000;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++) level.Culler.RunPass();
        var skippedUs = clock.Elapsed.TotalMicroseconds / frames;
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames;

        var planes = new Plane[6];
        var verdicts = new bool[level.Rooms.Length * data.OccludeeCount];
        clock.Restart();
        for (var f = 0; f < 1_000; f++)
        {
            PeerBoxes(level, planes, verdicts);
            PeerWrites(level, verdicts);
        }
        var peerUs = clock.Elapsed.TotalMicroseconds / 1_000;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"skipped frame at {count} rooms x {data.OccludeeCount}: {skippedUs:0.00} us (brute force {peerUs:0.0} us, ratio {skippedUs / peerUs:0.000}), {allocated:0.#} bytes/frame"));
    }
}
