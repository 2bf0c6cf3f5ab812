/*
 * Checks how a runtime room turns baked visibility into drawing state on its renderers, and how it
 * answers spatial queries. Most drawing tests use the shared room at x = 10, apply a narrowing
 * with a display mode, then read suppression, tint and counters back from the drawers and the
 * room. The others build their own small hierarchies to reach name sorting, occludee resolution
 * and missing data. A new instance, with its own world, is made for each test case, so state left
 * on the renderers does not carry over.
 */
using System.Numerics;
using Delve.Engine.Mathematics;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Testing;
using Delve.Visibility.Rooms;
using Visibility.Tests.Fixtures;

namespace Visibility.Tests.Rooms;

public sealed class RuntimeRoomTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly PrecomputedVisibilityRuntimeRoom _room;
    private readonly MeshDrawer _crate;

    public RuntimeRoomTests()
    {
        // Indices 2 and 3 are child positions: BuildRoom adds Walls and Floor first, then the
        // props in order. Cell 0 sees only the barrel (occludee 1), while the other three cells
        // see both, so cell 0 is the one that hides the crate.
        var data = RoomFixtures.Data([RoomFixtures.Doorway(east: true)],
            [("Occludee_Crate", [2], CorridorFixture.Crate), ("Occludee_Barrel", [3], CorridorFixture.Front)],
            cells: RoomFixtures.Cells(1, 2, cell => cell == 0 ? [1] : [0, 1]));
        _room = RoomFixtures.BuildRoom("Room", new Vector3(10, 0, 0), data, ("Occludee_Crate", CorridorFixture.Crate), ("Occludee_Barrel", CorridorFixture.Front));
        _crate = RoomFixtures.Renderer(_room, "Occludee_Crate");
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void HiddenOccludeeIsSuppressedInCullThenTintedInHighlightThenPlainWhenDisabled()
    {
        _room.ApplyOccludeeVisibility(OccludeeNarrowing.BakedCell, 0, OccludeeDisplayMode.Cull, null);
        Assert.True(_crate.DrawingSuppressed);
        Assert.False(_crate.HasPropertyOverrides);
        Assert.Equal(1, _room.CulledOccludeeCount);
        Assert.Equal(1, _room.SubmittedOccludeeRendererCount);

        // The hidden set is the same as before and only the mode differs, so the room has to lift
        // the suppression and add the tint on a mode change alone.
        _room.ApplyOccludeeVisibility(OccludeeNarrowing.BakedCell, 0, OccludeeDisplayMode.Highlight, null);
        Assert.False(_crate.DrawingSuppressed);
        Assert.Equal(PrecomputedVisibilityRuntimeRoom.CulledHighlightColor, _crate.PropertyOverrides!.GetColor(ShaderProperty.BaseColor));
        Assert.Equal(PrecomputedVisibilityRuntimeRoom.CulledHighlightColor, _crate.PropertyOverrides!.GetColor(ShaderProperty.Color));
        // The barrel is visible from cell 0, so it must not pick up the tint.
        Assert.False(RoomFixtures.Renderer(_room, "Occludee_Barrel").HasPropertyOverrides);

        _room.ApplyOccludeeVisibility(OccludeeNarrowing.BakedCell, 0, OccludeeDisplayMode.Disabled, null);
        Assert.False(_crate.DrawingSuppressed);
        Assert.False(_crate.HasPropertyOverrides);
    }

    /// <summary>
    /// A cell index outside the four cells (-1 or 99) falls back to drawing both occludees.
    /// NoLineOfSight draws none even though cell 1 sees both, so the cell is ignored there.
    /// </summary>
    [Theory]
    [InlineData(OccludeeNarrowing.BakedCell, -1, 2)]
    [InlineData(OccludeeNarrowing.BakedCell, 99, 2)]
    [InlineData(OccludeeNarrowing.AllVisible, 0, 2)]
    [InlineData(OccludeeNarrowing.NoLineOfSight, 1, 0)]
    [InlineData(OccludeeNarrowing.PortalFrustum, 0, 1)] // flags [false]: the second occludee lies past the flags' end
    public void NarrowingDecidesWhatIsDrawn(OccludeeNarrowing narrowing, int cell, int drawn)
    {
        // The flags are passed in every case, but only PortalFrustum may let them change the
        // result.
        _room.ApplyOccludeeVisibility(narrowing, cell, OccludeeDisplayMode.Cull, [false]);
        Assert.Equal(drawn, _room.VisibleOccludeeCount);
        Assert.Equal(drawn, _room.SubmittedOccludeeRendererCount);
        Assert.Equal(narrowing, _room.AppliedNarrowing);
    }

    [Fact]
    public void RenderersAreSortedIntoOccludeesStructureAndFloorsByName()
    {
        var root = new SceneObject("Sorted");
        // The tile sits below the rug, so it belongs to that occludee despite its floor name. This
        // gives the rug two renderers.
        var tile = RoomFixtures.AddBox(RoomFixtures.AddBox(root, "Occludee_Rug", default).Owner, "FloorTile", default);
        // Lower case with the word at the end, to show that floor matching is not tied to the
        // exact name "Floor".
        var upper = RoomFixtures.AddBox(root, "upper_floor", default);
        var wall = RoomFixtures.AddBox(root, "Wall", default);
        wall.Owner.SetActive(false);
        var room = root.AddComponent<PrecomputedVisibilityRuntimeRoom>();
        room.Configure(RoomFixtures.Data([], [("Occludee_Rug", [0], default)]));

        room.ApplyOccludeeVisibility(OccludeeNarrowing.NoLineOfSight, -1, OccludeeDisplayMode.Cull, null);
        Assert.True(tile.DrawingSuppressed);
        Assert.Equal(2, room.OccludeeRendererCount);
        Assert.Equal(1, room.StructuralRendererCount); // the inactive wall is cached but not counted

        // X-ray hides walls but leaves floors drawn. It reaches the wall although its object is
        // inactive.
        room.SetDebugXRay(true);
        Assert.False(upper.DrawingSuppressed);
        Assert.True(wall.DrawingSuppressed);
        var structural = new List<MeshDrawer>();
        // Collects the inactive wall and leaves out the floor, unlike the count above, which
        // covers the active floor and not the wall.
        room.CollectStructuralRenderers(structural);
        Assert.Equal([wall], structural);
    }

    [Theory]
    [InlineData("Occludee_Barrel", "#3 Barrel")]
    [InlineData("Props/Barrel", "#3 Props/Barrel")]
    public void OccludeeNamesDropThePrefix(string path, string expected)
    {
        var room = new SceneObject("Named").AddComponent<PrecomputedVisibilityRuntimeRoom>();
        // Three fillers put the tested path at index 3. Only a leading "Occludee_" is dropped; a
        // folder path stays whole.
        room.Configure(RoomFixtures.Data([], [("a", [], default), ("b", [], default), ("c", [], default), (path, [], default)]));
        Assert.Equal(expected, room.GetOccludeeName(3));
        // An index past the end gives the number with an empty name instead of throwing.
        Assert.Equal("#7 ", room.GetOccludeeName(7));
    }

    /// <summary>
    /// Without data the room's position stands in for portal centres and for a box of zero size,
    /// while containment and corner queries answer false, even at that very position.
    /// </summary>
    [Fact]
    public void RoomWithoutDataAnswersWithItsOwnPlacement()
    {
        var o = new SceneObject("Empty");
        o.Transform.Position = new Vector3(3, 4, 5);
        var room = o.AddComponent<PrecomputedVisibilityRuntimeRoom>();
        Assert.Equal(new Vector3(3, 4, 5), room.GetPortalWorldCenter(0));
        Assert.Equal(new AxisAlignedBox(new Vector3(3, 4, 5), default), room.GetWorldBounds());
        Assert.False(room.CouldContainViewer(new Vector3(3, 4, 5)));
        Assert.False(room.TryGetPortalWorldCorners(0, new Vector3[4]));
    }

    /// <summary>
    /// X-ray is an on/off state, not a counter: one switch off undoes any number of switches on.
    /// </summary>
    [Fact]
    public void XRayTwiceOnThenOnceOffDrawsTheWallsAgain()
    {
        var walls = RoomFixtures.Renderer(_room, "Walls");
        _room.SetDebugXRay(true);
        _room.SetDebugXRay(true);
        Assert.True(walls.DrawingSuppressed);
        Assert.False(RoomFixtures.Renderer(_room, "Floor").DrawingSuppressed);
        _room.SetDebugXRay(false);
        Assert.False(walls.DrawingSuppressed);
    }

    [Fact]
    public void DisablingTheRoomDrawsEverythingUntintedAndEndsTheXRay()
    {
        // Stacks x-ray, a tint and then a suppression, so that disabling has to clear all three
        // kinds of state at once.
        _room.SetDebugXRay(true);
        _room.ApplyOccludeeVisibility(OccludeeNarrowing.NoLineOfSight, -1, OccludeeDisplayMode.Highlight, null);
        _room.ApplyOccludeeVisibility(OccludeeNarrowing.NoLineOfSight, -1, OccludeeDisplayMode.Cull, null);
        _room.Enabled = false;
        Assert.False(_crate.DrawingSuppressed);
        Assert.False(_crate.HasPropertyOverrides);
        Assert.False(RoomFixtures.Renderer(_room, "Walls").DrawingSuppressed);
    }

    // Others may write the renderers while the room does not own them; restoring (or disabling) writes every one, and
    // the first application after it writes every one again.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RestoringWritesEveryRendererWhateverOthersDidAndSoDoesTheNextApplication(bool byDisabling)
    {
        var barrel = RoomFixtures.Renderer(_room, "Occludee_Barrel");
        var walls = RoomFixtures.Renderer(_room, "Walls");
        // Leaves the room with everything drawn as its last applied state. The writes that follow
        // go behind its back, so restoring cannot rely on that state to decide what needs writing.
        _room.ApplyOccludeeVisibility(OccludeeNarrowing.AllVisible, -1, OccludeeDisplayMode.Cull, null);
        foreach (var drawer in new[] { _crate, barrel, walls }) drawer.DrawingSuppressed = true;
        _crate.SetPropertyOverrides(new MaterialPropertyOverrides());

        if (byDisabling) _room.Enabled = false;
        else _room.RestoreOccludees();
        Assert.False(_crate.DrawingSuppressed);
        Assert.False(barrel.DrawingSuppressed);
        Assert.False(_crate.HasPropertyOverrides);
        Assert.Equal(!byDisabling, walls.DrawingSuppressed); // only a disabled room takes the walls back too
        if (byDisabling)
        {
            _room.ApplyOccludeeVisibility(OccludeeNarrowing.NoLineOfSight, -1, OccludeeDisplayMode.Cull, null);
            Assert.False(_crate.DrawingSuppressed); // a disabled room stays drawn
            _room.Enabled = true;
        }

        // The next application asks for the same result as the first one. It must still write both
        // drawers, because the restore ended what the room knew about them.
        _crate.DrawingSuppressed = true;
        barrel.DrawingSuppressed = true;
        _room.ApplyOccludeeVisibility(OccludeeNarrowing.AllVisible, -1, OccludeeDisplayMode.Cull, null);
        Assert.False(_crate.DrawingSuppressed);
        Assert.False(barrel.DrawingSuppressed);
    }

    [Fact]
    public void UnresolvedAndRenamedOccludeesAreReportedAndDestroyedRenderersSkipped()
    {
        var root = new SceneObject("Changed");
        RoomFixtures.AddBox(root, "Chest", default);
        var room = root.AddComponent<PrecomputedVisibilityRuntimeRoom>();
        // The root has one child. Index 0 resolves to the chest and only the name differs, index 5
        // is out of range, and the empty index list resolves to nothing.
        room.Configure(RoomFixtures.Data([], [("Occludee_Crate", [0], default), ("Gone", [5], default), ("Props/Missing", [], default)]));
        Assert.True(_world.Log.Contains("[PrecomputedVisibility] Occludee 0 resolved to 'Chest' but was baked as 'Occludee_Crate'."));
        Assert.True(_world.Log.Contains("[PrecomputedVisibility] Occludee could not be resolved at runtime: Gone"));
        Assert.True(_world.Log.Contains("[PrecomputedVisibility] Occludee could not be resolved at runtime: Props/Missing"));

        // Destroyed at once, so the application below meets a drawer that is already gone.
        EngineObject.DestroyImmediate(root.FindChild("Chest"));
        room.ApplyOccludeeVisibility(OccludeeNarrowing.NoLineOfSight, -1, OccludeeDisplayMode.Highlight, null);
        // Culled occludees are counted from the data, so all three count although none has a live
        // renderer.
        Assert.Equal(3, room.CulledOccludeeCount);
        Assert.Equal(0, room.OccludeeRendererCount);
    }

    [Fact]
    public void ViewCellLookupWorksInWorldSpaceAndFallsBackToTheNearestCell()
    {
        // World (11, 1, 1) is local (1, 1, 1), in the upper half on both x and z. Cells are listed
        // x first, giving 1 * 2 + 1 = 3.
        Assert.True(_room.TryGetViewCellIndex(new Vector3(11, 1, 1), out var cell));
        Assert.Equal(3, cell);
        Assert.False(_room.TryGetViewCellIndex(new Vector3(11, 3.5f, 1), out _));
        // The containment test allows a margin around the room: 3.5 is above the 3 high cells yet
        // still accepted.
        Assert.True(_room.CouldContainViewer(new Vector3(11, 3.5f, 1)));
        Assert.True(_room.TryGetNearestViewCellIndex(new Vector3(11, 3.5f, 1), out cell, out var sqr));
        Assert.Equal(3, cell);
        // The distance is squared: 0.5 above the cell top gives 0.25.
        Assert.Equal(0.25f, sqr, 4);
    }

    [Fact]
    public void DestroyedDataCountsAsNone()
    {
        // The room must treat destroyed data as absent straight away, with the same fallbacks as a
        // room that never had any.
        EngineObject.Destroy(_room.Data);
        Assert.Null(_room.Data);
        Assert.Equal(0, _room.OccludeeCount);
        Assert.False(_room.CouldContainViewer(new Vector3(10, 1, 0)));
        Assert.False(_room.TryGetViewCellIndex(new Vector3(10, 1, 0), out _));
        Assert.Equal(_room.Transform.Position, _room.GetPortalWorldCenter(0));
    }
}
