/*
 * Carries out a culling request in three passes that write into the request's own buffers. The
 * first optionally maps instances to batches, the second uses that map to decide visibility, and
 * the third packs visible instances and summarises their batch. The order is fixed, as each later
 * pass reads what an earlier one wrote.
 */
using System.Numerics;
using Delve.Instancing.SceneCulling;

namespace Instancing.Tests.SceneCulling;

/// <summary>The culling pass as plain loops over the request, item by item, in the order the steps name.</summary>
internal static class PlainCulling
{
    public static void Run(in InstancedSceneRendererCullingRequest r)
    {
        // Without a rebuild, the index already in the buffer must still match the batch layout.
        if (r.rebuildBatchIndex)
        {
            for (var b = 0; b < r.batchCount; b++)
            {
                for (var i = r.batchStart[b]; i < r.batchStart[b] + r.batchInstanceCount[b]; i++) r.instanceBatchIndex[i] = b;
            }
        }
        for (var i = 0; i < r.totalInstances; i++)
        {
            var local = r.batchLocalBounds[r.instanceBatchIndex[i]];
            // A zero external flag hides the instance before any geometry is tested.
            r.visibility[i] = r.externalVisibility[i] != 0 && InstancedSceneRendererCullingMath.IsVisible(r.sourceMatrices[i], local.Center, local.Extents,
                r.frustumPlanes, r.cameraPosition, r.maxRenderDistance, r.distanceCullingExemptRadius, r.minScreenRelativeSize, r.frustumPadding) ? (byte)1 : (byte)0;
        }
        for (var b = 0; b < r.batchCount; b++)
        {
            // Survivors are packed at the front of the batch's own range: with start 4 and flags
            // 1, 0, 1, matrices 4 and 6 land in slots 4 and 5.
            var s = r.batchStart[b];
            var changed = r.resetVisibilityHistory;
            var v = 0;
            // Inverted limits let the first box replace both; a batch with nothing visible keeps
            // them inverted.
            var min = new Vector3(float.MaxValue);
            var max = -min;
            for (var j = s; j < s + r.batchInstanceCount[b]; j++)
            {
                var x = r.visibility[j];
                if (!r.resetVisibilityHistory && x != r.previousVisibility[j]) changed = true;
                // History is stored before hidden instances are skipped, or a newly hidden one
                // would count as changed again next run.
                r.previousVisibility[j] = x;
                if (x == 0) continue;
                r.visibleMatrices[s + v] = r.sourceMatrices[j];
                if (r.batchHasLightmap[b] != 0)
                {
                    r.visibleLightmapScaleOffsets[s + v] = r.sourceLightmapScaleOffsets[j];
                    r.visibleLightmapSlices[s + v] = r.sourceLightmapSlices[j];
                }
                var bounds = r.batchLocalBounds[b];
                InstancedSceneRendererCullingMath.ComputeWorldBounds(r.sourceMatrices[j], bounds.Center, bounds.Extents, out var c, out var e);
                min = Vector3.Min(min, c - e);
                max = Vector3.Max(max, c + e);
                v++;
            }
            r.batchVisibleCount[b] = v;
            r.batchVisibilityChanged[b] = changed ? (byte)1 : (byte)0;
            r.batchVisibleBounds[b] = new MinMaxBox(min, max);
        }
    }
}
