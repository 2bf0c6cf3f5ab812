using System.Diagnostics;
using System.Numerics;
using Delve.Engine.Mathematics;
using Delve.Visibility.Baked;
using Delve.Visibility.Rooms;

namespace Delve.Visibility.Culling;

// Judging a seen room's occludees by the view volumes through its entry portals. The box holding all its occludees
// is tested first, then the boxes of clusters of nearby occludees: a plane a box lies wholly outside rejects every
// occludee in it, a plane it lies wholly inside passes them, so only the planes it straddles are tested further down. The same verdicts as testing every occludee
// against all four planes: the margin keeps rounding from deciding a box that lies on a plane.
public sealed partial class PrecomputedVisibilityRuntimeCuller
{
    // Relative to the size of the terms of a plane test; rounding is below 1e-6 of them.
    private const float UnionMargin = 1e-4f;

    private bool[] visitedEntries = [];
    private readonly Plane[] straddledPlanes = new Plane[PrecomputedVisibilityPortalFrustum.PlaneCount];
    private readonly Plane[] clusterPlanes = new Plane[PrecomputedVisibilityPortalFrustum.PlaneCount];
    private bool hasWalk;
    private int walkRoom;
    private int walkCell;
    private bool walkDisabled;
    private int walkDepth;
    private int walkAlive;
    private int walkVersion;

    internal bool BuildPortalFrustumVisibility(int roomIndex, PrecomputedVisibilityRuntimeRoom room, Vector3 eye)
    {
        var entries = roomEntryCount[roomIndex];
        var occludees = room.OccludeeCount;
        if (entries == 0 || occludees == 0 || occludees > occludeeVisibilityScratch.Length) return false;
        var boxes = room.OccludeeWorldBoxes;
        Debug.Assert(boxes.Length == occludees, "One world box per occludee.");
        if (!room.TryGetOccludeeWorldUnion(out var union)) return false;
        var order = room.OccludeeClusterOrder;
        var clusterBoxes = room.OccludeeClusterBoxes;
        Debug.Assert(order.Length == occludees && clusterBoxes.Length * PrecomputedVisibilityRuntimeRoom.ClusterSize >= occludees, "Clusters cover every occludee once.");
        var flags = occludeeVisibilityScratch.AsSpan(0, occludees);
        flags.Clear();
        var hidden = occludees;
        var built = false;
        for (var e = 0; e < entries && hidden > 0; e++)
        {
            var portal = roomEntryPortals[roomIndex * portalStride + e];
            if (!room.TryCopyPortalWorldCorners(portal, portalCorners) || !PrecomputedVisibilityPortalFrustum.TryBuild(eye, portalCorners, portalPlanes)) continue;
            built = true;
            var straddled = SelectStraddledPlanes(portalPlanes, union, straddledPlanes);
            if (straddled < 0) continue;
            var roomPlanes = straddledPlanes.AsSpan(0, straddled);
            for (var k = 0; k < clusterBoxes.Length; k++)
            {
                var inCluster = SelectStraddledPlanes(roomPlanes, clusterBoxes[k], clusterPlanes);
                if (inCluster < 0) continue;
                var planes = clusterPlanes.AsSpan(0, inCluster);
                var end = Math.Min(occludees, (k + 1) * PrecomputedVisibilityRuntimeRoom.ClusterSize);
                for (var j = k * PrecomputedVisibilityRuntimeRoom.ClusterSize; j < end; j++)
                {
                    var i = order[j];
                    if (flags[i]) continue;
                    ref readonly var box = ref boxes[i];
                    if (inCluster > 0 && !Boxes.TouchesAll(planes, box.Center, box.Extents, 0f)) continue;
                    flags[i] = true;
                    hidden--;
                }
            }
        }
        return built;
    }

    // Copies the planes the box straddles to the destination and returns their number; -1 when the box lies wholly
    // outside one plane.
    private static int SelectStraddledPlanes(ReadOnlySpan<Plane> planes, in AxisAlignedBox box, Span<Plane> straddled)
    {
        var n = 0;
        foreach (var plane in planes)
        {
            var centre = Vector3.Dot(plane.Normal, box.Center) + plane.D;
            var reach = Vector3.Dot(Vector3.Abs(plane.Normal), box.Extents);
            var margin = UnionMargin * (1f + MathF.Abs(Vector3.Dot(plane.Normal, box.Center)) + MathF.Abs(plane.D) + reach);
            if (centre + reach < -margin) return -1;
            if (centre - reach >= margin) continue;
            straddled[n++] = plane;
        }
        return n;
    }
}
