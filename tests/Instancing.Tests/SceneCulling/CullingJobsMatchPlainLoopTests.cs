/*
 * Compares the scheduled culling jobs with plain loops that compute the same results. Two
 * CullingScene objects built from one seed hold equal input; one goes through
 * InstancedSceneRendererJobRunner, the other through PlainCulling, and AssertSameResults compares
 * their output arrays after each pass. The three passes run on the same scenes, so visibility
 * history and the batch index carry over from one to the next.
 */
using System.Numerics;
using Delve.Engine.Jobs;
using Delve.Instancing.SceneCulling;

namespace Instancing.Tests.SceneCulling;

public sealed class CullingJobsMatchPlainLoopTests
{
    public static TheoryData<int, int, int, int> Scenes()
    {
        var data = new TheoryData<int, int, int, int>();
        // instances, batches, inner loop count: empty, single, one batch, uneven chunk ends, many small batches
        foreach (var (n, b, inner) in new[] { (0, 0, 64), (0, 3, 64), (1, 1, 64), (1, 4, 1), (1_000, 1, 64), (4_097, 13, 1), (100_003, 256, 64), (65_537, 1_024, 1_024) })
        {
            // Worker counts are crossed with each scene: none, a fixed three, and one per
            // processor. With 100,003 instances in chunks of 64, for example, the last chunk holds
            // only 35.
            foreach (var workers in new[] { 0, 3, Environment.ProcessorCount }) data.Add(n, b, inner, workers);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void ScheduledPassesGiveThePlainLoopsResults(int instances, int batches, int innerLoop, int workers)
    {
        using var jobs = new CullingScene(instances, batches, innerLoop, seed: instances * 31 + batches);
        using var plain = new CullingScene(instances, batches, innerLoop, seed: instances * 31 + batches);
        // The worker count is a static setting of the job system, so it is put back in the finally
        // block even when an assertion fails.
        var saved = JobSystem.WorkerCount;
        try
        {
            JobSystem.WorkerCount = workers;
            for (var pass = 0; pass < 3; pass++)
            {
                // Pass 1 turns the view round (visibility changes); pass 2 reuses the index and resets the history.
                if (pass == 1)
                {
                    // Both scenes must get the same change, or the comparison would fail for
                    // reasons unrelated to the jobs.
                    jobs.TurnView(new Vector3(3, -2, 10));
                    plain.TurnView(new Vector3(3, -2, 10));
                }
                jobs.Request.rebuildBatchIndex = plain.Request.rebuildBatchIndex = pass < 2;
                jobs.Request.resetVisibilityHistory = plain.Request.resetVisibilityHistory = pass == 2;
                InstancedSceneRendererJobRunner.ScheduleCulling(jobs.Request).Complete();
                // Runs after Complete and on its own arrays, so neither side can read the other's
                // results.
                PlainCulling.Run(plain.Request);
                AssertSameResults(plain.Request, jobs.Request, pass);
            }
        }
        finally
        {
            JobSystem.WorkerCount = saved;
        }
    }

    private static void AssertSameResults(in InstancedSceneRendererCullingRequest expected, in InstancedSceneRendererCullingRequest actual, int pass)
    {
        Assert.Equal(expected.instanceBatchIndex.ToArray(), actual.instanceBatchIndex.ToArray());
        Assert.Equal(expected.visibility.ToArray(), actual.visibility.ToArray());
        Assert.Equal(expected.previousVisibility.ToArray(), actual.previousVisibility.ToArray());
        Assert.Equal(expected.batchVisibleCount.ToArray(), actual.batchVisibleCount.ToArray());
        Assert.Equal(expected.batchVisibilityChanged.ToArray(), actual.batchVisibilityChanged.ToArray());
        Assert.Equal(expected.batchVisibleBounds.ToArray(), actual.batchVisibleBounds.ToArray());
        for (var b = 0; b < expected.batchCount; b++)
        {
            // The visible entries of batch b sit packed from its start s, in v places. Only those
            // are compared; what lies behind them in the batch's range is not part of the result.
            var s = expected.batchStart[b];
            var v = expected.batchVisibleCount[b];
            Assert.True(v == 0 || expected.batchInstanceCount[b] > 0);
            Assert.Equal(expected.visibleMatrices.AsSpan().Slice(s, v).ToArray(), actual.visibleMatrices.AsSpan().Slice(s, v).ToArray());
            // Lightmap output is compared only for batches that have a lightmap.
            if (expected.batchHasLightmap[b] == 0) continue;
            Assert.Equal(expected.visibleLightmapScaleOffsets.AsSpan().Slice(s, v).ToArray(), actual.visibleLightmapScaleOffsets.AsSpan().Slice(s, v).ToArray());
            Assert.Equal(expected.visibleLightmapSlices.AsSpan().Slice(s, v).ToArray(), actual.visibleLightmapSlices.AsSpan().Slice(s, v).ToArray());
        }
        // The random scenes are only worth comparing when both outcomes occur.
        if (expected.totalInstances >= 1_000 && pass == 0)
        {
            var visible = expected.visibility.ToArray().Count(x => x != 0);
            // At least one instance must be visible and at least one hidden. Smaller scenes are
            // exempt, since a single instance can only show one outcome.
            Assert.InRange(visible, 1, expected.totalInstances - 1);
        }
    }
}
