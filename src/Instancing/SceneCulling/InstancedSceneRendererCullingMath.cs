using System.Numerics;
using System.Runtime.CompilerServices;
using Delve.Engine.Jobs;

namespace Delve.Instancing.SceneCulling;

/// <summary>The two geometric tests of instanced culling.</summary>
public static class InstancedSceneRendererCullingMath
{
    /// <summary>
    /// The world box enclosing a local box under a column-major matrix. System.Numerics keeps column i of such a matrix
    /// in its row i (M11..M13 is column 0, M41..M43 the translation).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void ComputeWorldBounds(in Matrix4x4 matrix, Vector3 localCenter, Vector3 localExtents, out Vector3 worldCenter, out Vector3 worldExtents)
    {
        var c0 = new Vector3(matrix.M11, matrix.M12, matrix.M13);
        var c1 = new Vector3(matrix.M21, matrix.M22, matrix.M23);
        var c2 = new Vector3(matrix.M31, matrix.M32, matrix.M33);
        var c3 = new Vector3(matrix.M41, matrix.M42, matrix.M43);
        worldCenter = c3 + c0 * localCenter.X + c1 * localCenter.Y + c2 * localCenter.Z;
        worldExtents = Vector3.Abs(c0) * localExtents.X + Vector3.Abs(c1) * localExtents.Y + Vector3.Abs(c2) * localExtents.Z;
    }

    /// <summary>Frustum (six planes, with padding), distance (large instances exempt) and screen-size tests.</summary>
    public static bool IsVisible(in Matrix4x4 matrix, Vector3 localCenter, Vector3 localExtents, NativeArray<Vector4> planes,
        Vector3 cameraPosition, float maxRenderDistance, float distanceCullingExemptRadius, float minScreenRelativeSize, float frustumPadding)
    {
        ComputeWorldBounds(matrix, localCenter, localExtents, out var c, out var e);
        for (var i = 0; i < 6; i++)
        {
            var plane = planes[i];
            var n = new Vector3(plane.X, plane.Y, plane.Z);
            if (Vector3.Dot(n, c) + plane.W + Vector3.Dot(Vector3.Abs(n), e) < -frustumPadding) return false;
        }
        var r = e.Length();
        var dist = (c - cameraPosition).Length();
        if (maxRenderDistance > 0 && (distanceCullingExemptRadius <= 0 || r < distanceCullingExemptRadius) && dist - r > maxRenderDistance) return false;
        if (minScreenRelativeSize > 0 && r < dist * minScreenRelativeSize) return false;
        return true;
    }
}
