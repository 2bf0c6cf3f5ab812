using System.Numerics;
using Delve.Engine.Mathematics;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Visibility.Baked;
using Delve.Visibility.Rooms;

namespace Visibility.Tests.Fixtures;

/// <summary>Small rooms built in code: 4 × 3 × 4 boxes with a 2 × 2 grid of view cells.</summary>
internal static class RoomFixtures
{
    public static readonly Mesh Box = Mesh.CreateBox(Vector3.One);

    public static readonly AxisAlignedBox RoomBounds = new(new Vector3(0, 1.5f, 0), new Vector3(2, 1.5f, 2));

    /// <summary>A doorway in the room's +X (east) or −X (west) wall, 1.5 wide and 2 high, facing out of the room.</summary>
    public static PrecomputedVisibilityPortal Doorway(bool east) => new()
    {
        sourcePath = east ? "Door_E" : "Door_W",
        localCenter = new Vector3(east ? 2 : -2, 1, 0),
        localNormal = east ? Vector3.UnitX : -Vector3.UnitX,
        localRight = Vector3.UnitZ,
        localUp = Vector3.UnitY,
        size = new Vector2(1.5f, 2f),
    };

    /// <summary>
    /// The four view cells (x, z in {0, 1}); each sees every portal (full mask) and the occludees
    /// whose indices <paramref name="visibleOccludees"/> gives for it (all when null).
    /// </summary>
    public static List<PrecomputedVisibilityViewCell> Cells(int portals, int occludees, Func<int, IEnumerable<int>>? visibleOccludees = null)
    {
        var cells = new List<PrecomputedVisibilityViewCell>();
        for (var z = 0; z < 2; z++)
        {
            for (var x = 0; x < 2; x++)
            {
                var cell = new PrecomputedVisibilityViewCell
                {
                    cellIndex = new Int3(x, 0, z),
                    localBounds = AxisAlignedBox.FromMinMax(new Vector3(-2 + 2 * x, 0, -2 + 2 * z), new Vector3(2 * x, 3, 2 * z)),
                };
                for (var p = 0; p < portals; p++) cell.AddPortalMask(PrecomputedVisibilityMask.FullMask(4));
                cell.ResetOccludeeVisibility(occludees);
                var index = cells.Count;
                foreach (var o in visibleOccludees?.Invoke(index) ?? Enumerable.Range(0, occludees)) cell.SetOccludeeVisible(o);
                cells.Add(cell);
            }
        }
        return cells;
    }

    public static PrecomputedVisibilityRoomData Data(
        List<PrecomputedVisibilityPortal> portals,
        List<(string Path, int[] Indices, AxisAlignedBox Bounds)> occludees,
        ulong[]? portalToPortal = null,
        List<PrecomputedVisibilityViewCell>? cells = null,
        RoomBakeStatus status = RoomBakeStatus.Success)
    {
        var data = new PrecomputedVisibilityRoomData { Name = "fixture" };
        var n = portals.Count;
        var p2p = new List<long>();
        for (var i = 0; i < n * n; i++) p2p.Add(portalToPortal is null ? (i / n == i % n ? 0 : -1) : unchecked((long)portalToPortal[i]));
        data.SetBakedContent(status, RoomBounds, 2f, 4, portals,
            cells ?? Cells(n, occludees.Count),
            occludees.Select(o => new PrecomputedVisibilityOccludeeData(o.Path, o.Indices, o.Bounds)).ToList(), p2p);
        return data;
    }

    /// <summary>
    /// A room object at <paramref name="position"/>: children "Walls" (structural), "Floor", then one child per
    /// occludee box named as given. Returns the room component (not configured).
    /// </summary>
    public static PrecomputedVisibilityRuntimeRoom BuildRoom(string name, Vector3 position, PrecomputedVisibilityRoomData? data, params (string Name, AxisAlignedBox Bounds)[] props)
    {
        var root = new SceneObject(name);
        root.Transform.Position = position;
        AddBox(root, "Walls", new AxisAlignedBox(new Vector3(0, 1.5f, 2), new Vector3(2, 1.5f, 0.1f)));
        AddBox(root, "Floor", new AxisAlignedBox(new Vector3(0, -0.05f, 0), new Vector3(2, 0.05f, 2)));
        foreach (var (propName, bounds) in props) AddBox(root, propName, bounds);
        var room = root.AddComponent<PrecomputedVisibilityRuntimeRoom>();
        if (data is not null) room.Configure(data);
        return room;
    }

    public static MeshDrawer AddBox(SceneObject parent, string name, AxisAlignedBox bounds)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        o.Transform.LocalPosition = bounds.Center;
        o.Transform.LocalScale = bounds.Size;
        var d = o.AddComponent<MeshDrawer>();
        d.Mesh = Box;
        d.Material = new Material { Color = new ColorRgba(0.6f, 0.6f, 0.6f) };
        return d;
    }

    public static MeshDrawer Renderer(PrecomputedVisibilityRuntimeRoom room, string child) =>
        room.Owner.FindChild(child)!.GetComponent<MeshDrawer>()!;
}
