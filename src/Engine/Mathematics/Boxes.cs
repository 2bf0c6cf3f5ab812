using System.Numerics;
using System.Runtime.CompilerServices;

namespace Delve.Engine.Mathematics;

/// <summary>The box maths every culler shares: a box carried into world space, a box against a set of planes.</summary>
/// <remarks>
/// Matrices are System.Numerics row-vector matrices (a point maps as p * M); their rows 1 to 3 are the images of the
/// axes and row 4 the translation, which is also column i of the column-vector form that jobs and shaders store.
/// </remarks>
public static class Boxes
{
    /// <summary>
    /// The smallest axis-aligned box holding the local box under the matrix: the centre maps as a point, each world
    /// extent is the local extents weighted by the absolute axis images. Exact for affine matrices, and equal to
    /// bounding the eight transformed corners; the fourth column is ignored, as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Transform(in Matrix4x4 matrix, Vector3 center, Vector3 extents, out Vector3 worldCenter, out Vector3 worldExtents)
    {
        var x = new Vector3(matrix.M11, matrix.M12, matrix.M13);
        var y = new Vector3(matrix.M21, matrix.M22, matrix.M23);
        var z = new Vector3(matrix.M31, matrix.M32, matrix.M33);
        worldCenter = new Vector3(matrix.M41, matrix.M42, matrix.M43) + x * center.X + y * center.Y + z * center.Z;
        worldExtents = Vector3.Abs(x) * extents.X + Vector3.Abs(y) * extents.Y + Vector3.Abs(z) * extents.Z;
    }

    /// <summary>
    /// Whether the box reaches the positive side of every plane when each plane is moved <paramref name="slack"/>
    /// outwards: the box's most positive corner is tested against each plane. Conservative near the volume's edges;
    /// true for no planes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TouchesAll(ReadOnlySpan<Plane> planes, Vector3 center, Vector3 extents, float slack)
    {
        for (var i = 0; i < planes.Length; i++)
        {
            var n = planes[i].Normal;
            if (Vector3.Dot(n, center) + planes[i].D + Vector3.Dot(Vector3.Abs(n), extents) + slack < 0f) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the whole box lies on the positive side of every plane: its most negative corner is tested against
    /// each plane, so a face on a plane still counts as inside. True for no planes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool InsideAll(ReadOnlySpan<Plane> planes, Vector3 center, Vector3 extents)
    {
        for (var i = 0; i < planes.Length; i++)
        {
            var n = planes[i].Normal;
            if (Vector3.Dot(n, center) + planes[i].D - Vector3.Dot(Vector3.Abs(n), extents) < 0f) return false;
        }
        return true;
    }
}
