/*
 * Clips the segment's parameter range 0..1 against the box's three pairs of faces in turn; what
 * survives all three lies inside.
 */
using System.Numerics;
using Delve.Engine.Mathematics;

namespace Delve.Tools.RoomBake.Baking;

/// <summary>Segment tests against boxes.</summary>
internal static class Segment
{
    /// <summary>Whether the open segment from a to b passes through the box's interior.</summary>
    public static bool Hits(Vector3 a, Vector3 b, in AxisAlignedBox box)
    {
        var d = b - a;
        var min = box.Min;
        var max = box.Max;
        float t0 = 0f, t1 = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = a[axis];
            var dir = d[axis];
            // Too parallel to divide by: lying on or outside a face misses, otherwise this axis
            // sets no limit.
            if (MathF.Abs(dir) < 1e-9f)
            {
                if (o <= min[axis] || o >= max[axis]) return false;
                continue;
            }
            var inv = 1f / dir;
            var near = (min[axis] - o) * inv;
            var far = (max[axis] - o) * inv;
            if (near > far) (near, far) = (far, near);
            t0 = MathF.Max(t0, near);
            t1 = MathF.Min(t1, far);
            // An empty or single-point range misses, so merely touching a face or edge does not
            // count.
            if (t0 >= t1) return false;
        }
        return true;
    }
}
