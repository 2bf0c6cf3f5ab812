using Delve.Engine.Jobs;

namespace Delve.Instancing.SceneCulling;

/// <summary>Schedules the batch-index, culling and compaction jobs of one culling pass, each after the one before.</summary>
public static class InstancedSceneRendererJobRunner
{
    /// <summary>Schedules a pass with no dependency.</summary>
    public static JobHandle ScheduleCulling(in InstancedSceneRendererCullingRequest request) => ScheduleCulling(request, default);

    /// <summary>Schedules a pass after <paramref name="dependsOn"/>; the results are ready when the returned handle completes.</summary>
    public static JobHandle ScheduleCulling(in InstancedSceneRendererCullingRequest request, JobHandle dependsOn)
    {
        var handle = dependsOn;
        if (request.rebuildBatchIndex)
        {
            handle = new InstancedSceneRendererBatchIndexJob
            {
                batchStart = request.batchStart,
                batchInstanceCount = request.batchInstanceCount,
                instanceBatchIndex = request.instanceBatchIndex,
            }.ScheduleParallelRange(request.batchCount, 1, handle);
        }
        handle = new InstancedSceneRendererCullingJob
        {
            matrices = request.sourceMatrices,
            instanceBatchIndex = request.instanceBatchIndex,
            batchLocalBounds = request.batchLocalBounds,
            frustumPlanes = request.frustumPlanes,
            externalVisibility = request.externalVisibility,
            visibility = request.visibility,
            cameraPosition = request.cameraPosition,
            maxRenderDistance = request.maxRenderDistance,
            distanceCullingExemptRadius = request.distanceCullingExemptRadius,
            minScreenRelativeSize = request.minScreenRelativeSize,
            frustumPadding = request.frustumPadding,
        }.ScheduleParallelRange(request.totalInstances, Math.Max(1, request.innerLoopBatchCount), handle);
        // Scheduling hands the work to the workers at once, so there is no separate batch to flush. Each stage
        // spreads its ranges over every worker and starts from the thread that finished the stage before.
        return new InstancedSceneRendererCompactJob
        {
            batchStart = request.batchStart,
            batchInstanceCount = request.batchInstanceCount,
            batchHasLightmap = request.batchHasLightmap,
            batchLocalBounds = request.batchLocalBounds,
            visibility = request.visibility,
            previousVisibility = request.previousVisibility,
            sourceMatrices = request.sourceMatrices,
            sourceLightmapScaleOffsets = request.sourceLightmapScaleOffsets,
            sourceLightmapSlices = request.sourceLightmapSlices,
            visibleMatrices = request.visibleMatrices,
            visibleLightmapScaleOffsets = request.visibleLightmapScaleOffsets,
            visibleLightmapSlices = request.visibleLightmapSlices,
            batchVisibleCount = request.batchVisibleCount,
            batchVisibilityChanged = request.batchVisibilityChanged,
            batchVisibleBounds = request.batchVisibleBounds,
            resetVisibilityHistory = request.resetVisibilityHistory,
        }.ScheduleParallelRange(request.batchCount, 1, handle);
    }
}
