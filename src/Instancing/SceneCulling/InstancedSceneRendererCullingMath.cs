using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Delve.Engine.Jobs;
using Delve.Engine.Mathematics;

namespace Delve.Instancing.SceneCulling;

/// <summary>The two geometric tests of instanced culling.</summary>
public static class InstancedSceneRendererCullingMath
{
    /// <summary>
    /// The world box enclosing a local box under a column-major matrix. System.Numerics keeps column i of such a matrix
    /// in its row i (M11..M13 is column 0, M41..M43 the translation).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void ComputeWorldBounds(in Matrix4x4 matrix, Vector3 localCenter, Vector3 localExtents, out Vector3 worldCenter, out Vector3 worldExtents) =>
        Boxes.Transform(matrix, localCenter, localExtents, out worldCenter, out worldExtents);

    /// <summary>Frustum (six planes, with padding), distance (large instances exempt) and screen-size tests.</summary>
    public static bool IsVisible(in Matrix4x4 matrix, Vector3 localCenter, Vector3 localExtents, NativeArray<Vector4> planes,
        Vector3 cameraPosition, float maxRenderDistance, float distanceCullingExemptRadius, float minScreenRelativeSize, float frustumPadding)
    {
        ComputeWorldBounds(matrix, localCenter, localExtents, out var c, out var e);
        // A plane is a normal and a distance, laid out as the four floats of the stored vector.
        if (!Boxes.TouchesAll(MemoryMarshal.Cast<Vector4, Plane>(planes.AsSpan()[..6]), c, e, frustumPadding)) return false;
        var r = e.Length();
        var dist = (c - cameraPosition).Length();
        if (maxRenderDistance > 0 && (distanceCullingExemptRadius <= 0 || r < distanceCullingExemptRadius) && dist - r > maxRenderDistance) return false;
        if (minScreenRelativeSize > 0 && r < dist * minScreenRelativeSize) return false;
        return true;
    }
}
