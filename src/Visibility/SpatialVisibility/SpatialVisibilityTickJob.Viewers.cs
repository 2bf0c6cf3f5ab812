/*
 * Turns one eye position into the rooms that eye may see. ResolveViewerCells picks the active
 * rooms and pools the cells around the eye; RebuildLineOfSight then floods outward from those
 * rooms through linked portals, so it must run second. The active-room list and the cell pool grow
 * across eyes within a tick and are addressed by ranges, while the candidate lists, frontier and
 * visited bits are reset for each eye. Per-eye room state sits at slot eye × roomCount + room.
 */
using System.Numerics;

namespace Delve.Visibility.SpatialVisibility;

public partial struct SpatialVisibilityTickJob
{
    /// <summary>
    /// Falls back in stages: rooms with a cell containing the eye, then rooms whose bounds hold it
    /// but whose cells miss it, then the single nearest candidate. If all of them fail, the eye
    /// gets an empty range.
    /// </summary>
    private void ResolveViewerCells(int eye)
    {
        var p = eyes[eye];
        var start = activeRooms.Length;
        candidateRooms.Clear();
        overlapRooms.Clear();
        insideWithoutCellRooms.Clear();

        for (var room = 0; room < roomCount; room++)
        {
            if (Contains(roomQueryMin[room], roomQueryMax[room], p)) candidateRooms.Add(room);
        }

        // Has to be settled over all candidates before any room is activated, because a later room
        // can still demote an earlier one.
        var heldByRoomWithCell = false;
        for (var i = 0; i < candidateRooms.Length; i++)
        {
            var room = candidateRooms[i];
            var inside = Contains(roomBoundsMin[room], roomBoundsMax[room], p);
            roomContainsViewer[eye * roomCount + room] = inside ? (byte)1 : (byte)0;
            var found = CollectContainingCells(eye, room, p);
            if (found > 0)
            {
                if (inside) heldByRoomWithCell = true;
                else overlapRooms.Add(room);
            }
            else if (inside)
            {
                insideWithoutCellRooms.Add(room);
            }
        }

        for (var i = 0; i < candidateRooms.Length; i++)
        {
            var room = candidateRooms[i];
            var slot = eye * roomCount + room;
            if (roomViewerCellRange[slot].Count == 0) continue;
            if (!heldByRoomWithCell)
            {
                activeRooms.Add(room);
            }
            else if (ListContains(overlapRooms, room))
            {
                // Another room holds the eye both in its bounds and in a cell, so this overlap
                // loses. Its indices stay in the pool, but clearing the range detaches them.
                roomViewerCellRange[slot] = default;
            }
            else
            {
                activeRooms.Add(room);
            }
        }

        for (var i = 0; i < insideWithoutCellRooms.Length; i++)
        {
            var room = insideWithoutCellRooms[i];
            // On success this replaces the empty range left by the containing-cell pass, so later
            // readers see the near cells.
            if (CollectNearCells(eye, room, p) > 0) activeRooms.Add(room);
        }

        // Reached only when no room was activated above. The search uses a strict distance limit
        // and the collection an inclusive one, so a room found here yields at least one cell.
        if (activeRooms.Length == start)
        {
            var best = -1;
            var bestDistance = float.MaxValue;
            for (var i = 0; i < candidateRooms.Length; i++)
            {
                var room = candidateRooms[i];
                if (TryGetNearestCellSqrDistance(room, p, out var d) && d < bestDistance)
                {
                    bestDistance = d;
                    best = room;
                }
            }
            if (best >= 0 && CollectNearCells(eye, best, p) > 0) activeRooms.Add(best);
        }

        eyeActiveRoomRange[eye] = new IndexRange(start, activeRooms.Length - start);
    }

    private static bool ListContains(Delve.Engine.Jobs.NativeList<int> list, int value)
    {
        for (var i = 0; i < list.Length; i++)
        {
            if (list[i] == value) return true;
        }
        return false;
    }

    /// <summary>
    /// Tests the eye in room space and stores indices relative to the room's first cell. Box faces
    /// are inclusive, so an eye on a shared face collects both cells.
    /// </summary>
    private int CollectContainingCells(int eye, int room, Vector3 p)
    {
        var count = roomCellCount[room];
        if (count <= 0 || roomCellSize[room] <= 0) return 0;
        var local = Vector3.Transform(p, roomWorldToLocal[room]);
        var before = viewerCellPool.Length;
        var first = roomCellStart[room];
        for (var c = 0; c < count; c++)
        {
            if (Contains(cellBoundsMin[first + c], cellBoundsMax[first + c], local)) viewerCellPool.Add(c);
        }
        var appended = viewerCellPool.Length - before;
        roomViewerCellRange[eye * roomCount + room] = new IndexRange(before, appended);
        return appended;
    }

    private int CollectNearCells(int eye, int room, Vector3 p)
    {
        var count = roomCellCount[room];
        if (count <= 0) return 0;
        var local = Vector3.Transform(p, roomWorldToLocal[room]);
        var before = viewerCellPool.Length;
        var first = roomCellStart[room];
        for (var c = 0; c < count; c++)
        {
            // The limit is squared: offsets of 1 and 1 give 2 and pass 2.25, while 1 and 1.2 give
            // 2.44 and fail.
            if (BoundsSqrDistance(cellBoundsMin[first + c], cellBoundsMax[first + c], local) <= NearestCellFallbackSqrDistance) viewerCellPool.Add(c);
        }
        var appended = viewerCellPool.Length - before;
        roomViewerCellRange[eye * roomCount + room] = new IndexRange(before, appended);
        return appended;
    }

    private bool TryGetNearestCellSqrDistance(int room, Vector3 p, out float sqrDistance)
    {
        sqrDistance = float.MaxValue;
        var count = roomCellCount[room];
        if (count <= 0) return false;
        var local = Vector3.Transform(p, roomWorldToLocal[room]);
        var first = roomCellStart[room];
        var found = false;
        for (var c = 0; c < count; c++)
        {
            var d = BoundsSqrDistance(cellBoundsMin[first + c], cellBoundsMax[first + c], local);
            if (d < NearestCellFallbackSqrDistance && d < sqrDistance)
            {
                sqrDistance = d;
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// With no active room, every room counts as seen and no entry portals are recorded.
    /// </summary>
    private void RebuildLineOfSight(int eye)
    {
        var range = eyeActiveRoomRange[eye];
        var seeAll = range.Count == 0 ? (byte)1 : (byte)0;
        for (var room = 0; room < roomCount; room++)
        {
            var slot = eye * roomCount + room;
            roomHasLineOfSight[slot] = seeAll;
            roomEntryCount[slot] = 0;
        }
        if (range.Count == 0) return;

        frontier.Clear();
        // The bits are keyed by room and portal but not by eye, so leftovers would block this
        // eye's steps.
        for (var i = 0; i < visitedEntryBits.Length; i++) visitedEntryBits[i] = 0;

        var steps = 0;
        var anyRoomHasPortals = false;
        var allThin = true;
        for (var i = 0; i < range.Count; i++)
        {
            var room = activeRooms[range.Start + i];
            roomHasLineOfSight[eye * roomCount + room] = 1;
            var portals = roomPortalCount[room];
            if (portals > 0) anyRoomHasPortals = true;
            for (var portal = 0; portal < portals; portal++)
            {
                if (GetActiveCellPortalMask(eye, room, portal) == 0) continue;
                StepThroughPortal(eye, room, portal, 1);
                // Counts open portals even when their link leads nowhere, so such a portal also
                // prevents the thin-evidence fallback below.
                steps++;
            }
            if (!IsRoomEvidenceThin(eye, room)) allThin = false;
        }

        if (steps == 0 && anyRoomHasPortals && allThin)
        {
            stats[StatEvidenceThin] = 1;
            for (var room = 0; room < roomCount; room++) roomHasLineOfSight[eye * roomCount + room] = 1;
        }

        // The list serves as a breadth-first queue: steps append while it is read, so the length
        // must be re-read on each pass. Portals out of the active rooms are taken at depth 1
        // without a depth check; a limit of 2 allows one further portal.
        for (var i = 0; i < frontier.Length; i++)
        {
            var entry = frontier[i];
            if (entry.Depth >= maxPortalDepth) continue;
            var room = entry.Room;
            var portals = roomPortalCount[room];
            var p2p = roomP2PStart[room];
            for (var t = 0; t < portals; t++)
            {
                if (t == entry.EntryPortal) continue;
                // Rows are entry portals and columns exits: with 3 portals, entering by 2 and
                // leaving by 1 reads offset 7.
                if (portalToPortalMasks[p2p + entry.EntryPortal * portals + t] == 0) continue;
                StepThroughPortal(eye, room, t, entry.Depth + 1);
            }
        }
    }

    /// <summary>
    /// ORs the portal's mask over all the eye's cells in the room, so one cell with a nonzero mask
    /// is enough to open it.
    /// </summary>
    private ulong GetActiveCellPortalMask(int eye, int room, int portal)
    {
        var cells = roomViewerCellRange[eye * roomCount + room];
        var portals = roomPortalCount[room];
        var start = roomCellPortalMaskStart[room];
        ulong mask = 0;
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = viewerCellPool[cells.Start + i];
            mask |= cellPortalMasks[start + cell * portals + portal];
        }
        return mask;
    }

    /// <summary>
    /// One cell without the thin flag makes the whole room not thin, and so does having no cells.
    /// </summary>
    private bool IsRoomEvidenceThin(int eye, int room)
    {
        var cells = roomViewerCellRange[eye * roomCount + room];
        if (cells.Count == 0) return false;
        var first = roomCellStart[room];
        for (var i = 0; i < cells.Count; i++)
        {
            if (cellEvidenceThin[first + viewerCellPool[cells.Start + i]] == 0) return false;
        }
        return true;
    }

    private void StepThroughPortal(int eye, int room, int portal, int depth)
    {
        var link = room * portalStride + portal;
        var target = linkTargetRoom[link];
        if (target < 0) return;
        var entry = linkTargetPortal[link];
        var slot = eye * roomCount + target;
        // Set before the visited check, so the room is marked even when this entry was already
        // taken.
        roomHasLineOfSight[slot] = 1;

        // With a stride of 16, room 5 and entry 3 give bit 83: word 1, bit 19.
        var bit = target * portalStride + entry;
        var word = bit >> 6;
        var mask = 1UL << (bit & 63);
        // Queueing each entry once ends the flood in portal cycles. Breadth-first order means the
        // first visit has the smallest depth, so dropping later ones loses no reach.
        if ((visitedEntryBits[word] & mask) != 0) return;
        visitedEntryBits[word] |= mask;

        var count = roomEntryCount[slot];
        // Keeps the write inside this slot's row of portalStride entries; the step is queued
        // either way.
        if (count < portalStride)
        {
            roomEntryPortals[slot * portalStride + count] = entry;
            roomEntryCount[slot] = count + 1;
        }
        frontier.Add(new PortalStep(target, entry, depth));
    }
}
