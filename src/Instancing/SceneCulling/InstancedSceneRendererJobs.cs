using System.Numerics;
using Delve.Engine.Jobs;

namespace Delve.Instancing.SceneCulling;

/// <summary>Writes each instance's batch index; one item per batch, writing only inside its batch's range.</summary>
public struct InstancedSceneRendererBatchIndexJob : IJobParallelFor
{
    public NativeArray<int> batchStart;
    public NativeArray<int> batchInstanceCount;
    public NativeArray<int> instanceBatchIndex;

    public void Execute(int b)
    {
        var s = batchStart[b];
        var k = batchInstanceCount[b];
        for (var i = s; i < s + k; i++) instanceBatchIndex[i] = b;
    }
}

/// <summary>Tests one instance; writes only its own visibility entry.</summary>
public struct InstancedSceneRendererCullingJob : IJobParallelFor
{
    public NativeArray<Matrix4x4> matrices;
    public NativeArray<int> instanceBatchIndex;
    public NativeArray<BoundsPair> batchLocalBounds;
    public NativeArray<Vector4> frustumPlanes;
    public NativeArray<byte> externalVisibility;
    public NativeArray<byte> visibility;
    public Vector3 cameraPosition;
    public float maxRenderDistance;
    public float distanceCullingExemptRadius;
    public float minScreenRelativeSize;
    public float frustumPadding;

    public void Execute(int i)
    {
        if (externalVisibility[i] == 0)
        {
            visibility[i] = 0;
            return;
        }
        var bounds = batchLocalBounds[instanceBatchIndex[i]];
        visibility[i] = InstancedSceneRendererCullingMath.IsVisible(matrices[i], bounds.First, bounds.Second, frustumPlanes,
            cameraPosition, maxRenderDistance, distanceCullingExemptRadius, minScreenRelativeSize, frustumPadding) ? (byte)1 : (byte)0;
    }
}

/// <summary>Moves a batch's visible instances to the front of its range and reports count, change and bounds.</summary>
public struct InstancedSceneRendererCompactJob : IJobParallelFor
{
    public NativeArray<int> batchStart;
    public NativeArray<int> batchInstanceCount;
    public NativeArray<byte> batchHasLightmap;
    public NativeArray<BoundsPair> batchLocalBounds;
    public NativeArray<byte> visibility;
    public NativeArray<byte> previousVisibility;
    public NativeArray<Matrix4x4> sourceMatrices;
    public NativeArray<Vector4> sourceLightmapScaleOffsets;
    public NativeArray<float> sourceLightmapSlices;
    public NativeArray<Matrix4x4> visibleMatrices;
    public NativeArray<Vector4> visibleLightmapScaleOffsets;
    public NativeArray<float> visibleLightmapSlices;
    public NativeArray<int> batchVisibleCount;
    public NativeArray<byte> batchVisibilityChanged;
    public NativeArray<BoundsPair> batchVisibleBounds;
    public bool resetVisibilityHistory;

    public void Execute(int b)
    {
        var s = batchStart[b];
        var k = batchInstanceCount[b];
        var changed = resetVisibilityHistory;
        var v = 0;
        var min = new Vector3(float.MaxValue);
        var max = -min;
        var local = batchLocalBounds[b];
        var lightmapped = batchHasLightmap[b] != 0;
        for (var j = s; j < s + k; j++)
        {
            var x = visibility[j];
            if (!resetVisibilityHistory && x != previousVisibility[j]) changed = true;
            previousVisibility[j] = x;
            if (x == 0) continue;
            visibleMatrices[s + v] = sourceMatrices[j];
            if (lightmapped)
            {
                visibleLightmapScaleOffsets[s + v] = sourceLightmapScaleOffsets[j];
                visibleLightmapSlices[s + v] = sourceLightmapSlices[j];
            }
            InstancedSceneRendererCullingMath.ComputeWorldBounds(sourceMatrices[j], local.First, local.Second, out var c, out var e);
            min = MinKeepingBound(min, c - e);
            max = MaxKeepingBound(max, c + e);
            v++;
        }
        batchVisibleCount[b] = v;
        batchVisibilityChanged[b] = changed ? (byte)1 : (byte)0;
        batchVisibleBounds[b] = new BoundsPair(min, max);
    }

    // A component that is not a number leaves the bound as it was.
    private static Vector3 MinKeepingBound(Vector3 bound, Vector3 value) => new(
        value.X < bound.X ? value.X : bound.X,
        value.Y < bound.Y ? value.Y : bound.Y,
        value.Z < bound.Z ? value.Z : bound.Z);

    private static Vector3 MaxKeepingBound(Vector3 bound, Vector3 value) => new(
        value.X > bound.X ? value.X : bound.X,
        value.Y > bound.Y ? value.Y : bound.Y,
        value.Z > bound.Z ? value.Z : bound.Z);
}
