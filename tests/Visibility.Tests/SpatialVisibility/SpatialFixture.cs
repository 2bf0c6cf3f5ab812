/*
 * Packs a simple description of rooms into the flat arrays the visibility tick job reads. A test
 * adds rooms, fills in their occludees, portals and cell bits, calls Build once all are complete,
 * then Tick, and reads the outcome through Visible and Changes. Build copies the description, so
 * later edits to a room do not reach the job. The native arrays belong to one group that lives
 * until Dispose.
 */
using System.Numerics;
using Delve.Engine.Jobs;
using Delve.Visibility.SpatialVisibility;

namespace Visibility.Tests.SpatialVisibility;

/// <summary>
/// A row of box rooms along +X, each 10 units long, joined by doorway portals in the shared wall. Every room has
/// one view cell covering it. Occludees are boxes placed per room. Builds every array the tick job needs.
/// </summary>
internal sealed class SpatialFixture : IDisposable
{
    public sealed class Room
    {
        public Vector3 Min;
        public Vector3 Max;
        public List<(Vector3 Center, Vector3 Extents)> Occludees = [];
        public List<int> PortalTo = []; // target room per portal, in portal order
        /// <summary>Cell occludee bits per word (one cell).</summary>
        public ulong[] CellBits = [];
        public ulong CellPortalMaskAll = 1; // non-zero: the cell sees all portals
        /// <summary>
        /// Copied to the job as the thin evidence flag of the room's only cell.
        /// </summary>
        public bool Thin;
        /// <summary>from × portals + to; default all open.</summary>
        public ulong[]? P2P;
    }

    public readonly List<Room> Rooms = [];
    private readonly NativeArrayGroup _owned = new();
    /// <summary>
    /// Filled by Build; Tick and the readers need it.
    /// </summary>
    public SpatialVisibilityTickJob Job;

    /// <summary>
    /// The index sets only the position, so it should equal the room's place in the list, which
    /// Build uses for portal targets. Index 1 spans x 10 to 20.
    /// </summary>
    public Room AddRoom(int index)
    {
        var r = new Room { Min = new Vector3(index * 10, 0, 0), Max = new Vector3(index * 10 + 10, 4, 10) };
        Rooms.Add(r);
        return r;
    }

    /// <summary>
    /// Needs at least one room, and portal targets that are valid list indices, so add every room
    /// before calling it.
    /// </summary>
    public void Build(int eyeCount = 1)
    {
        var roomCount = Rooms.Count;
        // At least 1, so rooms without portals still get a link slot.
        var stride = Math.Max(1, Rooms.Max(r => r.PortalTo.Count));
        var occTotal = Rooms.Sum(r => r.Occludees.Count);
        // Rounds up to whole 64-bit words: 0 occludees need 0 words, 64 need 1 and 70 need 2.
        var wordCounts = Rooms.Select(r => (r.Occludees.Count + 63) / 64).ToArray();
        var wordTotal = wordCounts.Sum();
        var portalTotal = Rooms.Sum(r => r.PortalTo.Count);
        var j = SpatialVisibilityTickJob.Allocate(new SpatialVisibilityTickJobSizes
        {
            RoomCount = roomCount,
            PortalStride = stride,
            CellCount = roomCount,
            CellOccludeeWordCount = wordTotal,
            CellPortalMaskCount = portalTotal,
            OccludeeCount = occTotal,
            OccludeeWordCount = wordTotal,
            PortalCount = portalTotal,
            PortalOccludeeWordCount = 1,
            PortalToPortalMaskCount = Rooms.Sum(r => r.PortalTo.Count * r.PortalTo.Count),
        }, _owned) with
        {
            eyeCount = eyeCount,
            maxPortalDepth = 8,
            frustumEyeSlack = 0,
            slackDistanceBandWidth = 10,
            narrowOtherRooms = 1,
            usePortalOccludeeMask = 0,
            cullRenderers = 1,
            cullInstances = 1,
            toggleMode = (byte)SpatialRendererToggleMode.ForceRenderingOff,
        };

        // Running offsets into the shared arrays. Each room records its start before the offset
        // moves past its entries.
        int occ = 0, word = 0, portal = 0, p2p = 0;
        for (var r = 0; r < roomCount; r++)
        {
            var room = Rooms[r];
            // Local space starts at the room's minimum corner, which is why the cell bounds below
            // begin at zero.
            j.roomWorldToLocal[r] = Matrix4x4.CreateTranslation(-room.Min);
            j.roomBoundsMin[r] = room.Min;
            j.roomBoundsMax[r] = room.Max;
            j.roomQueryMin[r] = room.Min - Vector3.One;
            j.roomQueryMax[r] = room.Max + Vector3.One;
            j.roomCellSize[r] = 10;
            j.roomCellStart[r] = r;
            j.roomCellCount[r] = 1;
            j.cellBoundsMin[r] = Vector3.Zero;
            j.cellBoundsMax[r] = room.Max - room.Min;
            j.cellEvidenceThin[r] = room.Thin ? (byte)1 : (byte)0;
            // With one cell per room, the cell bits use the same word offsets as the room's own
            // words.
            j.roomCellBitsStart[r] = word;
            j.roomOccludeeStart[r] = occ;
            j.roomOccludeeCount[r] = room.Occludees.Count;
            j.roomWordStart[r] = word;
            j.roomWordCount[r] = wordCounts[r];
            var rem = room.Occludees.Count % 64;
            // Marks the used bits of the last word: 70 occludees leave 6, so the mask is 63. A
            // remainder of 0 means a full word and needs its own case, since the shift formula
            // would give 0.
            j.roomLastWordMask[r] = rem == 0 ? ulong.MaxValue : (1UL << rem) - 1;
            // Words missing from CellBits become 0, so their occludees count as unseen by the
            // cell.
            for (var w = 0; w < wordCounts[r]; w++) j.cellOccludeeBits[word + w] = w < room.CellBits.Length ? room.CellBits[w] : 0;
            foreach (var (c, x) in room.Occludees)
            {
                j.occludeeCenter[occ] = c;
                j.occludeeExtents[occ] = x;
                occ++;
            }
            word += wordCounts[r];
            j.roomPortalStart[r] = portal;
            j.roomPortalCount[r] = room.PortalTo.Count;
            // No per-portal occludee masks exist here, in line with usePortalOccludeeMask being 0.
            j.roomPortalOccStart[r] = -1;
            j.roomCellPortalMaskStart[r] = portal;
            j.roomP2PStart[r] = p2p;
            var n = room.PortalTo.Count;
            for (var i = 0; i < n * n; i++) j.portalToPortalMasks[p2p + i] = room.P2P is null ? 1UL : room.P2P[i];
            p2p += n * n;
            // Clears the whole stride first, as a room may have fewer portals than the widest one.
            for (var i = 0; i < stride; i++) j.linkTargetRoom[r * stride + i] = -1;
            for (var i = 0; i < n; i++)
            {
                var target = room.PortalTo[i];
                j.cellPortalMasks[portal] = room.CellPortalMaskAll;
                // The doorway lies in the wall shared with the target room: x at the boundary, y 0..3, z 4..6.
                var x = target > r ? room.Max.X : room.Min.X;
                // Both rooms compute the same rectangle: the doorway between rooms 1 and 2 lies at
                // x = 20 from either side. The corners run around its edge.
                j.portalCorners[portal * 4] = new Vector3(x, 0, 4);
                j.portalCorners[portal * 4 + 1] = new Vector3(x, 3, 4);
                j.portalCorners[portal * 4 + 2] = new Vector3(x, 3, 6);
                j.portalCorners[portal * 4 + 3] = new Vector3(x, 0, 6);
                j.portalValid[portal] = 1;
                j.linkTargetRoom[r * stride + i] = target;
                // The target must list this room in its own PortalTo, otherwise the index is -1.
                j.linkTargetPortal[r * stride + i] = Rooms[target].PortalTo.IndexOf(r);
                portal++;
            }
            j.roomUsable[r] = 1;
            j.roomApplyDirty[r] = 1;
        }
        Job = j;
    }

    /// <summary>
    /// Completes the job before returning, so results can be read at once.
    /// </summary>
    public void Tick() => SpatialVisibilityTickJobRunner.Schedule(Job).Complete();

    /// <summary>The room's applied visibility, one bool per occludee.</summary>
    public bool[] Visible(int room)
    {
        var result = new bool[Rooms[room].Occludees.Count];
        // Occludee 70 is bit 6 of the room's second word.
        for (var i = 0; i < result.Length; i++) result[i] = ((Job.visibleBits[Job.roomWordStart[room] + i / 64] >> (i % 64)) & 1) != 0;
        return result;
    }

    /// <summary>The room's change entries of the last tick as (occludee, visible).</summary>
    public (int Occludee, bool Visible)[] Changes(int room)
    {
        var range = Job.roomChangeRange[room];
        // The lowest bit holds the visibility and the rest the occludee index: 11 means occludee 5
        // became visible.
        return Enumerable.Range(range.Start, range.Count).Select(i => (Job.changeBuffer[i] >> 1, (Job.changeBuffer[i] & 1) == 1)).ToArray();
    }

    public void Dispose() => _owned.Dispose();
}
