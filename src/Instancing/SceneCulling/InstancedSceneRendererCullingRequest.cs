using System.Numerics;
using Delve.Engine.Jobs;
using Delve.Engine.Mathematics;

namespace Delve.Instancing.SceneCulling;

/// <summary>
/// Everything one culling pass over instanced scenery reads and writes. The caller owns and disposes every array;
/// batch arrays have <see cref="batchCount"/> elements, instance arrays <see cref="totalInstances"/>. Batch ranges
/// must lie inside the instance arrays and must not overlap. Matrices are local-to-world, column-major.
/// </summary>
public struct InstancedSceneRendererCullingRequest
{
    public NativeArray<int> batchStart;
    public NativeArray<int> batchInstanceCount;
    public NativeArray<byte> batchHasLightmap;
    /// <summary>The batch mesh's box in local space.</summary>
    public NativeArray<AxisAlignedBox> batchLocalBounds;
    public NativeArray<int> instanceBatchIndex;
    public NativeArray<Matrix4x4> sourceMatrices;
    public NativeArray<Vector4> sourceLightmapScaleOffsets;
    public NativeArray<float> sourceLightmapSlices;
    /// <summary>Six planes (normal, distance); inside when dot(normal, p) + distance ≥ 0.</summary>
    public NativeArray<Vector4> frustumPlanes;
    public NativeArray<byte> externalVisibility;
    public NativeArray<byte> visibility;
    public NativeArray<byte> previousVisibility;
    public NativeArray<Matrix4x4> visibleMatrices;
    public NativeArray<Vector4> visibleLightmapScaleOffsets;
    public NativeArray<float> visibleLightmapSlices;
    public NativeArray<int> batchVisibleCount;
    public NativeArray<byte> batchVisibilityChanged;
    /// <summary>World box of the batch's visible instances.</summary>
    public NativeArray<MinMaxBox> batchVisibleBounds;
    public Vector3 cameraPosition;
    public float maxRenderDistance;
    public float distanceCullingExemptRadius;
    public float minScreenRelativeSize;
    public float frustumPadding;
    public int batchCount;
    public int totalInstances;
    public int innerLoopBatchCount;
    public bool rebuildBatchIndex;
    public bool resetVisibilityHistory;

    /// <summary>
    /// A request whose arrays are all new, zeroed and owned by <paramref name="owner"/>: batch arrays of
    /// <paramref name="batchCount"/> elements, instance arrays of <paramref name="totalInstances"/>, six planes. The
    /// two counts are set and every other scalar is zero; the caller fills the inputs and disposes of the owner.
    /// </summary>
    /// <exception cref="ArgumentNullException">No array group.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A negative count.</exception>
    public static InstancedSceneRendererCullingRequest Allocate(int batchCount, int totalInstances, NativeArrayGroup owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentOutOfRangeException.ThrowIfNegative(batchCount);
        ArgumentOutOfRangeException.ThrowIfNegative(totalInstances);
        return new InstancedSceneRendererCullingRequest
        {
            batchStart = owner.Zeroed<int>(batchCount),
            batchInstanceCount = owner.Zeroed<int>(batchCount),
            batchHasLightmap = owner.Zeroed<byte>(batchCount),
            batchLocalBounds = owner.Zeroed<AxisAlignedBox>(batchCount),
            instanceBatchIndex = owner.Zeroed<int>(totalInstances),
            sourceMatrices = owner.Zeroed<Matrix4x4>(totalInstances),
            sourceLightmapScaleOffsets = owner.Zeroed<Vector4>(totalInstances),
            sourceLightmapSlices = owner.Zeroed<float>(totalInstances),
            frustumPlanes = owner.Zeroed<Vector4>(6),
            externalVisibility = owner.Zeroed<byte>(totalInstances),
            visibility = owner.Zeroed<byte>(totalInstances),
            previousVisibility = owner.Zeroed<byte>(totalInstances),
            visibleMatrices = owner.Zeroed<Matrix4x4>(totalInstances),
            visibleLightmapScaleOffsets = owner.Zeroed<Vector4>(totalInstances),
            visibleLightmapSlices = owner.Zeroed<float>(totalInstances),
            batchVisibleCount = owner.Zeroed<int>(batchCount),
            batchVisibilityChanged = owner.Zeroed<byte>(batchCount),
            batchVisibleBounds = owner.Zeroed<MinMaxBox>(batchCount),
            batchCount = batchCount,
            totalInstances = totalInstances,
        };
    }
}
