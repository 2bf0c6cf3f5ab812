using System.Numerics;
using Delve.Engine.Jobs;
using Delve.Engine.Mathematics;
using Delve.Instancing.SceneCulling;

namespace Instancing.Tests.SceneCulling;

/// <summary>
/// A random culling request: uneven batches (some empty) in random order of size, instances scattered inside and
/// outside a view, some hidden by the caller, some lightmapped batches. Owns every array.
/// </summary>
internal sealed class CullingScene : IDisposable
{
    private readonly NativeArrayGroup _owned = new();

    public CullingScene(int instances, int batches, int innerLoop, int seed)
    {
        var random = new Random(seed);
        var starts = new int[batches];
        var counts = new int[batches];
        // Cut [0, instances) at random points; batches without a cut of their own stay empty.
        var cuts = Enumerable.Range(0, Math.Max(0, batches - 1)).Select(_ => random.Next(instances + 1)).Order().ToArray();
        for (var b = 0; b < batches; b++)
        {
            var from = b == 0 ? 0 : cuts[b - 1];
            var to = b == batches - 1 ? instances : cuts[b];
            starts[b] = from;
            counts[b] = to - from;
        }
        Request = InstancedSceneRendererCullingRequest.Allocate(batches, instances, _owned) with
        {
            cameraPosition = Vector3.Zero,
            maxRenderDistance = 150,
            distanceCullingExemptRadius = 2.5f,
            minScreenRelativeSize = 0.004f,
            frustumPadding = 0.25f,
            innerLoopBatchCount = innerLoop,
            rebuildBatchIndex = true,
        };
        starts.CopyTo(Request.batchStart.AsSpan());
        counts.CopyTo(Request.batchInstanceCount.AsSpan());
        // Filled in field order, so a seed still draws the same scene from the random stream.
        Fill(batches, _ => (byte)random.Next(2)).CopyTo(Request.batchHasLightmap.AsSpan());
        Fill(batches, _ => new AxisAlignedBox(RandomVector(random, 0.5f), RandomVector(random, 2f, 0.1f))).CopyTo(Request.batchLocalBounds.AsSpan());
        Fill(instances, _ => RandomMatrix(random)).CopyTo(Request.sourceMatrices.AsSpan());
        Fill(instances, i => new Vector4(i, i + 0.5f, -i, 1)).CopyTo(Request.sourceLightmapScaleOffsets.AsSpan());
        Fill(instances, i => (float)i).CopyTo(Request.sourceLightmapSlices.AsSpan());
        ViewPlanes(Vector3.Zero).CopyTo(Request.frustumPlanes.AsSpan());
        Fill(instances, _ => random.Next(10) == 0 ? (byte)0 : (byte)1).CopyTo(Request.externalVisibility.AsSpan());
        Fill(instances, _ => (byte)random.Next(2)).CopyTo(Request.previousVisibility.AsSpan());
    }

    public InstancedSceneRendererCullingRequest Request;

    /// <summary>Points the view the other way round the y axis and moves the camera, so visibility changes.</summary>
    public void TurnView(Vector3 cameraPosition)
    {
        ViewPlanes(cameraPosition, flip: true).CopyTo(Request.frustumPlanes.AsSpan());
        Request.cameraPosition = cameraPosition;
    }

    /// <summary>Four side planes of a 90-degree view along +z (or −z) from the camera, near at 0.1 and far at 200.</summary>
    private static Vector4[] ViewPlanes(Vector3 eye, bool flip = false)
    {
        var f = flip ? -1f : 1f;
        Vector4 P(Vector3 n, float offset)
        {
            n = Vector3.Normalize(n);
            return new Vector4(n, -Vector3.Dot(n, eye) + offset);
        }
        return
        [
            P(new Vector3(1, 0, f), 0), P(new Vector3(-1, 0, f), 0),
            P(new Vector3(0, 1, f), 0), P(new Vector3(0, -1, f), 0),
            P(new Vector3(0, 0, f), -0.1f), P(new Vector3(0, 0, -f), 200),
        ];
    }

    private static Matrix4x4 RandomMatrix(Random random)
    {
        var axis = Vector3.Normalize(RandomVector(random, 1f) + new Vector3(0.01f));
        var rotation = Matrix4x4.CreateFromAxisAngle(axis, random.NextSingle() * MathF.Tau);
        var scale = Matrix4x4.CreateScale(0.2f + random.NextSingle() * 3f);
        var position = new Vector3((random.NextSingle() - 0.5f) * 400, (random.NextSingle() - 0.5f) * 400, (random.NextSingle() - 0.5f) * 400);
        return scale * rotation * Matrix4x4.CreateTranslation(position);
    }

    private static Vector3 RandomVector(Random random, float size, float least = -1) =>
        least < 0
            ? new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 2 * size
            : new Vector3(least + random.NextSingle() * size, least + random.NextSingle() * size, least + random.NextSingle() * size);

    private static T[] Fill<T>(int n, Func<int, T> make)
    {
        var a = new T[n];
        for (var i = 0; i < n; i++) a[i] = make(i);
        return a;
    }


    public void Dispose() => _owned.Dispose();
}
