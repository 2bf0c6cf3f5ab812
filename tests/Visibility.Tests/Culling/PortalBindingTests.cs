/*
 * Checks where the culler takes its portal links from: a bound dungeon layout when all its rooms
 * are there, otherwise a match of portals by position and facing. A layout's link tables are flat,
 * with entry room * stride + portal giving the target room and the target portal, and -1 meaning
 * no link. Each test builds its rooms first and then creates the culler, which settles the links
 * at creation, before any step.
 */
using System.Numerics;
using Delve.Engine.Objects;
using Delve.Visibility.Baked;
using Delve.Visibility.Rooms;
using Visibility.Tests.Fixtures;

namespace Visibility.Tests.Culling;

public sealed class PortalBindingTests : IDisposable
{
    private readonly CorridorFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Both target arrays need rooms * stride entries. The three arrays after them are the same for
    /// each test, whatever links it sets.
    /// </summary>
    private PrecomputedVisibilityDungeonLayout Layout(PrecomputedVisibilityRuntimeRoom?[] rooms, int stride, int[] targetRoom, int[] targetPortal)
    {
        var layout = new SceneObject("Layout").AddComponent<PrecomputedVisibilityDungeonLayout>();
        layout.SetBindResult(rooms, stride, targetRoom, targetPortal, [0, 1], [0, 1], [1, 2], "fixed layout");
        return layout;
    }

    [Fact]
    public void BoundLayoutIsAdoptedInsteadOfMatchingGeometry()
    {
        // Room order C, A, B and links that ignore geometry: A's doorway leads to C.
        var layout = Layout([_f.C, _f.A, _f.B], 2, [-1, -1, 0, -1, -1, -1], [-1, -1, 0, -1, -1, -1]);
        var culler = _f.CreateCuller(c => c.SetDungeonLayout(layout));
        _f.World.Step();
        Assert.True(culler.UsingAuthoredPortalLinks);
        Assert.Same(_f.C, culler.Rooms[0]);
        // A now has index 1. Its portal 0 reads entry 1 * 2 + 0 = 2, which leads to room 0, C. B
        // at index 2 is not reached, although it is the room next door.
        Assert.Equal(1, culler.ActiveRoomIndex);
        Assert.True(culler.HasLineOfSight(0));
        Assert.False(culler.HasLineOfSight(2));
        // The target tables hold a single link, so this count is not taken from them; it equals
        // the length of the fixed arrays passed in Layout.
        Assert.Equal(2, culler.PortalLinkCount);
    }

    [Fact]
    public void LayoutWithAMissingRoomFallsBackToGeometricMatching()
    {
        var layout = Layout([_f.A, null, _f.C], 2, new int[6], new int[6]);
        var culler = _f.CreateCuller(c => c.SetDungeonLayout(layout));
        // Logged while the culler is created, as no step has run yet.
        Assert.True(_f.World.Log.Contains("[PrecomputedVisibility] Dungeon Layout room 1 is missing; falling back to geometric portal matching for the whole scene."));
        Assert.False(culler.UsingAuthoredPortalLinks);
        Assert.Equal(3, culler.Rooms.Count);
        Assert.Same(_f.B, culler.Rooms[1]); // sorted by name
        Assert.Equal(2, culler.PortalLinkCount);
    }

    [Fact]
    public void APortalAtOrPastTheStrideLeadsNowhere()
    {
        // A gets a second doorway but the layout's stride is 1: its entry would be B's first entry (leading to C).
        _f.A.Configure(RoomFixtures.Data([RoomFixtures.Doorway(east: true), RoomFixtures.Doorway(east: false)], []));
        var layout = Layout([_f.A, _f.B, _f.C], 1, [-1, 2, -1], [-1, 0, -1]);
        var culler = _f.CreateCuller(c => c.SetDungeonLayout(layout));
        _f.World.Step();
        Assert.Equal(0, culler.ActiveRoomIndex);
        // A alone: its portal 0 has target -1, and portal 1 is past the stride. Reading entry 0 *
        // 1 + 1 would have reached C and given 2.
        Assert.Equal(1, culler.LineOfSightRoomCount);
    }

    [Theory]
    [InlineData(120f, true)]
    [InlineData(0f, false)]
    public void PortalsAreMatchedWhenCloseAndFacingEachOther(float degrees, bool linked)
    {
        // The corridor's rooms are destroyed so that the two portals built below are the only ones
        // left to match.
        using var f = new CorridorFixture();
        foreach (var r in new[] { f.A, f.B, f.C }) EngineObject.DestroyImmediate(r.Owner);
        var first = PortalRoom(f, "P1", Vector3.Zero, 0f);
        // The portals are 1.5 apart in both cases, so only facing decides. The first normal is +X;
        // at 120 degrees the dot product is -0.5 and they link, at 0 degrees it is 1 and they do
        // not.
        var second = PortalRoom(f, "P2", new Vector3(1.5f, 0, 0), degrees);
        var culler = f.CreateCuller();
        Assert.Equal(linked ? 1 : 0, culler.PortalLinkCount);
        Assert.Same(first, culler.Rooms[0]);
        Assert.Same(second, culler.Rooms[1]);
    }

    private static PrecomputedVisibilityRuntimeRoom PortalRoom(CorridorFixture f, string name, Vector3 at, float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        var normal = new Vector3(MathF.Cos(rad), 0, MathF.Sin(rad));
        var portal = new PrecomputedVisibilityPortal { localCenter = at, localNormal = normal, localRight = Vector3.UnitY, localUp = Vector3.UnitY, size = Vector2.One };
        return RoomFixtures.BuildRoom(name, Vector3.Zero, RoomFixtures.Data([portal], []));
    }
}
