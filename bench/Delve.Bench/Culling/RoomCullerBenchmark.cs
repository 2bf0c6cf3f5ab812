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
/// The room culler's cost per frame on square grids of 16, 64 and 256 rooms (four doorways, four pillars and eight
/// props each), with narrowing of other rooms on and off, against its peer: testing every occludee's world box
/// against the camera's view volume. Also the cost of a skipped frame and the bytes a pass allocates.
/// </summary>
internal static class RoomCullerBenchmark
{
    private const float Spacing = 12f;

    public static int Run(string[] args)
    {
        var data = BakeCrossRoom();
        Console.WriteLine($"template: {data.OccludeeCount} occludees, {data.ViewCellCount} view cells, {data.PortalCount} doorways per room");
        Console.WriteLine("rooms  narrowing  culler ns/frame  frustum ns/frame  ratio  bytes/frame  rooms seen");
        foreach (var rooms in new[] { 16, 64, 256 })
        {
            foreach (var narrowing in new[] { true, false })
            {
                Measure(data, rooms, narrowing);
            }
        }
        MeasureSkipped(data, 256);
        World.Reset();
        return 0;
    }

    private static PrecomputedVisibilityRoomData BakeCrossRoom()
    {
        var t = SampleDungeon.BoxRoom("Cross", 12, 12, SampleDungeon.Sides.East | SampleDungeon.Sides.West | SampleDungeon.Sides.North | SampleDungeon.Sides.South);
        foreach (var (x, z) in new[] { (-2.5f, -2.5f), (2.5f, -2.5f), (-2.5f, 2.5f), (2.5f, 2.5f) })
        {
            t.boxes.Add(new TemplateBox { name = "Pillar", kind = TemplateBox.Wall, center = [x, 2, z], size = [1.6f, 4, 1.6f] });
        }
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4 + 0.3f;
            t.boxes.Add(new TemplateBox { name = "Occludee_" + i, kind = TemplateBox.Prop, center = [MathF.Cos(a) * 4.5f, 0.5f, MathF.Sin(a) * 4.5f], size = [0.8f, 1, 0.8f] });
        }
        var result = new RoomBaker().Bake(t);
        if (!result.Succeeded) throw new InvalidOperationException(string.Join("; ", result.Errors));
        return result.Data;
    }

    private sealed class Level
    {
        public required PrecomputedVisibilityRuntimeCuller Culler;
        public required PrecomputedVisibilityRuntimeRoom[] Rooms;
        public required Camera Camera;
        public required Vector3[] Path;
    }

    private static Level Build(PrecomputedVisibilityRoomData data, int count)
    {
        World.Reset();
        var side = (int)MathF.Sqrt(count);
        var box = Mesh.CreateBox(Vector3.One);
        var material = new Material();
        var rooms = new PrecomputedVisibilityRuntimeRoom[count];
        for (var i = 0; i < count; i++)
        {
            var root = new SceneObject("Room" + i.ToString("D3", CultureInfo.InvariantCulture));
            root.Transform.Position = new Vector3(i % side * Spacing, 0, i / side * Spacing);
            for (var o = 0; o < data.OccludeeCount + 12; o++)
            {
                var child = new SceneObject(o < data.OccludeeCount ? data.Occludees[o].SourcePath : "Wall" + o);
                child.Transform.SetParent(root.Transform, keepWorldPlacement: false);
                var drawer = child.AddComponent<MeshDrawer>();
                drawer.Mesh = box;
                drawer.Material = material;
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
        return new Level { Culler = culler, Rooms = rooms, Camera = camera, Path = path };
    }

    private static void Measure(PrecomputedVisibilityRoomData data, int count, bool narrowing)
    {
        var level = Build(data, count);
        level.Culler.NarrowOtherRooms = narrowing;
        var t = level.Camera.Transform;
        var frames = count >= 256 ? 2_000 : 6_000;
        var planes = new Plane[6];

        // Narrowing off skips frames whose cell did not change: alternate two cells so every frame is a full pass.
        Vector3 At(int f) => narrowing ? level.Path[f % level.Path.Length] : level.Path[(f & 1) * 25];

        // Long enough for the tiered JIT to have optimised the pass before it is timed.
        var warm = Stopwatch.StartNew();
        for (var f = 0; warm.ElapsedMilliseconds < 500; f++)
        {
            t.Position = At(f);
            level.Culler.RunPass();
            FrustumPeer(level, planes);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            t.Position = At(f);
            level.Culler.RunPass();
        }
        var cullerNs = clock.Elapsed.TotalNanoseconds / frames;
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames;
        var seen = level.Culler.LineOfSightRoomCount;

        var visible = 0;
        clock.Restart();
        for (var f = 0; f < frames; f++)
        {
            t.Position = At(f);
            visible += FrustumPeer(level, planes);
        }
        var frustumNs = clock.Elapsed.TotalNanoseconds / frames;
        GC.KeepAlive(visible);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count,5}  {(narrowing ? "on" : "off"),9}  {cullerNs,15:0}  {frustumNs,16:0}  {cullerNs / frustumNs,5:0.00}  {allocated,11:0.#}  {seen,10}"));
    }

    /// <summary>The peer: every occludee's world box against the camera's view volume.</summary>
    private static int FrustumPeer(Level level, Plane[] planes)
    {
        Planes.ExtractFrustum(level.Camera.ViewMatrix * level.Camera.ProjectionMatrix(16f / 9f), planes);
        var visible = 0;
        foreach (var room in level.Rooms)
        {
            for (var o = 0; o < room.OccludeeCount; o++)
            {
                if (Planes.BoxInsideAll(planes, room.GetOccludeeWorldBounds(o))) visible++;
            }
        }
        return visible;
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
        var skippedNs = clock.Elapsed.TotalNanoseconds / frames;
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames;

        var planes = new Plane[6];
        var visible = 0;
        clock.Restart();
        for (var f = 0; f < 2_000; f++) visible += FrustumPeer(level, planes);
        var frustumNs = clock.Elapsed.TotalNanoseconds / 2_000;
        GC.KeepAlive(visible);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"skipped frame at {count} rooms: {skippedNs:0} ns (frustum peer {frustumNs:0} ns, ratio {skippedNs / frustumNs:0.000}), {allocated:0.#} bytes/frame"));
    }
}
