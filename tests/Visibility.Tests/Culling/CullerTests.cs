/*
 * Runs the room culler on a corridor of rooms A, B and C, where the viewer starts in A, sees into
 * B through its doorway and finds C behind a closed portal. Each test creates a culler through the
 * fixture, steps the world so that a pass runs, and then reads the culler's state or what it wrote
 * to the renderers. Moving the viewer or changing the display mode shows only after the next step
 * or pass, while disabling the culler or switching the X-ray acts within the call itself. The test
 * framework makes a new instance for each case, so no test sees another's fixture.
 */
using System.Numerics;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Visibility.Rooms;
using Visibility.Tests.Fixtures;

namespace Visibility.Tests.Culling;

public sealed class CullerTests : IDisposable
{
    private readonly CorridorFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ViewerInTheFirstRoomSeesTheNextThroughItsDoorwayButNothingBehindAClosedPortal()
    {
        var culler = _f.CreateCuller();
        _f.World.Step();

        // No layout is bound, so the two links come from geometric matching: link 0 joins A to B
        // and is open, link 1 joins B to C and is closed.
        Assert.Equal(0, culler.ActiveRoomIndex);
        Assert.Equal(2, culler.ActiveCellIndex);
        Assert.False(culler.UsingAuthoredPortalLinks);
        Assert.Equal(2, culler.PortalLinkCount);
        Assert.Equal([true, true, false], new[] { culler.HasLineOfSight(0), culler.HasLineOfSight(1), culler.HasLineOfSight(2) });
        Assert.True(culler.IsPortalLinkOpen(0));
        Assert.False(culler.IsPortalLinkOpen(1));

        // One room for each verdict: A holds the viewer and uses its baked cell, B is seen through
        // a portal and is cut to the view volume through it, and C is not reached at all.
        Assert.Equal(OccludeeNarrowing.BakedCell, _f.A.AppliedNarrowing);
        Assert.Equal(OccludeeNarrowing.PortalFrustum, _f.B.AppliedNarrowing);
        Assert.Equal(OccludeeNarrowing.NoLineOfSight, _f.C.AppliedNarrowing);
        Assert.False(_f.R(_f.B, "Occludee_Front").DrawingSuppressed);
        Assert.True(_f.R(_f.B, "Occludee_Corner").DrawingSuppressed);
        Assert.True(_f.R(_f.C, "Occludee_Crate").DrawingSuppressed);
        Assert.False(_f.R(_f.A, "Occludee_Crate").DrawingSuppressed);
        Assert.False(_f.R(_f.C, "Walls").DrawingSuppressed); // only occludees are culled
    }

    [Fact]
    public void PassIsSkippedWhileRoomCellAndModeAreUnchangedAndNarrowingIsOff()
    {
        // With narrowing off, the verdict of the other rooms does not depend on where the eye is,
        // so only a change of room, cell or mode can call for a new pass.
        var culler = _f.CreateCuller(c => c.NarrowOtherRooms = false);
        _f.World.Step();
        var crate = _f.R(_f.C, "Occludee_Crate");
        // C counts as all visible although its portal is closed, because line of sight is used
        // only when narrowing is on.
        Assert.Equal(OccludeeNarrowing.AllVisible, _f.C.AppliedNarrowing);
        // Baseline after the first pass; the later asserts count applied passes from here.
        var applied = culler.AppliedPassCount;

        _f.Viewer.Transform.Position = new Vector3(-1.5f, 1.5f, 0.5f); // same cell
        _f.World.Step();
        Assert.Equal(applied, culler.AppliedPassCount);

        _f.Viewer.Transform.Position = new Vector3(1, 1.5f, 1); // next cell
        _f.World.Step();
        Assert.Equal(applied + 1, culler.AppliedPassCount);
        Assert.False(crate.DrawingSuppressed);

        culler.DisplayMode = OccludeeDisplayMode.Cull; // unchanged value: still skipped
        _f.World.Step();
        Assert.Equal(applied + 1, culler.AppliedPassCount);
        culler.NarrowOtherRooms = true; // narrowing on: every frame applies
        _f.World.Step();
        Assert.True(crate.DrawingSuppressed); // C has no line of sight
        _f.World.Step();
        // Three since the baseline: the change of cell, and two steps with narrowing on. The
        // second of these changed nothing, yet it still applied.
        Assert.Equal(applied + 3, culler.AppliedPassCount);
        Assert.Equal(OccludeeNarrowing.NoLineOfSight, _f.C.AppliedNarrowing);
    }

    [Fact]
    public void HighlightModeTintsHiddenOccludeesInsteadOfSuppressingThem()
    {
        _f.CreateCuller(mode: OccludeeDisplayMode.Highlight);
        _f.World.Step();
        var corner = _f.R(_f.B, "Occludee_Corner");
        // The corner is hidden by the same verdict that suppresses it in Cull mode; here the
        // renderer keeps drawing and carries the tint instead.
        Assert.False(corner.DrawingSuppressed);
        Assert.Equal(PrecomputedVisibilityRuntimeRoom.CulledHighlightColor, corner.PropertyOverrides!.GetColor(ShaderProperty.BaseColor));
        Assert.False(_f.R(_f.B, "Occludee_Front").HasPropertyOverrides);
        Assert.True(_f.R(_f.C, "Occludee_Crate").HasPropertyOverrides);
    }

    [Fact]
    public void DisplayModeDisabledDrawsEverythingAndGivesEveryRoomLineOfSight()
    {
        var culler = _f.CreateCuller();
        _f.World.Step();
        // The change of mode alone makes the next step apply, and even C behind its closed portal
        // then counts as seen.
        culler.DisplayMode = OccludeeDisplayMode.Disabled;
        _f.World.Step();
        Assert.Equal(3, culler.LineOfSightRoomCount);
        // Comparing occludees with submitted renderers works because each occludee of this
        // corridor has a single renderer.
        foreach (var room in new[] { _f.A, _f.B, _f.C }) Assert.Equal(room.OccludeeCount, room.SubmittedOccludeeRendererCount);
    }

    [Fact]
    public void DisableRestoresEveryOccludeeAndEnablingAgainAppliesAtOnce()
    {
        var culler = _f.CreateCuller(c =>
        {
            c.NarrowOtherRooms = false;
            c.Configure(null, _f.Viewer.Transform, OccludeeDisplayMode.Highlight, debugXRayEnabled: true);
        });
        _f.World.Step();
        var walls = _f.R(_f.B, "Walls");
        // Walls are no occludee, so only the debug X-ray can suppress them. They show whether
        // disabling also undoes that.
        Assert.True(walls.DrawingSuppressed);

        // A's only cell lists nothing as visible. With narrowing off the other rooms are drawn
        // whole, so the viewer's own room is the one place where a crate can be hidden.
        var hidden = RoomFixtures.Data([RoomFixtures.Doorway(east: true)], [("Occludee_Crate", [2], CorridorFixture.Crate)],
            cells: RoomFixtures.Cells(1, 1, _ => []));
        _f.A.Configure(hidden);
        culler.DisplayMode = OccludeeDisplayMode.Cull;
        _f.World.Step();
        var crate = _f.R(_f.A, "Occludee_Crate");
        Assert.True(crate.DrawingSuppressed);

        // No step follows before the asserts: disabling must restore the renderers itself, since a
        // disabled culler runs no pass to do it.
        culler.Enabled = false;
        foreach (var room in new[] { _f.A, _f.B, _f.C })
        {
            Assert.Equal(room.OccludeeCount, room.SubmittedOccludeeRendererCount);
            Assert.Equal(OccludeeNarrowing.AllVisible, room.AppliedNarrowing);
        }
        Assert.False(walls.DrawingSuppressed);

        // Same room, cell and mode, narrowing off: without forgetting the last pass this frame would be skipped.
        culler.Enabled = true;
        _f.World.Step();
        Assert.True(crate.DrawingSuppressed);
        Assert.True(walls.DrawingSuppressed);
    }

    // Something other than the culler writes the occludees' renderers: a debug tool, a cut-scene, another culler.
    private static readonly MaterialPropertyOverrides ForeignTint = new();

    /// <summary>
    /// Writes both kinds of state, suppression and tint, so that a renderer the culler fails to
    /// rewrite shows up in either display mode.
    /// </summary>
    private static void Tamper(params PrecomputedVisibilityRuntimeRoom[] rooms)
    {
        foreach (var drawer in rooms.SelectMany(OccludeeDrawers))
        {
            drawer.DrawingSuppressed = true;
            drawer.SetPropertyOverrides(ForeignTint);
        }
    }

    /// <summary>
    /// Finds one renderer per occludee by its baked source path, so the room must have data.
    /// </summary>
    private static IEnumerable<MeshDrawer> OccludeeDrawers(PrecomputedVisibilityRuntimeRoom room) =>
        Enumerable.Range(0, room.OccludeeCount).Select(i => RoomFixtures.Renderer(room, room.Data!.Occludees[i].SourcePath));

    private static void AssertDrawnUntinted(PrecomputedVisibilityRuntimeRoom room, string when)
    {
        foreach (var drawer in OccludeeDrawers(room))
        {
            Assert.False(drawer.DrawingSuppressed, $"{when}: {drawer.Name} of {room.Name} suppressed");
            Assert.False(drawer.HasPropertyOverrides, $"{when}: {drawer.Name} of {room.Name} tinted");
        }
    }

    // Every occludee's renderer stands as the verdict the room holds says, in the display mode; returns the hidden.
    private static int AssertStandsAsJudged(PrecomputedVisibilityRuntimeRoom room, OccludeeDisplayMode mode)
    {
        var hidden = 0;
        for (var i = 0; i < room.OccludeeCount; i++)
        {
            // The expected state comes from the room's own verdict, so this proves only that
            // renderers agree with it. Callers check the returned count to see that the verdict
            // itself is right.
            var visible = room.IsOccludeeVisible(i);
            var drawer = RoomFixtures.Renderer(room, room.Data!.Occludees[i].SourcePath);
            Assert.True(drawer.DrawingSuppressed == (mode == OccludeeDisplayMode.Cull && !visible), $"{room.Name} occludee {i} (visible {visible}) suppressed {drawer.DrawingSuppressed}");
            var tinted = mode == OccludeeDisplayMode.Highlight && !visible;
            // Having overrides is not enough for a hidden occludee, because a leftover foreign
            // tint could pass for the highlight.
            Assert.True(tinted ? drawer.PropertyOverrides != ForeignTint && drawer.HasPropertyOverrides : !drawer.HasPropertyOverrides,
                $"{room.Name} occludee {i} (visible {visible}) tint");
            if (!visible) hidden++;
        }
        return hidden;
    }

    // The culler owns the occludees' renderers only while it and the room are enabled: disabling either draws them
    // all again whatever it last wrote, and the first pass after it comes back (or after new data) writes them all.
    [Theory]
    [InlineData("culler", true, OccludeeDisplayMode.Cull)]
    [InlineData("culler", false, OccludeeDisplayMode.Cull)]
    [InlineData("culler", true, OccludeeDisplayMode.Highlight)]
    [InlineData("room", true, OccludeeDisplayMode.Cull)]
    [InlineData("room", false, OccludeeDisplayMode.Cull)]
    [InlineData("room", true, OccludeeDisplayMode.Highlight)]
    [InlineData("data", true, OccludeeDisplayMode.Cull)]
    [InlineData("data", false, OccludeeDisplayMode.Cull)]
    [InlineData("data", true, OccludeeDisplayMode.Highlight)]
    public void FirstPassAfterComingBackWritesEveryRendererWhateverOthersLeftThere(string what, bool narrowing, OccludeeDisplayMode mode)
    {
        // The X-ray is on so that the walls, which are not occludees, also show whether disabling
        // restores them and coming back hides them again.
        var culler = _f.CreateCuller(c =>
        {
            c.NarrowOtherRooms = narrowing;
            c.DebugXRay = true;
        }, mode);
        _f.World.Step();
        var walls = _f.R(_f.B, "Walls");
        var all = new[] { _f.A, _f.B, _f.C };
        // Disabling the culler concerns every room, while the room and data cases concern B alone.
        // Only what should be rewritten is tampered with.
        var touched = what == "culler" ? all : [_f.B];
        // Tampering while everything is enabled checks that disabling clears what others wrote,
        // and not just what the culler remembers writing.
        Tamper(touched);
        switch (what)
        {
            case "culler":
                culler.Enabled = false;
                foreach (var room in all) AssertDrawnUntinted(room, "culler disabled");
                Assert.False(walls.DrawingSuppressed);
                // A second round while disabled: the culler cannot know of these writes, so the
                // first pass after enabling must not trust its memory of the renderers' state.
                Tamper(all);
                culler.Enabled = true;
                break;
            case "room":
                _f.B.Enabled = false;
                AssertDrawnUntinted(_f.B, "room disabled");
                Assert.False(walls.DrawingSuppressed);
                // The culler still runs here, and its pass must leave the disabled room's
                // renderers alone.
                _f.World.Step();
                AssertDrawnUntinted(_f.B, "a pass while the room is disabled");
                Tamper(_f.B);
                _f.B.Enabled = true;
                break;
            default:
                // Handing over the same data again must count as new data and make the next pass
                // write every renderer. Here the first tampering is what has to be undone.
                _f.B.Configure(_f.B.Data);
                break;
        }
        _f.World.Step();

        Assert.True(walls.DrawingSuppressed); // the X-ray is back
        // With narrowing on, touching all rooms gives 2 hidden and touching B alone gives 1. With
        // it off, B and C are all visible and A's cell sees its crate, which gives 0.
        var hidden = touched.Sum(room => AssertStandsAsJudged(room, mode));
        Assert.Equal(narrowing ? (what == "culler" ? 2 : 1) : 0, hidden); // B's corner, and C behind a closed portal
    }

    [Fact]
    public void SettingsChangedAfterCreationReachTheRooms()
    {
        var culler = _f.CreateCuller();
        _f.World.Step();
        var walls = _f.R(_f.A, "Walls");
        culler.Configure(null, _f.Viewer.Transform, OccludeeDisplayMode.Highlight, debugXRayEnabled: true);
        // Checked before any step: the X-ray follows Configure at once, while the tint below needs
        // a pass.
        Assert.True(walls.DrawingSuppressed);
        _f.World.Step();
        Assert.True(_f.R(_f.C, "Occludee_Crate").HasPropertyOverrides);
        culler.DebugXRay = false;
        Assert.False(walls.DrawingSuppressed);
    }

    [Fact]
    public void DestroyedRoomsAndViewersCountAsAbsent()
    {
        var culler = _f.CreateCuller();
        _f.World.Step();
        // The viewer stays where A stood, so no room holds it. Without an active room there is
        // nothing to judge from, and even C is drawn whole.
        EngineObject.DestroyImmediate(_f.A);
        _f.World.Step();
        Assert.Null(culler.ActiveRoom);
        Assert.Equal(-1, culler.ActiveRoomIndex);
        Assert.Equal(OccludeeNarrowing.AllVisible, _f.C.AppliedNarrowing);

        _f.Viewer.Transform.Position = new Vector3(4, 1.5f, 0);
        _f.World.Step();
        // B keeps index 1, so a destroyed room leaves its slot in place and does not shift the
        // others.
        Assert.Equal(1, culler.ActiveRoomIndex);
        EngineObject.DestroyImmediate(_f.Viewer);
        _f.World.Step();
        // Without a viewer no room is active, and the position and direction fall back to the
        // origin and +Z.
        Assert.Equal(-1, culler.ActiveRoomIndex);
        Assert.Equal(Vector3.Zero, culler.GetViewerPosition());
        Assert.Equal(Vector3.UnitZ, culler.GetViewerForward());
    }

    /// <summary>
    /// The step out of the viewer's room is not limited, and only a room at a depth below the limit
    /// is expanded further. B is at depth 1, so limits 0 and 1 both stop there with A and B seen,
    /// while limit 2 goes on to C.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void PortalDepthLimitsHowFarTheWalkExpands(int depth, int roomsSeen)
    {
        // Needs a corridor that is open all the way: in the default one C stays unseen at any
        // depth.
        using var open = new CorridorFixture(bOpenThrough: true);
        var culler = open.CreateCuller(c => c.MaxPortalDepth = depth);
        open.World.Step();
        Assert.Equal(roomsSeen, culler.LineOfSightRoomCount);
    }

    [Fact]
    public void ViewerOutsideEveryCellButNearARoomGetsItsNearestCell()
    {
        var culler = _f.CreateCuller();
        // A height of 3.5 lifts the viewer above the cells, where other tests stand at 1.5. The
        // culler must then choose by distance instead of finding no room.
        _f.Viewer.Transform.Position = new Vector3(-1, 3.5f, -1);
        _f.World.Step();
        Assert.Equal(0, culler.ActiveRoomIndex);
        Assert.Equal(0, culler.ActiveCellIndex);
    }

    [Fact]
    public void ACulledFrameAllocatesNothing()
    {
        var culler = _f.CreateCuller();
        _f.World.Step();
        // One more pass before the baseline, so that buffers set up on first use are not counted.
        culler.RunPass();
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Calling RunPass directly keeps the world's own stepping out of the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // The viewer goes through x = -1, -0.5 and 0. Narrowing is on, so each pass does its
            // full work and the zero is not won by skipping.
            _f.Viewer.Transform.Position = new Vector3(-1 + (i % 3) * 0.5f, 1.5f, 0);
            culler.RunPass();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
