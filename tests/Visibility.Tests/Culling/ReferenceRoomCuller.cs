/*
 * Works out from scratch which occludees a viewer may see and writes the result to the renderers,
 * so that tests have an answer to compare with. RunPass finds the viewer's room and cell, walks
 * the portal links outwards from there, then chooses one narrowing per room and applies it. The
 * walk fills the line-of-sight flags and entry portals that the narrowing reads, so it has to come
 * first. Portals are addressed throughout by the flat index room * stride + portal. Renderers are
 * looked up once in the constructor, so the rooms must have their data by then.
 */
using System.Numerics;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Visibility.Baked;
using Delve.Visibility.Rooms;

namespace Visibility.Tests.Culling;

/// <summary>
/// The culler's pass as it was before it learned to skip work, kept whole to check the product's pass against: every
/// room scanned for the viewer, the portal graph walked every pass, every occludee of a seen room tested against every
/// entry's view volume, every renderer written every pass. It reads the rooms only through their queries (boxes,
/// cells, portal corners) and writes the renderers itself.
/// </summary>
internal sealed class ReferenceRoomCuller
{
    /// <summary>
    /// A destroyed room keeps its slot, so that indices in the link tables stay valid; RoomAt
    /// filters it out.
    /// </summary>
    private readonly PrecomputedVisibilityRuntimeRoom[] _rooms;
    /// <summary>
    /// Indexed by room, occludee and renderer. Data given to a room later is not followed.
    /// </summary>
    private readonly MeshDrawer[][][] _renderers;
    private readonly bool[][] _visible;
    /// <summary>
    /// Remembers which occludees carry this class's tint, so that overrides are set or cleared only
    /// when that changes.
    /// </summary>
    private readonly bool[][] _highlighted;
    private readonly int[] _linkTargetRoom;
    private readonly int[] _linkTargetPortal;
    private readonly int _stride;
    private readonly bool[] _los;
    /// <summary>
    /// The portals through which the walk came into each room. A room owns stride slots, of which
    /// the first _entryCount are valid.
    /// </summary>
    private readonly int[] _entryPortals;
    private readonly int[] _entryCount;
    /// <summary>
    /// Three parallel lists form the walk's queue: item q is a room, the portal it was entered by
    /// and its depth.
    /// </summary>
    private readonly List<int> _frontierRoom = [];
    private readonly List<int> _frontierPortal = [];
    private readonly List<int> _frontierDepth = [];
    /// <summary>
    /// Holds room * stride + entry portal rather than rooms, since a room entered by a second
    /// portal may lead on to other places.
    /// </summary>
    private readonly HashSet<int> _visited = [];
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly Plane[] _planes = new Plane[4];
    /// <summary>
    /// Shared by all rooms and handed out as flags, so a room's result must be applied before the
    /// next room is narrowed.
    /// </summary>
    private readonly bool[] _scratch;
    private readonly MaterialPropertyOverrides _highlight = new();
    private OccludeeDisplayMode _appliedMode;
    private bool _appliedNarrow;
    private bool _hasApplied;

    public ReferenceRoomCuller(PrecomputedVisibilityRuntimeRoom[] rooms, int stride, int[] linkTargetRoom, int[] linkTargetPortal)
    {
        _rooms = rooms;
        _stride = stride;
        _linkTargetRoom = linkTargetRoom;
        _linkTargetPortal = linkTargetPortal;
        _los = new bool[rooms.Length];
        _entryPortals = new int[rooms.Length * stride];
        _entryCount = new int[rooms.Length];
        _renderers = new MeshDrawer[rooms.Length][][];
        _visible = new bool[rooms.Length][];
        _highlighted = new bool[rooms.Length][];
        var largest = 1;
        for (var r = 0; r < rooms.Length; r++)
        {
            _renderers[r] = OccludeeRenderers(rooms[r]);
            _visible[r] = new bool[_renderers[r].Length];
            _highlighted[r] = new bool[_renderers[r].Length];
            largest = Math.Max(largest, rooms[r].OccludeeCount);
        }
        _scratch = new bool[largest];
        // The tint goes to both colour properties, so a shader that reads either one shows it.
        _highlight.SetColor(PrecomputedVisibilityRuntimeRoom.BaseColorPropertyId, PrecomputedVisibilityRuntimeRoom.CulledHighlightColor);
        _highlight.SetColor(PrecomputedVisibilityRuntimeRoom.ColorPropertyId, PrecomputedVisibilityRuntimeRoom.CulledHighlightColor);
        // The visibility flags start as false, so this brings them and the renderers to the
        // all-drawn state before the first pass.
        Restore();
    }

    public OccludeeDisplayMode DisplayMode { get; set; }

    public bool NarrowOtherRooms { get; set; } = true;

    public int MaxPortalDepth { get; set; } = 8;

    public int ActiveRoomIndex { get; private set; } = -1;

    public int ActiveCellIndex { get; private set; } = -1;

    /// <summary>Each occludee's renderers, as the room resolves them.</summary>
    public static MeshDrawer[][] OccludeeRenderers(PrecomputedVisibilityRuntimeRoom room) =>
        room.Data!.Occludees.Select(o => o.Resolve(room.Transform, out _)?.GetComponentsInChildren<MeshDrawer>(includeInactive: true) ?? []).ToArray();

    public bool IsVisible(int room, int occludee) => _visible[room][occludee];

    public bool HasLineOfSight(int room) => _los[room];

    /// <summary>What a disabled culler leaves: everything drawn, untinted, and the next pass applied.</summary>
    public void Restore()
    {
        for (var r = 0; r < _rooms.Length; r++)
        {
            if (!_rooms[r].IsAlive()) continue;
            // Disabled mode neither suppresses nor tints, whatever the verdict.
            for (var i = 0; i < _visible[r].Length; i++) SetState(r, i, true, OccludeeDisplayMode.Disabled);
        }
        _hasApplied = false;
    }

    public void RunPass(Vector3? viewer)
    {
        ResolveViewerCell(viewer, out var roomIndex, out var cellIndex);
        // Narrowing depends on the exact eye position, so a pass may be skipped only when it is
        // off. The last pass must have had it off too; otherwise, after switching it off, the
        // narrowed verdicts would stay in place.
        if (_hasApplied && roomIndex == ActiveRoomIndex && cellIndex == ActiveCellIndex && _appliedMode == DisplayMode && !NarrowOtherRooms && !_appliedNarrow) return;
        ActiveRoomIndex = roomIndex;
        ActiveCellIndex = cellIndex;
        _appliedMode = DisplayMode;
        _appliedNarrow = NarrowOtherRooms;
        _hasApplied = true;
        RebuildLineOfSight();
        // The zero is never used for a test: without a viewer no room is active, and
        // ResolveNarrowing returns before it reads the eye.
        var eye = viewer ?? Vector3.Zero;
        for (var r = 0; r < _rooms.Length; r++)
        {
            var room = RoomAt(r);
            if (room is null) continue;
            var narrowing = ResolveNarrowing(r, room, eye, out var flags);
            Apply(r, room, narrowing, r == ActiveRoomIndex ? ActiveCellIndex : -1, flags);
        }
    }

    private PrecomputedVisibilityRuntimeRoom? RoomAt(int index) => index >= 0 && index < _rooms.Length && _rooms[index].IsAlive() ? _rooms[index] : null;

    private void ResolveViewerCell(Vector3? viewer, out int roomIndex, out int cellIndex)
    {
        roomIndex = -1;
        cellIndex = -1;
        if (viewer is not { } p) return;
        int firstRoom = -1, firstCell = -1;
        for (var r = 0; r < _rooms.Length; r++)
        {
            var room = RoomAt(r);
            if (room is null || !room.CouldContainViewer(p) || !room.TryGetViewCellIndex(p, out var cell)) continue;
            // A room whose bounds hold the point wins over one that only has a cell there. If room
            // 0's cells reach through a doorway into room 1, a viewer in room 1 gets 1, although 0
            // is tried first.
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
        // No room's bounds hold the point, so the first room in order with a cell around it is
        // taken.
        if (firstRoom >= 0)
        {
            roomIndex = firstRoom;
            cellIndex = firstCell;
            return;
        }
        // Reached only when the point is in no cell of a candidate room; the nearest cell then
        // decides.
        var best = float.MaxValue;
        for (var r = 0; r < _rooms.Length; r++)
        {
            var room = RoomAt(r);
            if (room is null || !room.CouldContainViewer(p) || !room.TryGetNearestViewCellIndex(p, out var cell, out var sqr)) continue;
            // The strict comparison keeps the earlier room on a tie, and the index test accepts
            // the first candidate at any distance.
            if (roomIndex >= 0 && !(sqr < best)) continue;
            best = sqr;
            roomIndex = r;
            cellIndex = cell;
        }
    }

    private void RebuildLineOfSight()
    {
        var active = RoomAt(ActiveRoomIndex);
        if (active is null || DisplayMode == OccludeeDisplayMode.Disabled)
        {
            // With nothing to judge from, all rooms count as seen and none has an entry portal.
            Array.Fill(_los, true);
            Array.Clear(_entryCount);
            return;
        }
        Array.Clear(_los);
        Array.Clear(_entryCount);
        _los[ActiveRoomIndex] = true;
        _visited.Clear();
        _frontierRoom.Clear();
        _frontierPortal.Clear();
        _frontierDepth.Clear();
        var data = active.Data;
        if (data is null) return;
        for (var p = 0; p < active.PortalCount; p++)
        {
            // The walk starts only through portals that the viewer's cell can see, at depth 1 and
            // without a check against the limit.
            if (data.GetViewCellPortalMask(ActiveCellIndex, p) != 0) Step(ActiveRoomIndex, p, 1);
        }
        // The list grows while it is read, so the count is checked afresh each time. Working in
        // order of arrival reaches each entry first at its least depth, which matters because a
        // later visit is ignored.
        for (var q = 0; q < _frontierRoom.Count; q++)
        {
            var r = _frontierRoom[q];
            var entry = _frontierPortal[q];
            var depth = _frontierDepth[q];
            if (depth >= MaxPortalDepth) continue;
            var roomData = RoomAt(r)?.Data;
            if (roomData is null) continue;
            for (var t = 0; t < roomData.PortalCount; t++)
            {
                // The walk does not go back out by the portal it came in through, and goes on only
                // where the baked mask says one portal sees the other.
                if (t == entry || roomData.GetPortalToPortalMask(entry, t) == 0) continue;
                Step(r, t, depth + 1);
            }
        }
    }

    private void Step(int room, int portal, int depth)
    {
        // Without this check a portal past the stride would read the next room's entry: with
        // stride 1, portal 1 of room 0 gives index 1, which is portal 0 of room 1.
        if (portal < 0 || portal >= _stride) return;
        var i = room * _stride + portal;
        if (i < 0 || i >= _linkTargetRoom.Length) return;
        var target = _linkTargetRoom[i];
        var entry = _linkTargetPortal[i];
        if (target < 0 || target >= _rooms.Length) return;
        // The room counts as seen even if the link names no valid entry portal. It then gets no
        // entry, is not walked further and is drawn whole.
        _los[target] = true;
        if (entry < 0 || entry >= _stride) return;
        if (!_visited.Add(target * _stride + entry)) return;
        var count = _entryCount[target];
        if (count < _stride)
        {
            _entryPortals[target * _stride + count] = entry;
            _entryCount[target] = count + 1;
        }
        _frontierRoom.Add(target);
        _frontierPortal.Add(entry);
        _frontierDepth.Add(depth);
    }

    private OccludeeNarrowing ResolveNarrowing(int roomIndex, PrecomputedVisibilityRuntimeRoom room, Vector3 eye, out bool[]? flags)
    {
        flags = null;
        if (DisplayMode == OccludeeDisplayMode.Disabled) return OccludeeNarrowing.AllVisible;
        if (RoomAt(ActiveRoomIndex) is null) return OccludeeNarrowing.AllVisible;
        // The viewer's own room is judged by its baked cell, even when narrowing is off.
        if (roomIndex == ActiveRoomIndex) return OccludeeNarrowing.BakedCell;
        if (!NarrowOtherRooms) return OccludeeNarrowing.AllVisible;
        if (!_los[roomIndex]) return OccludeeNarrowing.NoLineOfSight;
        var entries = _entryCount[roomIndex];
        var occludees = room.OccludeeCount;
        // A seen room without an entry portal has no opening to look through, so nothing can be
        // ruled out.
        if (entries == 0 || occludees == 0 || occludees > _scratch.Length) return OccludeeNarrowing.AllVisible;
        Array.Clear(_scratch, 0, occludees);
        var built = false;
        for (var e = 0; e < entries; e++)
        {
            var portal = _entryPortals[roomIndex * _stride + e];
            // A portal that yields no view volume is passed over. If that happens to all entries,
            // the room is drawn whole instead of hidden.
            if (!room.TryGetPortalWorldCorners(portal, _corners) || !PrecomputedVisibilityPortalFrustum.TryBuild(eye, _corners, _planes)) continue;
            built = true;
            for (var i = 0; i < occludees; i++)
            {
                // One entry that sees the occludee is enough, so the result is the union over all
                // entries.
                if (_scratch[i]) continue;
                if (PrecomputedVisibilityPortalFrustum.Intersects(_planes, room.GetOccludeeWorldBounds(i))) _scratch[i] = true;
            }
        }
        if (!built) return OccludeeNarrowing.AllVisible;
        flags = _scratch;
        return OccludeeNarrowing.PortalFrustum;
    }

    private void Apply(int r, PrecomputedVisibilityRuntimeRoom room, OccludeeNarrowing narrowing, int cellIndex, bool[]? flags)
    {
        var d = room.Data;
        PrecomputedVisibilityViewCell? cell = null;
        // The cell stays null for an index out of range, and the loop below then treats every
        // occludee as visible.
        if (narrowing == OccludeeNarrowing.BakedCell && d is not null && cellIndex >= 0 && cellIndex < d.ViewCellCount) cell = d.ViewCells[cellIndex];
        for (var i = 0; i < _visible[r].Length; i++)
        {
            bool visible;
            // The last branch serves both the all-visible verdict, where the cell is null, and the
            // baked cell, whose list decides.
            if (narrowing == OccludeeNarrowing.NoLineOfSight) visible = false;
            else if (narrowing == OccludeeNarrowing.PortalFrustum && flags is not null && i < flags.Length) visible = flags[i];
            else visible = cell is null || cell.IsOccludeeVisible(i);
            SetState(r, i, visible, DisplayMode);
        }
    }

    private void SetState(int r, int i, bool visible, OccludeeDisplayMode mode)
    {
        var renderers = _renderers[r][i];
        foreach (var drawer in renderers)
        {
            // Written on each call without comparing, so a change made by others is put right.
            // Renderers destroyed since the constructor ran are passed over.
            if (drawer.IsAlive()) drawer.DrawingSuppressed = mode == OccludeeDisplayMode.Cull && !visible;
        }
        var highlighted = mode == OccludeeDisplayMode.Highlight && !visible;
        // Overrides are cleared only where this class had set its tint before; on other occludees
        // they are left as they are.
        if (highlighted != _highlighted[r][i])
        {
            foreach (var drawer in renderers)
            {
                if (!drawer.IsAlive()) continue;
                if (highlighted) drawer.SetPropertyOverrides(_highlight);
                else drawer.ClearPropertyOverrides();
            }
            _highlighted[r][i] = highlighted;
        }
        _visible[r][i] = visible;
    }
}
