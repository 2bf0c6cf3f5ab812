using System.Numerics;
using Delve.Engine.Mathematics;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Testing;
using Delve.Visibility.Baked;
using Delve.Visibility.Culling;
using Delve.Visibility.Rooms;

namespace Visibility.Tests.Fixtures;

/// <summary>
/// Three rooms in a row along +X: A (x = 0), B (x = 4), C (x = 8), joined by doorways at x = 2 and x = 6. B's two
/// doorways cannot see each other (its portal-to-portal masks are 0), so C is behind a closed portal from A.
/// B holds "Occludee_Front" in line with the doorway from A and "Occludee_Corner" hidden beside it; A and C hold one
/// crate each.
/// </summary>
internal sealed class CorridorFixture : IDisposable
{
    public readonly TestWorld World = new();
    public readonly PrecomputedVisibilityRuntimeRoom A;
    public readonly PrecomputedVisibilityRuntimeRoom B;
    public readonly PrecomputedVisibilityRuntimeRoom C;
    public readonly SceneObject Viewer;
    public PrecomputedVisibilityRuntimeCuller? Culler;

    public static readonly AxisAlignedBox Crate = new(new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0.25f));
    public static readonly AxisAlignedBox Front = new(new Vector3(0, 0.5f, 0), new Vector3(0.25f));
    public static readonly AxisAlignedBox Corner = new(new Vector3(-1.5f, 0.5f, 1.5f), new Vector3(0.2f));

    public CorridorFixture(bool bOpenThrough = false)
    {
        var crate = new List<(string, int[], AxisAlignedBox)> { ("Occludee_Crate", [2], Crate) };
        A = RoomFixtures.BuildRoom("RoomA", new Vector3(0, 0, 0), RoomFixtures.Data([RoomFixtures.Doorway(east: true)], crate), ("Occludee_Crate", Crate));
        var bData = RoomFixtures.Data(
            [RoomFixtures.Doorway(east: false), RoomFixtures.Doorway(east: true)],
            [("Occludee_Front", [2], Front), ("Occludee_Corner", [3], Corner)],
            portalToPortal: bOpenThrough ? null : [0, 0, 0, 0]);
        B = RoomFixtures.BuildRoom("RoomB", new Vector3(4, 0, 0), bData, ("Occludee_Front", Front), ("Occludee_Corner", Corner));
        C = RoomFixtures.BuildRoom("RoomC", new Vector3(8, 0, 0), RoomFixtures.Data([RoomFixtures.Doorway(east: false)], crate), ("Occludee_Crate", Crate));
        Viewer = new SceneObject("Viewer");
        Viewer.Transform.Position = new Vector3(-1, 1.5f, 0);
    }

    /// <summary>Creates the culler on an object that is activated only after it is set up.</summary>
    public PrecomputedVisibilityRuntimeCuller CreateCuller(Action<PrecomputedVisibilityRuntimeCuller>? setup = null, OccludeeDisplayMode mode = OccludeeDisplayMode.Cull)
    {
        var o = new SceneObject("Culler");
        o.SetActive(false);
        var culler = o.AddComponent<PrecomputedVisibilityRuntimeCuller>();
        culler.Configure(null, Viewer.Transform, mode, false);
        setup?.Invoke(culler);
        o.SetActive(true);
        Culler = culler;
        return culler;
    }

    public MeshDrawer R(PrecomputedVisibilityRuntimeRoom room, string child) => RoomFixtures.Renderer(room, child);

    public void Dispose() => World.Dispose();
}
