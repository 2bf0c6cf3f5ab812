/*
 * Runs one culling pass: finds the viewer's room and cell, stops early when nothing relevant
 * changed, otherwise refreshes the portal walk and hands each living room the basis for judging
 * its occludees. The walk fills the line-of-sight flags and per-room entry portals, which the
 * narrowing step then relies on, so it must come before the loop over rooms. The walk has its own
 * change check, so a pass that runs each frame for a moving eye can still reuse it. All arrays are
 * sized at creation, so a pass needs that first.
 */
using System.Diagnostics;
using System.Numerics;
using Delve.Engine.Objects;
using Delve.Visibility.Baked;
using Delve.Visibility.Rooms;

namespace Delve.Visibility.Culling;

public sealed partial class PrecomputedVisibilityRuntimeCuller
{
    /// <summary>
    /// One late-frame pass; skipped while room, cell and mode are unchanged, narrowing is off and no room's renderers
    /// need writing again (restored, enabled again or given new data).
    /// </summary>
    internal void RunPass()
    {
        if (!created) return;
        var viewer = ResolveViewer();
        ResolveViewerCell(viewer, out var roomIndex, out var cellIndex);

        // With narrowing on, a pass is never skipped, because the view volumes depend on the eye,
        // which moves within a cell. The previous narrowing value is tested too, so that one more
        // pass undoes it after it is switched off.
        if (hasApplied && roomIndex == activeRoomIndex && cellIndex == activeCellIndex && appliedDisplayMode == displayMode
            && !narrowOtherRooms && !appliedNarrowOtherRooms && appliedRendererState == PrecomputedVisibilityRuntimeRoom.RendererStateVersion)
        {
            return;
        }

        activeRoomIndex = roomIndex;
        activeCellIndex = cellIndex;
        appliedDisplayMode = displayMode;
        appliedNarrowOtherRooms = narrowOtherRooms;
        hasApplied = true;
        AppliedPassCount++;

        RebuildLineOfSightWhenChanged();
        // A room enabled again turned its X-ray off when it was disabled.
        if (appliedRendererState != PrecomputedVisibilityRuntimeRoom.RendererStateVersion) ApplyDebugXRay();

        // The zero fallback judges nothing: without a viewer the active room is -1 and every room
        // becomes all visible before the eye is used.
        var eye = viewer?.Position ?? Vector3.Zero;
        for (var r = 0; r < rooms.Length; r++)
        {
            var room = RoomAt(r);
            if (room is null) continue;
            var narrowing = ResolveNarrowing(r, room, eye, out var flags);
            // The flags are one scratch array shared by all rooms, so they hold for this call
            // only.
            room.ApplyOccludeeVisibility(narrowing, r == activeRoomIndex ? activeCellIndex : -1, displayMode, flags);
        }
        // Read after the rooms were written, so version changes made during this pass count as
        // applied.
        appliedRendererState = PrecomputedVisibilityRuntimeRoom.RendererStateVersion;
    }

    /// <summary>Passes that were applied rather than skipped.</summary>
    internal int AppliedPassCount { get; private set; }

    /// <summary>
    /// Packs two counts into one number: living rooms, plus (rooms + 1) for each one with data.
    /// With 3 living rooms, 2 of them with data, it is 3 + 2 × 4 = 11; losing one room's data gives
    /// 7.
    /// </summary>
    private void ResolvePassInputs(out int alive)
    {
        alive = 0;
        for (var r = 0; r < rooms.Length; r++)
        {
            var room = RoomAt(r);
            if (room is null) continue;
            alive++;
            if (room.Data is not null) alive += rooms.Length + 1;
        }
    }

    // The walk depends only on the viewer's room and cell, the mode, the depth limit and which rooms and data exist:
    // while those stand it is not walked again.
    private void RebuildLineOfSightWhenChanged()
    {
        ResolvePassInputs(out var alive);
        // Cull and Highlight share one walk, so switching between them does not repeat it.
        var disabled = displayMode == OccludeeDisplayMode.Disabled;
        var version = PrecomputedVisibilityRuntimeRoom.CacheVersion;
        if (hasWalk && walkRoom == activeRoomIndex && walkCell == activeCellIndex && walkDisabled == disabled
            && walkDepth == maxPortalDepth && walkAlive == alive && walkVersion == version)
        {
            return;
        }
        RebuildLineOfSight();
        hasWalk = true;
        walkRoom = activeRoomIndex;
        walkCell = activeCellIndex;
        walkDisabled = disabled;
        walkDepth = maxPortalDepth;
        walkAlive = alive;
        walkVersion = version;
    }

    internal void RebuildLineOfSight()
    {
        var los = roomHasLineOfSight!;
        var active = RoomAt(activeRoomIndex);
        if (active is null || displayMode == OccludeeDisplayMode.Disabled)
        {
            Array.Fill(los, true);
            Array.Clear(roomEntryCount);
            return;
        }

        Array.Clear(los);
        Array.Clear(roomEntryCount);
        Array.Clear(visitedEntries);
        // Set before the data check, so the viewer's room counts as seen even without baked data.
        los[activeRoomIndex] = true;
        frontierRoom.Clear();
        frontierPortal.Clear();
        frontierDepth.Clear();

        var data = active.Data;
        if (data is null) return;
        for (var p = 0; p < active.PortalCount; p++)
        {
            if (data.GetViewCellPortalMask(activeCellIndex, p) != 0) StepThroughPortal(activeRoomIndex, p, 1);
        }

        // Index loop: entries appended while walking are walked too.
        for (var q = 0; q < frontierRoom.Count; q++)
        {
            var r = frontierRoom[q];
            var entry = frontierPortal[q];
            var depth = frontierDepth[q];
            // A room at the limit is seen but not expanded. With a limit of 2, rooms two portals
            // away are marked and those behind them are not; direct neighbours are marked whatever
            // the limit.
            if (depth >= maxPortalDepth) continue;
            var roomData = RoomAt(r)?.Data;
            if (roomData is null) continue;
            for (var t = 0; t < roomData.PortalCount; t++)
            {
                if (t == entry || roomData.GetPortalToPortalMask(entry, t) == 0) continue;
                StepThroughPortal(r, t, depth + 1);
            }
        }
    }

    /// <summary>
    /// Visits are kept per room and entry portal, not per room, since another entry can reveal
    /// other portals. Each pair is queued once, which ends the walk in looped layouts.
    /// </summary>
    private void StepThroughPortal(int room, int portal, int depth)
    {
        // A portal at or past the stride has no entry of its own: its index would land in the next room's entries.
        if (portal < 0 || portal >= portalStride) return;
        var i = room * portalStride + portal;
        if (i < 0 || i >= linkTargetRoom.Length) return;
        var target = linkTargetRoom[i];
        var entry = linkTargetPortal[i];
        if (target < 0 || target >= rooms.Length) return;
        // Marked before the entry check, so a room with no known entry portal is still seen,
        // though not walked further.
        roomHasLineOfSight![target] = true;
        if (entry < 0 || entry >= portalStride) return;
        var key = target * portalStride + entry;
        Debug.Assert(key < visitedEntries.Length, "One visited flag per room and portal slot.");
        if (visitedEntries[key]) return;
        visitedEntries[key] = true;
        RecordEntryPortal(target, entry);
        frontierRoom.Add(target);
        frontierPortal.Add(entry);
        frontierDepth.Add(depth);
    }

    /// <summary>
    /// Appends to the room's own slice: with stride 4, room 2 owns slots 8 to 11, and its second
    /// entry goes to 9.
    /// </summary>
    private void RecordEntryPortal(int room, int portal)
    {
        var count = roomEntryCount[room];
        if (count >= portalStride) return;
        Debug.Assert(room * portalStride + count < roomEntryPortals.Length, "Entry portals hold one stride per room.");
        roomEntryPortals[room * portalStride + count] = portal;
        roomEntryCount[room] = count + 1;
    }

    /// <summary>
    /// The order of the tests matters: the viewer's room uses its baked cell even with narrowing
    /// off, and unseen rooms skip the volume test. Flags stay null except for PortalFrustum.
    /// </summary>
    private OccludeeNarrowing ResolveNarrowing(int roomIndex, PrecomputedVisibilityRuntimeRoom room, Vector3 eye, out bool[]? flags)
    {
        flags = null;
        if (displayMode == OccludeeDisplayMode.Disabled) return OccludeeNarrowing.AllVisible;
        if (RoomAt(activeRoomIndex) is null) return OccludeeNarrowing.AllVisible;
        if (roomIndex == activeRoomIndex) return OccludeeNarrowing.BakedCell;
        if (!narrowOtherRooms) return OccludeeNarrowing.AllVisible;
        if (!roomHasLineOfSight![roomIndex]) return OccludeeNarrowing.NoLineOfSight;
        // When no volumes can be built, the room is shown whole rather than hidden.
        if (!BuildPortalFrustumVisibility(roomIndex, room, eye)) return OccludeeNarrowing.AllVisible;
        flags = occludeeVisibilityScratch;
        return OccludeeNarrowing.PortalFrustum;
    }
}
