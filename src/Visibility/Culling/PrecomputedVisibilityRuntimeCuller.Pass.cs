using System.Numerics;
using Delve.Engine.Objects;
using Delve.Visibility.Baked;
using Delve.Visibility.Rooms;

namespace Delve.Visibility.Culling;

public sealed partial class PrecomputedVisibilityRuntimeCuller
{
    /// <summary>One late-frame pass; skipped while room, cell and mode are unchanged and narrowing is off.</summary>
    internal void RunPass()
    {
        if (!created) return;
        var viewer = ResolveViewer();
        ResolveViewerCell(viewer, out var roomIndex, out var cellIndex);

        if (hasApplied && roomIndex == activeRoomIndex && cellIndex == activeCellIndex && appliedDisplayMode == displayMode
            && !narrowOtherRooms && !appliedNarrowOtherRooms)
        {
            return;
        }

        activeRoomIndex = roomIndex;
        activeCellIndex = cellIndex;
        appliedDisplayMode = displayMode;
        appliedNarrowOtherRooms = narrowOtherRooms;
        hasApplied = true;

        RebuildLineOfSight();

        var eye = viewer?.Position ?? Vector3.Zero;
        for (var r = 0; r < rooms.Length; r++)
        {
            var room = RoomAt(r);
            if (room is null) continue;
            var narrowing = ResolveNarrowing(r, room, eye, out var flags);
            room.ApplyOccludeeVisibility(narrowing, r == activeRoomIndex ? activeCellIndex : -1, displayMode, flags);
        }
    }

    private void ResolveViewerCell(Transform? viewer, out int roomIndex, out int cellIndex)
    {
        roomIndex = -1;
        cellIndex = -1;
        if (viewer is null) return;
        var p = viewer.Position;

        int firstRoom = -1, firstCell = -1;
        for (var r = 0; r < rooms.Length; r++)
        {
            var room = RoomAt(r);
            if (room is null || !room.CouldContainViewer(p) || !room.TryGetViewCellIndex(p, out var cell)) continue;
            if (room.GetWorldBounds().Contains(p))
            {
                roomIndex = r;
                cellIndex = cell;
                return;
            }
            if (firstRoom < 0)
            {
                firstRoom = r;
                firstCell = cell;
            }
        }
        if (firstRoom >= 0)
        {
            roomIndex = firstRoom;
            cellIndex = firstCell;
            return;
        }

        var best = float.MaxValue;
        for (var r = 0; r < rooms.Length; r++)
        {
            var room = RoomAt(r);
            if (room is null || !room.CouldContainViewer(p) || !room.TryGetNearestViewCellIndex(p, out var cell, out var sqr)) continue;
            if (roomIndex >= 0 && !(sqr < best)) continue;
            best = sqr;
            roomIndex = r;
            cellIndex = cell;
        }
    }

    private void RebuildLineOfSight()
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
        los[activeRoomIndex] = true;
        visitedEntries.Clear();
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

    private void StepThroughPortal(int room, int portal, int depth)
    {
        // A portal at or past the stride has no entry of its own: its index would land in the next room's entries.
        if (portal < 0 || portal >= portalStride) return;
        var i = room * portalStride + portal;
        if (i < 0 || i >= linkTargetRoom.Length) return;
        var target = linkTargetRoom[i];
        var entry = linkTargetPortal[i];
        if (target < 0 || target >= rooms.Length) return;
        roomHasLineOfSight![target] = true;
        if (entry < 0 || entry >= portalStride) return;
        var key = target * portalStride + entry;
        if (!visitedEntries.Add(key)) return;
        RecordEntryPortal(target, entry);
        frontierRoom.Add(target);
        frontierPortal.Add(entry);
        frontierDepth.Add(depth);
    }

    private void RecordEntryPortal(int room, int portal)
    {
        var count = roomEntryCount[room];
        if (count >= portalStride) return;
        roomEntryPortals[room * portalStride + count] = portal;
        roomEntryCount[room] = count + 1;
    }

    private OccludeeNarrowing ResolveNarrowing(int roomIndex, PrecomputedVisibilityRuntimeRoom room, Vector3 eye, out bool[]? flags)
    {
        flags = null;
        if (displayMode == OccludeeDisplayMode.Disabled) return OccludeeNarrowing.AllVisible;
        if (RoomAt(activeRoomIndex) is null) return OccludeeNarrowing.AllVisible;
        if (roomIndex == activeRoomIndex) return OccludeeNarrowing.BakedCell;
        if (!narrowOtherRooms) return OccludeeNarrowing.AllVisible;
        if (!roomHasLineOfSight![roomIndex]) return OccludeeNarrowing.NoLineOfSight;
        if (!BuildPortalFrustumVisibility(roomIndex, room, eye)) return OccludeeNarrowing.AllVisible;
        flags = occludeeVisibilityScratch;
        return OccludeeNarrowing.PortalFrustum;
    }

    private bool BuildPortalFrustumVisibility(int roomIndex, PrecomputedVisibilityRuntimeRoom room, Vector3 eye)
    {
        var entries = roomEntryCount[roomIndex];
        var occludees = room.OccludeeCount;
        if (entries == 0 || occludees == 0 || occludees > occludeeVisibilityScratch.Length) return false;
        Array.Clear(occludeeVisibilityScratch, 0, occludees);
        var built = false;
        for (var e = 0; e < entries; e++)
        {
            var portal = roomEntryPortals[roomIndex * portalStride + e];
            if (!room.TryGetPortalWorldCorners(portal, portalCorners) || !PrecomputedVisibilityPortalFrustum.TryBuild(eye, portalCorners, portalPlanes)) continue;
            built = true;
            for (var i = 0; i < occludees; i++)
            {
                if (occludeeVisibilityScratch[i]) continue;
                if (PrecomputedVisibilityPortalFrustum.Intersects(portalPlanes, room.GetOccludeeWorldBounds(i))) occludeeVisibilityScratch[i] = true;
            }
        }
        return built;
    }
}
