/*
 * Builds a repeatable culling workload and keeps it in two forms. The constructor first makes
 * managed arrays of matrices, batch ranges and planes, which the plain culler reads, then copies
 * them into the native arrays of Request, which the jobs read. Both sides therefore cull the same
 * instances. The native arrays belong to one group, so Request must not be used after Dispose.
 */
using System.Numerics;
using Delve.Engine.Jobs;
using Delve.Engine.Mathematics;
using Delve.Instancing.SceneCulling;

namespace Delve.Bench.Jobs;

/// <summary>
/// Instances scattered through a 400-unit cube around a camera looking along +z (about a sixth in view), in equal
/// batches, every second one lightmapped; the arrays of one culling request, owned here.
/// </summary>
internal sealed class CullingBenchScene : IDisposable
{
    private readonly NativeArrayGroup _owned = new();

    public CullingBenchScene(int instances, int batches)
    {
        // The seed depends only on the two sizes, so equal arguments give an equal scene.
        var random = new Random(instances ^ batches);
        Matrices = new Matrix4x4[instances];
        for (var i = 0; i < instances; i++)
        {
            var p = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 400;
            Matrices[i] = Matrix4x4.CreateScale(0.5f + random.NextSingle()) * Matrix4x4.CreateRotationY(random.NextSingle() * MathF.Tau) * Matrix4x4.CreateTranslation(p);
        }
        var starts = new int[batches];
        var counts = new int[batches];
        for (var b = 0; b < batches; b++)
        {
            // Differences of rounded-down boundaries make the ranges contiguous and cover every
            // instance even when the division is uneven: 100,000 instances in 256 batches start at
            // 0, 390 and 781, giving counts of 390 and 391. The long product avoids int overflow.
            starts[b] = (int)((long)instances * b / batches);
            counts[b] = (int)((long)instances * (b + 1) / batches) - starts[b];
        }
        Starts = starts;
        Counts = counts;
        LocalExtents = new Vector3(0.5f, 1f, 0.5f);
        // Normals point inward, so a point is inside when dot(n, p) + w >= 0. The sides meet at
        // the origin at 45 degrees, and the last two planes keep z between 0.1 and 180.
        Planes =
        [
            Plane(new Vector3(1, 0, 1), 0), Plane(new Vector3(-1, 0, 1), 0),
            Plane(new Vector3(0, 1, 1), 0), Plane(new Vector3(0, -1, 1), 0),
            Plane(new Vector3(0, 0, 1), -0.1f), Plane(new Vector3(0, 0, -1), 180),
        ];
        Request = InstancedSceneRendererCullingRequest.Allocate(batches, instances, _owned) with
        {
            maxRenderDistance = 150,
            distanceCullingExemptRadius = 3,
            minScreenRelativeSize = 0.002f,
            frustumPadding = 0.25f,
            rebuildBatchIndex = true,
        };
        starts.CopyTo(Request.batchStart.AsSpan());
        counts.CopyTo(Request.batchInstanceCount.AsSpan());
        for (var b = 0; b < batches; b++) Request.batchHasLightmap[b] = (byte)(b & 1);
        Request.batchLocalBounds.AsSpan().Fill(new AxisAlignedBox(Vector3.Zero, LocalExtents));
        Matrices.CopyTo(Request.sourceMatrices.AsSpan());
        Request.sourceLightmapScaleOffsets.AsSpan().Fill(new Vector4(1, 1, 0, 0));
        Planes.CopyTo(Request.frustumPlanes.AsSpan());
        Request.externalVisibility.AsSpan().Fill(1);
    }

    /// <summary>
    /// Writable because the benchmark changes innerLoopBatchCount on it between measurements.
    /// </summary>
    public InstancedSceneRendererCullingRequest Request;

    public Matrix4x4[] Matrices { get; }

    public int[] Starts { get; }

    public int[] Counts { get; }

    public Vector3 LocalExtents { get; }

    public Vector4[] Planes { get; }

    private static Vector4 Plane(Vector3 n, float offset) => new(Vector3.Normalize(n), offset);


    public void Dispose() => _owned.Dispose();
}
