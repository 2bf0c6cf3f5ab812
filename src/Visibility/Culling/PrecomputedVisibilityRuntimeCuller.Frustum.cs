using System.Diagnostics;
using System.Numerics;
using Delve.Engine.Mathematics;
using Delve.Visibility.Baked;
using Delve.Visibility.Rooms;

namespace Delve.Visibility.Culling;

// Judging a seen room's occludees by the view volumes through its entry portals. The box holding all its occludees
// is tested first: a plane it lies wholly outside rejects every occludee, a plane it lies wholly inside passes every
// occludee, so only the planes it straddles are tested per occludee. The same verdicts as testing every occludee
// against all four planes: the margin keeps rounding from deciding a box that lies on a plane.
public sealed partial class PrecomputedVisibilityRuntimeCuller
{
    // Relative to the size of the terms of a plane test; rounding is below 1e-6 of them.
    private const float UnionMargin = 1e-4f;

    private bool[] visitedEntries = [];
    private readonly Plane[] straddledPlanes = new Plane[PrecomputedVisibilityPortalFrustum.PlaneCount];
    private bool hasWalk;
    private int walkRoom;
    private int walkCell;
    private bool walkDisabled;
    private int walkDepth;
    private int walkAlive;
    private int walkVersion;

    private bool BuildPortalFrustumVisibility(int roomIndex, PrecomputedVisibilityRuntimeRoom room, Vector3 eye)
    {
        var entries = roomEntryCount[roomIndex];
        var occludees = room.OccludeeCount;
        if (entries == 0 || occludees == 0 || occludees > occludeeVisibilityScratch.Length) return false;
        var boxes = room.OccludeeWorldBoxes;
        Debug.Assert(boxes.Length == occludees, "One world box per occludee.");
        if (!room.TryGetOccludeeWorldUnion(out var union)) return false;
        var flags = occludeeVisibilityScratch.AsSpan(0, occludees);
        flags.Clear();
        var hidden = occludees;
        var built = false;
        for (var e = 0; e < entries && hidden > 0; e++)
        {
            var portal = roomEntryPortals[roomIndex * portalStride + e];
            if (!room.TryCopyPortalWorldCorners(portal, portalCorners) || !PrecomputedVisibilityPortalFrustum.TryBuild(eye, portalCorners, portalPlanes)) continue;
            built = true;
            var straddled = SelectStraddledPlanes(union);
            if (straddled < 0) continue;
            var planes = straddledPlanes.AsSpan(0, straddled);
            for (var i = 0; i < occludees; i++)
            {
                if (flags[i]) continue;
                ref readonly var box = ref boxes[i];
                if (!Boxes.TouchesAll(planes, box.Center, box.Extents, 0f)) continue;
                flags[i] = true;
                hidden--;
            }
        }
        return built;
    }

    // Copies the planes the box straddles to the scratch and returns their number; -1 when the box lies wholly
    // outside one plane.
    private int SelectStraddledPlanes(in AxisAlignedBox box)
    {
        var n = 0;
        for (var i = 0; i < PrecomputedVisibilityPortalFrustum.PlaneCount; i++)
        {
            var plane = portalPlanes[i];
            var centre = Vector3.Dot(plane.Normal, box.Center) + plane.D;
            var reach = Vector3.Dot(Vector3.Abs(plane.Normal), box.Extents);
            var margin = UnionMargin * (1f + MathF.Abs(Vector3.Dot(plane.Normal, box.Center)) + MathF.Abs(plane.D) + reach);
            if (centre + reach < -margin) return -1;
            if (centre - reach >= margin) continue;
            straddledPlanes[n++] = plane;
        }
        return n;
    }
}
