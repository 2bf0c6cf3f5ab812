/*
 * Bakes one room template, places it across a square grid and wires up a culler over the result.
 * The constructor runs in a fixed order: bake the template, draw the quarter turns, place the
 * rooms, then match doorways by world position. The link tables go into a layout, and the culler
 * receives that layout while its object is still inactive. The optional reference copy shares the
 * baked data and turns but stays outside the layout, so the constructor initialises those rooms
 * itself.
 */
using System.Numerics;
using Delve.Engine.Mathematics;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Testing;
using Delve.Tools.RoomBake.Baking;
using Delve.Tools.RoomBake.Templates;
using Delve.Visibility.Baked;
using Delve.Visibility.Culling;
using Delve.Visibility.Rooms;

namespace Visibility.Tests.Fixtures;

/// <summary>
/// A generated square grid of baked 12 × 12 rooms with a doorway in every wall, each turned by a seeded multiple of
/// 90 degrees, built twice at the same places: one copy for the product culler (bound through a dungeon layout), one
/// for a reference (unless asked not to). Props are placed at seeded spots up to <c>propReach</c> from the centre: by
/// default some on and across the room's edges.
/// </summary>
internal sealed class GridDungeonFixture : IDisposable
{
    /// <summary>
    /// Equals the template's width and depth, so facing walls of neighbours coincide 6 units from
    /// each centre. Link depends on this to find doorway pairs.
    /// </summary>
    public const float Spacing = 12f;

    public readonly TestWorld World = new();
    public readonly PrecomputedVisibilityRuntimeRoom[] Rooms;
    public readonly PrecomputedVisibilityRuntimeRoom[] ReferenceRooms;
    public readonly int Side;
    /// <summary>
    /// Portals per room. The link tables are flat, with the entry for portal p of room r at r *
    /// Stride + p.
    /// </summary>
    public readonly int Stride;
    /// <summary>
    /// Holds -1 where a doorway on the outer edge of the grid has no neighbour.
    /// </summary>
    public readonly int[] LinkTargetRoom;
    public readonly int[] LinkTargetPortal;
    public readonly SceneObject Viewer;
    public readonly PrecomputedVisibilityRuntimeCuller Culler;

    /// <summary>The template's walls and pillars, in room space.</summary>
    public readonly AxisAlignedBox[] LocalSolids;

    public GridDungeonFixture(int side, int props, int seed, float propReach = 6.5f, bool reference = true)
    {
        Side = side;
        // One generator serves props first and turns second, so changing the prop count also
        // changes the turns drawn from the same seed.
        var random = new Random(seed);
        (var data, LocalSolids) = Bake(props, propReach, random);
        var turns = Enumerable.Range(0, side * side).Select(_ => random.Next(4)).ToArray();
        Rooms = Place(data, turns, "Room");
        ReferenceRooms = reference ? Place(data, turns, "Reference") : [];
        Stride = data.PortalCount;
        (LinkTargetRoom, LinkTargetPortal, var linkA, var portalA, var linkB) = Link(Rooms, Stride);

        var layout = new SceneObject("Layout").AddComponent<PrecomputedVisibilityDungeonLayout>();
        layout.SetBindResult(Rooms, Stride, LinkTargetRoom, LinkTargetPortal, linkA, portalA, linkB, "grid");
        Viewer = new SceneObject("Viewer");
        var o = new SceneObject("Culler");
        // Kept inactive until the viewer, mode and layout are set, so the culler is not enabled
        // half configured.
        o.SetActive(false);
        Culler = o.AddComponent<PrecomputedVisibilityRuntimeCuller>();
        Culler.Configure(null, Viewer.Transform, OccludeeDisplayMode.Cull, false);
        Culler.SetDungeonLayout(layout);
        o.SetActive(true);
        foreach (var room in ReferenceRooms) room.Initialize();
    }

    private static (PrecomputedVisibilityRoomData, AxisAlignedBox[]) Bake(int props, float propReach, Random random)
    {
        var all = SampleDungeon.Sides.East | SampleDungeon.Sides.West | SampleDungeon.Sides.North | SampleDungeon.Sides.South;
        var t = SampleDungeon.BoxRoom("Grid", 12, 12, all);
        // Each pillar spans 1.7 to 3.3 from the centre on both axes, which leaves a 3.4 wide lane
        // between them along each axis.
        foreach (var (x, z) in new[] { (-2.5f, -2.5f), (2.5f, -2.5f), (-2.5f, 2.5f), (2.5f, 2.5f) })
        {
            t.boxes.Add(new TemplateBox { name = "Pillar", kind = TemplateBox.Wall, center = [x, 2, z], size = [1.6f, 4, 1.6f] });
        }
        for (var i = 0; i < props; i++)
        {
            // By default up to 6.5 from the centre: a few props straddle or pass the walls at 6.
            float Coord() => (float)((random.NextDouble() * 2 - 1) * propReach);
            // Sizes run from 0.3 to 1.3. The draws per prop are size, x, height, z, and reordering
            // them changes the dungeon a seed produces.
            var size = 0.3f + (float)random.NextDouble();
            t.boxes.Add(new TemplateBox
            {
                name = "Occludee_" + i,
                kind = TemplateBox.Prop,
                center = [Coord(), size / 2 + (float)random.NextDouble() * 2, Coord()],
                size = [size, size, size * 0.7f],
            });
        }
        var result = new RoomBaker().Bake(t);
        if (!result.Succeeded) throw new InvalidOperationException(string.Join("; ", result.Errors));
        // Props are left out of the returned solids; only walls and pillars have the Wall kind.
        return (result.Data, t.boxes.Where(b => b.kind == TemplateBox.Wall).Select(b => b.Box).ToArray());
    }

    private PrecomputedVisibilityRuntimeRoom[] Place(PrecomputedVisibilityRoomData data, int[] turns, string prefix)
    {
        var box = Mesh.CreateBox(Vector3.One);
        var material = new Material();
        var rooms = new PrecomputedVisibilityRuntimeRoom[turns.Length];
        for (var i = 0; i < turns.Length; i++)
        {
            var root = new SceneObject(prefix + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
            // Rooms fill the grid row by row: with Side 3, room 5 stands at x = 24, z = 12.
            root.Transform.Position = new Vector3(i % Side * Spacing, 0, i / Side * Spacing);
            root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turns[i] * MathF.PI / 2);
            foreach (var occludee in data.Occludees)
            {
                // The child takes the baked path as its name but no position or scale from the
                // baked bounds.
                var child = new SceneObject(occludee.SourcePath);
                child.Transform.SetParent(root.Transform, keepWorldPlacement: false);
                var drawer = child.AddComponent<MeshDrawer>();
                drawer.Mesh = box;
                drawer.Material = material;
            }
            RoomFixtures.AddBox(root, "Walls", new AxisAlignedBox(Vector3.Zero, Vector3.One));
            rooms[i] = root.AddComponent<PrecomputedVisibilityRuntimeRoom>();
            rooms[i].Configure(data);
        }
        return rooms;
    }

    // Doorways of neighbouring rooms meet at the shared wall: the same centre, opposite normals.
    private static (int[], int[], int[], int[], int[]) Link(PrecomputedVisibilityRuntimeRoom[] rooms, int stride)
    {
        var targetRoom = Enumerable.Repeat(-1, rooms.Length * stride).ToArray();
        var targetPortal = Enumerable.Repeat(-1, rooms.Length * stride).ToArray();
        List<int> a = [], pa = [], b = [];
        for (var j = 0; j < rooms.Length; j++)
        {
            // Visits each pair of rooms once; both directions are written below.
            for (var k = j + 1; k < rooms.Length; k++)
            {
                for (var p = 0; p < rooms[j].PortalCount; p++)
                {
                    for (var q = 0; q < rooms[k].PortalCount; q++)
                    {
                        // Quarter turns change which portal index faces a neighbour, so doorways
                        // are paired by position. The tolerance absorbs rounding from the
                        // rotation.
                        if (Vector3.Distance(rooms[j].GetPortalWorldCenter(p), rooms[k].GetPortalWorldCenter(q)) > 0.5f) continue;
                        targetRoom[j * stride + p] = k;
                        targetPortal[j * stride + p] = q;
                        targetRoom[k * stride + q] = j;
                        targetPortal[k * stride + q] = p;
                        // One entry per link, lower room index first: a 2 × 2 grid gives 4 links
                        // but fills 8 table slots.
                        a.Add(j);
                        pa.Add(p);
                        b.Add(k);
                    }
                }
            }
        }
        return (targetRoom, targetPortal, a.ToArray(), pa.ToArray(), b.ToArray());
    }

    public void Dispose() => World.Dispose();
}
