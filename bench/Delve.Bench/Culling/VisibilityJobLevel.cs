/*
 * Flattens a grid of rooms into the flat arrays a SpatialVisibilityTickJob works on, and carries
 * the job's results back to the renderers. The constructor allocates the arrays, fills the tables
 * shared by all rooms, then each room's own slice, and links facing portals last. After that a
 * caller sets the eyes in Job, runs it to completion and calls ApplyChanges, once per tick.
 * Disposing releases the arrays, so Job must not be run afterwards.
 */
using System.Numerics;
using Delve.Engine.Jobs;
using Delve.Engine.Rendering;
using Delve.Visibility.Baked;
using Delve.Visibility.Culling;
using Delve.Visibility.Rooms;
using Delve.Visibility.SpatialVisibility;

namespace Delve.Bench.Culling;

/// <summary>
/// The visibility job's arrays over the rooms of a generated grid dungeon. The rooms share one baked template, so
/// its cells, cell masks and portal-to-portal table are held once and every room points at them; world-space
/// boxes, portal corners and per-room state are held per room.
/// </summary>
internal sealed class VisibilityJobLevel : IDisposable
{
    /// <summary>
    /// Handed to Allocate, so that the job's arrays are released together by Dispose.
    /// </summary>
    private readonly NativeArrayGroup _owned = new();
    /// <summary>
    /// A public field, so callers can change settings such as eyeCount in place between ticks.
    /// </summary>
    public SpatialVisibilityTickJob Job;

    public VisibilityJobLevel(IReadOnlyList<PrecomputedVisibilityRuntimeRoom> rooms, PrecomputedVisibilityRoomData data, float eyeSlack)
    {
        var roomCount = rooms.Count;
        var occludees = data.OccludeeCount;
        var portals = data.PortalCount;
        var cells = data.ViewCellCount;
        // Rounds up to whole 64-bit words: 128 occludees take 2 words, 130 take 3.
        var words = (occludees + 63) / 64;
        // The job starts with its maximum eye count; a caller that places fewer eyes has to lower
        // eyeCount first.
        const int eyes = SpatialVisibilityTickJob.MaxEyes;
        var j = SpatialVisibilityTickJob.Allocate(new SpatialVisibilityTickJobSizes
        {
            RoomCount = roomCount,
            PortalStride = portals,
            CellCount = cells,
            CellOccludeeWordCount = cells * words,
            CellPortalMaskCount = cells * portals,
            OccludeeCount = roomCount * occludees,
            OccludeeWordCount = roomCount * words,
            PortalCount = roomCount * portals,
            PortalOccludeeWordCount = 1,
            PortalToPortalMaskCount = portals * portals,
        }, _owned) with
        {
            eyeCount = eyes,
            maxPortalDepth = 8,
            frustumEyeSlack = eyeSlack,
            slackDistanceBandWidth = RoomCullerBenchmark.Spacing,
            narrowOtherRooms = 1,
            usePortalOccludeeMask = 0,
            cullRenderers = 1,
            cullInstances = 1,
            toggleMode = (byte)SpatialRendererToggleMode.ForceRenderingOff,
        };

        for (var c = 0; c < cells; c++)
        {
            var cell = data.ViewCells[c];
            j.cellBoundsMin[c] = cell.localBounds.Min;
            j.cellBoundsMax[c] = cell.localBounds.Max;
            for (var o = 0; o < occludees; o++)
            {
                // Each cell owns a run of words. With 2 words per cell, occludee 70 of cell 3 is
                // bit 6 of word 3 * 2 + 1 = 7. Only set bits are written, so this relies on the
                // array starting out zeroed.
                if (cell.IsOccludeeVisible(o)) j.cellOccludeeBits[c * words + o / 64] |= 1UL << (o % 64);
            }
            for (var p = 0; p < portals; p++) j.cellPortalMasks[c * portals + p] = data.GetViewCellPortalMask(c, p);
        }
        for (var a = 0; a < portals; a++)
        {
            // The row is the first portal and the column the second: with 4 portals, the mask from
            // 2 to 1 sits at index 9.
            for (var b = 0; b < portals; b++) j.portalToPortalMasks[a * portals + b] = data.GetPortalToPortalMask(a, b);
        }

        var corners = new Vector3[4];
        var rest = occludees % 64;
        for (var r = 0; r < roomCount; r++)
        {
            var room = rooms[r];
            var bounds = room.GetWorldBounds();
            var query = bounds.Expanded(data.CellSize);
            j.roomWorldToLocal[r] = room.Transform.WorldToLocal;
            j.roomBoundsMin[r] = bounds.Min;
            j.roomBoundsMax[r] = bounds.Max;
            j.roomQueryMin[r] = query.Min;
            j.roomQueryMax[r] = query.Max;
            j.roomCellSize[r] = data.CellSize;
            j.roomCellCount[r] = cells;
            // Goes with usePortalOccludeeMask = 0: no room has per-portal occludee masks to start
            // from.
            j.roomPortalOccStart[r] = -1;
            // Rooms lie back to back, so a start is the room index times a fixed stride: with 128
            // occludees, room 3 begins at occludee 384 and word 6.
            j.roomOccludeeStart[r] = r * occludees;
            j.roomOccludeeCount[r] = occludees;
            j.roomWordStart[r] = r * words;
            j.roomWordCount[r] = words;
            // Marks the bits in use in the last word: 70 occludees leave a rest of 6 and give 63.
            // A rest of 0 means the last word is full, and the shift formula would give 0 and mask
            // out all 64 occludees.
            j.roomLastWordMask[r] = rest == 0 ? ulong.MaxValue : (1UL << rest) - 1;
            j.roomPortalStart[r] = r * portals;
            j.roomPortalCount[r] = portals;
            for (var o = 0; o < occludees; o++)
            {
                var box = room.GetOccludeeWorldBounds(o);
                j.occludeeCenter[r * occludees + o] = box.Center;
                j.occludeeExtents[r * occludees + o] = box.Extents;
            }
            for (var p = 0; p < portals; p++)
            {
                var portal = r * portals + p;
                // A portal without corners keeps portalValid at 0 and its corner slots unwritten.
                if (room.TryGetPortalWorldCorners(p, corners))
                {
                    for (var k = 0; k < 4; k++) j.portalCorners[portal * 4 + k] = corners[k];
                    j.portalValid[portal] = 1;
                }
                // Minus one means no neighbour. It has to be in place before LinkPortals, which
                // writes only the portals it matches, so doorways on the grid's edge keep it.
                j.linkTargetRoom[portal] = -1;
                j.linkTargetPortal[portal] = -1;
            }
            j.roomUsable[r] = 1;
            // Starts every room dirty, so the first tick reports it in full instead of skipping
            // it.
            j.roomApplyDirty[r] = 1;
        }
        LinkPortals(rooms, portals, j);
        Job = j;
    }

    /// <summary>Each portal joined to the facing portal of a neighbour, by the culler's own matching rule.</summary>
    private static void LinkPortals(IReadOnlyList<PrecomputedVisibilityRuntimeRoom> rooms, int portals, SpatialVisibilityTickJob j)
    {
        for (var a = 0; a < rooms.Count; a++)
        {
            // Each pair of rooms is visited once and a match is written in both directions. The
            // cost grows with the square of the room count: 256 rooms with 4 portals make 32,640
            // pairs and 522,240 portal comparisons, all during set-up.
            for (var b = a + 1; b < rooms.Count; b++)
            {
                for (var pa = 0; pa < portals; pa++)
                {
                    for (var pb = 0; pb < portals; pb++)
                    {
                        var near = Vector3.Distance(rooms[a].GetPortalWorldCenter(pa), rooms[b].GetPortalWorldCenter(pb))
                            <= PrecomputedVisibilityRuntimeCuller.PortalMatchDistance;
                        if (!near) continue;
                        // Being close is not enough: the normals must also point against each
                        // other, which rules out nearby portals that face the same way.
                        if (Vector3.Dot(rooms[a].GetPortalWorldNormal(pa), rooms[b].GetPortalWorldNormal(pb)) > PrecomputedVisibilityRuntimeCuller.PortalOpposingDotMax) continue;
                        j.linkTargetRoom[a * portals + pa] = b;
                        j.linkTargetPortal[a * portals + pa] = pb;
                        j.linkTargetRoom[b * portals + pb] = a;
                        j.linkTargetPortal[b * portals + pb] = pa;
                    }
                }
            }
        }
    }

    /// <summary>The tick's changes applied to the occludees' renderers, as a caller of the job does.</summary>
    public void ApplyChanges(MeshDrawer[][] drawers)
    {
        var flags = Job.roomResultFlags.AsSpan();
        var ranges = Job.roomChangeRange.AsSpan();
        var changes = Job.changeBuffer.AsSpan();
        for (var r = 0; r < flags.Length; r++)
        {
            // Rooms the job did not process are passed over, so their renderers keep the state of
            // an earlier tick.
            if ((flags[r] & SpatialVisibilityTickJob.FlagProcessed) == 0) continue;
            var room = drawers[r];
            // A change packs the occludee's index within its room above one visibility bit: 11
            // means occludee 5 is visible and is drawn, 10 means occludee 5 is hidden and is
            // suppressed.
            foreach (var change in changes.Slice(ranges[r].Start, ranges[r].Count)) room[change >> 1].DrawingSuppressed = (change & 1) == 0;
        }
    }

    public void Dispose() => _owned.Dispose();
}
