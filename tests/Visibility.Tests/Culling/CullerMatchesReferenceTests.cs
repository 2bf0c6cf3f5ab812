/*
 * Runs the culler and a reference culler side by side along the same seeded walk and demands equal
 * results after each frame. The product works on one set of rooms and the reference on a copy, so
 * neither touches the other's renderers. Within a frame the order matters: Script changes the
 * settings of both, the viewer moves, the world steps, the reference makes its pass, and then the
 * two are compared. A failure message gives the frame and position, and the seed makes the walk
 * repeatable.
 */
using System.Numerics;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Visibility.Rooms;
using Visibility.Tests.Fixtures;

namespace Visibility.Tests.Culling;

public sealed class CullerMatchesReferenceTests
{
    // A walk through generated dungeons, with the settings changed along the way; after every frame each occludee
    // of the product's rooms must stand as the reference pass left the same occludee of its copy.
    [Theory]
    [InlineData(3, 24, 1)]
    [InlineData(4, 40, 2)]
    [InlineData(5, 16, 3)]
    public void EveryOccludeeStandsAsTheReferencePassLeavesItOnAScriptedWalk(int side, int props, int seed)
    {
        using var f = new GridDungeonFixture(side, props, seed);
        var reference = new ReferenceRoomCuller(f.ReferenceRooms, f.Stride, f.LinkTargetRoom, f.LinkTargetPortal);
        // Indexed by room, occludee and renderer, in the same order for both sets. The lists are
        // taken before the walk starts, while the rooms are all still there.
        var product = f.Rooms.Select(ReferenceRoomCuller.OccludeeRenderers).ToArray();
        var copy = f.ReferenceRooms.Select(ReferenceRoomCuller.OccludeeRenderers).ToArray();
        var path = Walk(side, new Random(seed));
        var frames = path.Length;

        for (var frame = 0; frame < frames; frame++)
        {
            // Settings change before the step, so that both cullers apply them from the same frame
            // on.
            Script(frame, frames, f, reference);
            f.Viewer.Transform.Position = path[frame];
            f.World.Step();
            // While the product's culler is off, the reference pass gets no viewer position and
            // Restore then undoes its effects, so the comparison below still runs and expects
            // untouched occludees.
            reference.RunPass(f.Culler.Enabled ? path[frame] : null);
            if (!f.Culler.Enabled) reference.Restore();

            var at = $"frame {frame} at {path[frame]}";
            // Active room and cell are compared only while the culler runs; the occludee states
            // are compared in both cases.
            if (f.Culler.Enabled)
            {
                Assert.True(reference.ActiveRoomIndex == f.Culler.ActiveRoomIndex, $"{at}: room {f.Culler.ActiveRoomIndex}, reference {reference.ActiveRoomIndex}");
                Assert.True(reference.ActiveCellIndex == f.Culler.ActiveCellIndex, $"{at}: cell {f.Culler.ActiveCellIndex}, reference {reference.ActiveCellIndex}");
            }
            for (var r = 0; r < f.Rooms.Length; r++)
            {
                // The script destroys one room during the walk, and its occludees can no longer be
                // asked for.
                if (!f.Rooms[r].IsAlive()) continue;
                for (var i = 0; i < product[r].Length; i++)
                {
                    Assert.True(reference.IsVisible(r, i) == f.Rooms[r].IsOccludeeVisible(i), $"{at}: room {r} occludee {i} visible");
                    for (var k = 0; k < product[r][i].Length; k++)
                    {
                        var mine = product[r][i][k];
                        var theirs = copy[r][i][k];
                        Assert.True(theirs.DrawingSuppressed == mine.DrawingSuppressed, $"{at}: room {r} occludee {i} suppressed {mine.DrawingSuppressed}");
                        Assert.True(theirs.HasPropertyOverrides == mine.HasPropertyOverrides, $"{at}: room {r} occludee {i} tinted {mine.HasPropertyOverrides}");
                    }
                }
            }
        }
    }

    // Mode, narrowing, depth, a disable and a destroyed room, each at a fixed share of the walk.
    private static void Script(int frame, int frames, GridDungeonFixture f, ReferenceRoomCuller reference)
    {
        void Mode(OccludeeDisplayMode mode)
        {
            f.Culler.DisplayMode = mode;
            reference.DisplayMode = mode;
        }
        // Multiplying before dividing matters, since 2 / 10 is 0 in integers. With 200 frames this
        // falls on frame 40 and the step at 35 / 100 on frame 70. Testing for equality makes each
        // change happen once.
        if (frame == frames * 2 / 10) Mode(OccludeeDisplayMode.Highlight);
        if (frame == frames * 3 / 10) Mode(OccludeeDisplayMode.Disabled);
        if (frame == frames * 35 / 100) Mode(OccludeeDisplayMode.Cull);
        if (frame == frames * 4 / 10)
        {
            f.Culler.NarrowOtherRooms = false;
            reference.NarrowOtherRooms = false;
        }
        if (frame == frames * 5 / 10)
        {
            f.Culler.NarrowOtherRooms = true;
            reference.NarrowOtherRooms = true;
            f.Culler.MaxPortalDepth = 2;
            reference.MaxPortalDepth = 2;
        }
        if (frame == frames * 6 / 10)
        {
            f.Culler.MaxPortalDepth = 8;
            reference.MaxPortalDepth = 8;
        }
        // Only the product is switched here; the frame loop reads this flag to treat the reference
        // alike.
        if (frame == frames * 65 / 100) f.Culler.Enabled = false;
        if (frame == frames * 7 / 10) f.Culler.Enabled = true;
        if (frame == frames * 8 / 10)
        {
            // Both copies of the room go in the same frame, or the reference would go on seeing
            // through a room the product has lost.
            EngineObject.DestroyImmediate(f.Rooms[1]);
            EngineObject.DestroyImmediate(f.ReferenceRooms[1]);
        }
        if (frame == frames * 85 / 100) Mode(OccludeeDisplayMode.Highlight);
    }

    // From outside the grid's corner, room centre to room centre along a seeded tour, with sideways wobble, changes of
    // height and a stop now and then; it leaves the grid once and comes back.
    private static Vector3[] Walk(int side, Random random)
    {
        var stops = new List<Vector3> { new(-9, 1.7f, -9) };
        for (var i = 0; i < side * 3; i++)
        {
            stops.Add(new Vector3(random.Next(side) * GridDungeonFixture.Spacing, 1.7f, random.Next(side) * GridDungeonFixture.Spacing));
        }
        // Room centres end at (side - 1) * Spacing, so this stop lies outside the grid. With side
        // 3 it goes in at index 5 of 10, in the middle of the tour.
        stops.Insert(stops.Count / 2, new Vector3(side * GridDungeonFixture.Spacing + 3, 1.7f, 0));
        var path = new List<Vector3>();
        for (var s = 1; s < stops.Count; s++)
        {
            var from = stops[s - 1];
            var to = stops[s];
            // A step covers about 0.7 units, so a leg of 15 units takes 21 steps. The tour may
            // draw the same room twice in a row, and the minimum of 4 keeps such a leg from having
            // no steps.
            var steps = Math.Max(4, (int)(Vector3.Distance(from, to) / 0.7f));
            for (var k = 0; k < steps; k++)
            {
                // t stays below 1, so the end of a leg is added as the start of the next one and
                // not by both.
                var t = k / (float)steps;
                // The wobble depends on the number of positions so far, not on k, so it runs on
                // across the legs without starting over.
                var wobble = new Vector3(MathF.Sin(path.Count * 0.37f) * 1.5f, MathF.Sin(path.Count * 0.11f) * 0.8f, MathF.Cos(path.Count * 0.23f) * 1.5f);
                path.Add(Vector3.Lerp(from, to, t) + wobble);
                // The first position of a leg is added twice, which gives one frame in which the
                // viewer does not move.
                if (k == 0) path.Add(path[^1]);
            }
        }
        return path.ToArray();
    }
}
