using Delve.Engine.Jobs;
using Delve.Instancing.SceneCulling;

namespace Instancing.Tests.SceneCulling;

/// <summary>
/// The game schedules a culling pass and completes it, frame after frame: each of the runner's three chained stages
/// is then scheduled right after its own previous use, while workers may still be leaving it.
/// </summary>
public sealed class CullingPassesBackToBackTests
{
    private const int Passes = 3_000;

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void PassAfterPassOnWorkersGivesThePlainLoopsResultsEveryTime(int workers)
    {
        // Few instances and batches: each stage has little to do, so a pass ends while workers are still arriving.
        using var jobs = new CullingScene(300, 6, 1, seed: 7);
        using var plain = new CullingScene(300, 6, 1, seed: 7);
        var saved = JobSystem.WorkerCount;
        try
        {
            JobSystem.WorkerCount = workers;
            for (var pass = 0; pass < Passes; pass++)
            {
                jobs.Request.rebuildBatchIndex = plain.Request.rebuildBatchIndex = pass % 2 == 0;
                // Cleared, so an item a pass skipped keeps no answer from the pass before.
                jobs.Request.visibility.AsSpan().Clear();
                jobs.Request.batchVisibleCount.AsSpan().Clear();
                CompleteWithin(InstancedSceneRendererJobRunner.ScheduleCulling(jobs.Request), pass);
                PlainCulling.Run(plain.Request);
                if (!jobs.Request.visibility.AsSpan().SequenceEqual(plain.Request.visibility.AsSpan())
                    || !jobs.Request.batchVisibleCount.AsSpan().SequenceEqual(plain.Request.batchVisibleCount.AsSpan())
                    || !jobs.Request.batchVisibilityChanged.AsSpan().SequenceEqual(plain.Request.batchVisibilityChanged.AsSpan()))
                {
                    Assert.Fail($"pass {pass} on {workers} workers differs from the plain loops");
                }
            }
        }
        finally
        {
            JobSystem.WorkerCount = saved;
        }
    }

    // A record reused too early can leave a pass that never ends: fail the test instead of waiting for ever.
    private static void CompleteWithin(JobHandle handle, int pass)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!handle.IsCompleted)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) Assert.Fail($"pass {pass} did not end within 30 s");
            Thread.Yield();
        }
        handle.Complete();
    }
}
