using System.Numerics;

namespace Delve.Engine.Mathematics;

/// <summary>
/// Helpers over <see cref="Plane"/>: a unit normal and a distance d, where the signed distance of a point p
/// is normal · p + d (positive on the side the normal faces).
/// </summary>
public static class Planes
{
    /// <summary>The plane with the given normal (normalised here) through the point.</summary>
    public static Plane Through(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    /// <summary>Signed distance of the point from the plane.</summary>
    public static float SignedDistance(in Plane plane, Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D;

    /// <summary>The same plane facing the other way.</summary>
    public static Plane Flipped(in Plane plane) => new(-plane.Normal, -plane.D);

    /// <summary>
    /// Whether the box reaches the positive side of every plane (<see cref="Boxes.TouchesAll"/> without slack): the
    /// box's most positive corner is tested against each plane. Conservative near the volume's edges; for a box wholly
    /// inside, see <see cref="Boxes.InsideAll"/>.
    /// </summary>
    public static bool BoxTouchesAll(ReadOnlySpan<Plane> planes, in AxisAlignedBox box) => Boxes.TouchesAll(planes, box.Center, box.Extents, 0f);

    /// <summary>
    /// Writes the six inward-facing planes (left, right, bottom, top, near, far) of the view volume of a
    /// view-projection matrix in System.Numerics' row-vector form with clip depth 0..1.
    /// </summary>
    /// <exception cref="ArgumentException">Fewer than six slots.</exception>
    public static void ExtractFrustum(in Matrix4x4 viewProjection, Span<Plane> planes)
    {
        if (planes.Length < 6) throw new ArgumentException("A view volume needs six plane slots.", nameof(planes));
        var m = viewProjection;
        // Row-vector clip = p * M, so clip.x = dot(p, column 1) + M41 and so on.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalize(c4 + c1);
        planes[1] = Normalize(c4 - c1);
        planes[2] = Normalize(c4 + c2);
        planes[3] = Normalize(c4 - c2);
        planes[4] = Normalize(c3);
        planes[5] = Normalize(c4 - c3);
    }

    private static Plane Normalize(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        var len = n.Length();
        return len > 0f ? new Plane(n / len, v.W / len) : new Plane(n, v.W);
    }
}
