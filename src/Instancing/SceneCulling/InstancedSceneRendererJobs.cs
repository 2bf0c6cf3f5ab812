/*
 * Three range jobs turn the scenery's matrices into a packed run of visible instances for each
 * batch. InstancedSceneRendererJobRunner chains them: the optional index job, then culling, which
 * looks up each instance's batch in instanceBatchIndex, then compaction, which reads the
 * visibility bytes culling wrote. The index and compaction jobs are scheduled over batches,
 * culling over instances. They take no locks, so parallel ranges stay independent only while batch
 * ranges do not overlap.
 */
using System.Numerics;
using Delve.Engine.Jobs;
using Delve.Engine.Mathematics;

namespace Delve.Instancing.SceneCulling;

/// <summary>Writes each instance's batch index; one item per batch, writing only inside its batch's range.</summary>
public struct InstancedSceneRendererBatchIndexJob : IJobParallelForRange
{
    public NativeArray<int> batchStart;
    public NativeArray<int> batchInstanceCount;
    public NativeArray<int> instanceBatchIndex;

    public void Execute(int start, int count)
    {
        var starts = batchStart.AsSpan();
        var counts = batchInstanceCount.AsSpan();
        var index = instanceBatchIndex.AsSpan();
        for (var b = start; b < start + count; b++)
        {
            // Batch 2 with start 4 and count 3 writes 2 into entries 4, 5 and 6. An empty batch is
            // skipped before slicing, since its start need not lie inside the array.
            if (counts[b] > 0) index.Slice(starts[b], counts[b]).Fill(b);
        }
    }
}

/// <summary>Tests instances; each writes only its own visibility entry.</summary>
public struct InstancedSceneRendererCullingJob : IJobParallelForRange
{
    public NativeArray<Matrix4x4> matrices;
    /// <summary>
    /// When the index job is not scheduled, culling uses whatever this array already holds, so it
    /// must still match the batch ranges.
    /// </summary>
    public NativeArray<int> instanceBatchIndex;
    public NativeArray<AxisAlignedBox> batchLocalBounds;
    public NativeArray<Vector4> frustumPlanes;
    public NativeArray<byte> externalVisibility;
    public NativeArray<byte> visibility;
    public Vector3 cameraPosition;
    public float maxRenderDistance;
    public float distanceCullingExemptRadius;
    public float minScreenRelativeSize;
    public float frustumPadding;

    public void Execute(int start, int count)
    {
        // The instance spans are cut to this range, so i counts from 0 in all of them; bounds
        // stays whole because it is indexed by batch.
        var source = matrices.AsSpan().Slice(start, count);
        var batchOf = instanceBatchIndex.AsSpan().Slice(start, count);
        var external = externalVisibility.AsSpan().Slice(start, count);
        var result = visibility.AsSpan().Slice(start, count);
        var bounds = batchLocalBounds.AsSpan();
        for (var i = 0; i < result.Length; i++)
        {
            if (external[i] == 0)
            {
                // The zero must be written, or compaction would read the value left from an
                // earlier pass.
                result[i] = 0;
                continue;
            }
            ref readonly var local = ref bounds[batchOf[i]];
            result[i] = InstancedSceneRendererCullingMath.IsVisible(source[i], local.Center, local.Extents, frustumPlanes,
                cameraPosition, maxRenderDistance, distanceCullingExemptRadius, minScreenRelativeSize, frustumPadding) ? (byte)1 : (byte)0;
        }
    }
}

/// <summary>Moves a batch's visible instances to the front of its range and reports count, change and bounds.</summary>
public struct InstancedSceneRendererCompactJob : IJobParallelForRange
{
    public NativeArray<int> batchStart;
    public NativeArray<int> batchInstanceCount;
    public NativeArray<byte> batchHasLightmap;
    public NativeArray<AxisAlignedBox> batchLocalBounds;
    public NativeArray<byte> visibility;
    /// <summary>
    /// Read and then overwritten by compaction, so it must keep its contents between passes for the
    /// change flag to mean anything.
    /// </summary>
    public NativeArray<byte> previousVisibility;
    public NativeArray<Matrix4x4> sourceMatrices;
    public NativeArray<Vector4> sourceLightmapScaleOffsets;
    public NativeArray<float> sourceLightmapSlices;
    public NativeArray<Matrix4x4> visibleMatrices;
    public NativeArray<Vector4> visibleLightmapScaleOffsets;
    public NativeArray<float> visibleLightmapSlices;
    public NativeArray<int> batchVisibleCount;
    public NativeArray<byte> batchVisibilityChanged;
    public NativeArray<MinMaxBox> batchVisibleBounds;
    public bool resetVisibilityHistory;

    public void Execute(int start, int count)
    {
        var starts = batchStart.AsSpan();
        var counts = batchInstanceCount.AsSpan();
        var lightmapFlags = batchHasLightmap.AsSpan();
        var localBounds = batchLocalBounds.AsSpan();
        var visibleCounts = batchVisibleCount.AsSpan();
        var changedFlags = batchVisibilityChanged.AsSpan();
        var visibleBounds = batchVisibleBounds.AsSpan();
        for (var b = start; b < start + count; b++)
        {
            // A negative count becomes 0 and takes the empty-batch path.
            visibleCounts[b] = CompactBatch(starts[b], Math.Max(0, counts[b]), lightmapFlags[b] != 0, localBounds[b], out var changed, out var bounds);
            changedFlags[b] = changed ? (byte)1 : (byte)0;
            visibleBounds[b] = bounds;
        }
    }

    private readonly int CompactBatch(int s, int k, bool lightmapped, AxisAlignedBox local, out bool changed, out MinMaxBox bounds)
    {
        var min = new Vector3(float.MaxValue);
        // The box starts inverted so that the first visible instance replaces both corners. With
        // none visible it stays inverted, so check the count before using the bounds.
        var max = -min;
        if (k == 0)
        {
            // An empty batch's start may lie anywhere; it touches nothing.
            changed = resetVisibilityHistory;
            bounds = new MinMaxBox(min, max);
            return 0;
        }
        var current = visibility.AsSpan().Slice(s, k);
        var previous = previousVisibility.AsSpan().Slice(s, k);
        var source = sourceMatrices.AsSpan().Slice(s, k);
        var visible = visibleMatrices.AsSpan().Slice(s, k);
        // Without a lightmap these stay empty and the batch's visible lightmap entries are left
        // untouched.
        Span<Vector4> sourceOffsets = default, visibleOffsets = default;
        Span<float> sourceSlices = default, visibleSlices = default;
        if (lightmapped)
        {
            sourceOffsets = sourceLightmapScaleOffsets.AsSpan().Slice(s, k);
            visibleOffsets = visibleLightmapScaleOffsets.AsSpan().Slice(s, k);
            sourceSlices = sourceLightmapSlices.AsSpan().Slice(s, k);
            visibleSlices = visibleLightmapSlices.AsSpan().Slice(s, k);
        }
        // Must run before the copy below, which makes both spans equal. Flags are compared per
        // instance, so 1,0 turning into 0,1 is a change although the count stays 1.
        changed = resetVisibilityHistory || !current.SequenceEqual(previous);
        current.CopyTo(previous);
        var v = 0;
        for (var j = 0; j < k; j++)
        {
            // Flags 1,0,1,1 copy sources 0, 2 and 3 to slots 0, 1 and 2 and return 3. Order is
            // kept, and slots from v onward hold stale data.
            if (current[j] == 0) continue;
            visible[v] = source[j];
            if (lightmapped)
            {
                visibleOffsets[v] = sourceOffsets[j];
                visibleSlices[v] = sourceSlices[j];
            }
            InstancedSceneRendererCullingMath.ComputeWorldBounds(source[j], local.Center, local.Extents, out var c, out var e);
            min = MinKeepingBound(min, c - e);
            max = MaxKeepingBound(max, c + e);
            v++;
        }
        bounds = new MinMaxBox(min, max);
        return v;
    }

    // A component that is not a number leaves the bound as it was.
    private static Vector3 MinKeepingBound(Vector3 bound, Vector3 value) => new(
        value.X < bound.X ? value.X : bound.X,
        value.Y < bound.Y ? value.Y : bound.Y,
        value.Z < bound.Z ? value.Z : bound.Z);

    /// <summary>
    /// NaN fails the &gt; test, so the bound is kept; swapping the operands and branches would let
    /// NaN through.
    /// </summary>
    private static Vector3 MaxKeepingBound(Vector3 bound, Vector3 value) => new(
        value.X > bound.X ? value.X : bound.X,
        value.Y > bound.Y ? value.Y : bound.Y,
        value.Z > bound.Z ? value.Z : bound.Z);
}
