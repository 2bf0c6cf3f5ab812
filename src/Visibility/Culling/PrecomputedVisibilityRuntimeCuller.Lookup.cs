using Delve.Engine.Objects;
using Delve.Engine.Mathematics;
using Delve.Visibility.Rooms;

namespace Delve.Visibility.Culling;

// Finding the viewer's room without scanning every room: a room can hold the viewer only when its world box grown by
// one cell holds the point, so when such a box of the last room (or of a room next to it) holds the point, the rooms
// that could compete are those whose grown boxes touch it, fixed once because rooms do not move. They are judged in
// room order by the same rules as a full scan, so the answer is the full scan's.
public sealed partial class PrecomputedVisibilityRuntimeCuller
{
    private int[] reachStart = [];
    private int[] reachCount = [];
    private int[] reachRooms = [];
    private int reachVersion = -1;
    private int lookupHint = -1;

    internal void ResolveViewerCell(Transform? viewer, out int roomIndex, out int cellIndex)
    {
        roomIndex = -1;
        cellIndex = -1;
        if (viewer is null) return;
        var p = viewer.Position;
        EnsureReach();

        var from = FindReachingRoom(p);
        if (from >= 0) ResolveAmong(reachRooms.AsSpan(reachStart[from], reachCount[from]), p, out roomIndex, out cellIndex);
        else ResolveAmongAll(p, out roomIndex, out cellIndex);
        if (roomIndex >= 0) lookupHint = roomIndex;
    }

    // The hint room or a room one portal from it whose grown box holds the point; -1 when none does.
    private int FindReachingRoom(System.Numerics.Vector3 p)
    {
        var hint = lookupHint;
        if (hint < 0 || hint >= rooms.Length) return -1;
        if (RoomAt(hint)?.CouldContainViewer(p) == true) return hint;
        for (var portal = 0; portal < portalStride; portal++)
        {
            var i = hint * portalStride + portal;
            if (i >= linkTargetRoom.Length) break;
            var next = linkTargetRoom[i];
            if (next >= 0 && next < rooms.Length && RoomAt(next)?.CouldContainViewer(p) == true) return next;
        }
        return -1;
    }

    private void ResolveAmongAll(System.Numerics.Vector3 p, out int roomIndex, out int cellIndex)
    {
        var all = allRoomIndices.AsSpan(0, rooms.Length);
        ResolveAmong(all, p, out roomIndex, out cellIndex);
    }

    // Candidates in ascending room order: the first room whose cell and world box hold the point, else the first with
    // a cell, else the nearest cell within the fallback distance (earlier rooms win ties).
    private void ResolveAmong(ReadOnlySpan<int> candidates, System.Numerics.Vector3 p, out int roomIndex, out int cellIndex)
    {
        roomIndex = -1;
        cellIndex = -1;
        int firstRoom = -1, firstCell = -1;
        foreach (var r in candidates)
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
        foreach (var r in candidates)
        {
            var room = RoomAt(r);
            if (room is null || !room.CouldContainViewer(p) || !room.TryGetNearestViewCellIndex(p, out var cell, out var sqr)) continue;
            if (roomIndex >= 0 && !(sqr < best)) continue;
            best = sqr;
            roomIndex = r;
            cellIndex = cell;
        }
    }

    private int[] allRoomIndices = [];

    // Rebuilt when created and whenever some room's data was set again (its cell size may have changed).
    private void EnsureReach()
    {
        var version = PrecomputedVisibilityRuntimeRoom.CacheVersion;
        if (version == reachVersion && reachStart.Length == rooms.Length) return;
        var n = rooms.Length;
        if (allRoomIndices.Length != n)
        {
            allRoomIndices = new int[n];
            for (var i = 0; i < n; i++) allRoomIndices[i] = i;
        }
        var grown = new AxisAlignedBox?[n];
        for (var r = 0; r < n; r++)
        {
            var room = RoomAt(r);
            var d = room?.Data;
            if (room is null || d is null || !d.IsUsable) continue;
            grown[r] = room.GetWorldBounds().Expanded(d.CellSize);
        }
        var start = new int[n];
        var count = new int[n];
        var list = new List<int>();
        for (var r = 0; r < n; r++)
        {
            start[r] = list.Count;
            if (grown[r] is not { } box) continue;
            for (var s = 0; s < n; s++)
            {
                if (grown[s] is { } other && other.Intersects(box)) list.Add(s);
            }
            count[r] = list.Count - start[r];
        }
        reachStart = start;
        reachCount = count;
        reachRooms = list.ToArray();
        reachVersion = version;
    }
}
