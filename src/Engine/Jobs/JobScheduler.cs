namespace Delve.Engine.Jobs;

/// <summary>
/// Schedules jobs after their dependencies: on the thread pool, or at once on the calling thread when
/// <see cref="JobSystem.WorkerCount"/> is 0. A failed job's exception comes back from its handle's
/// <see cref="JobHandle.Complete"/>, fails every job scheduled after it, and is reported by <see cref="JobSystem.Flush"/>.
/// </summary>
public static class JobScheduler
{
    /// <summary>Runs the job on a worker once <paramref name="dependsOn"/> has completed.</summary>
    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default) where T : struct, IJob =>
        new Single<T>(job).ScheduleParallelRange(1, 1, dependsOn);

    /// <summary>
    /// Runs <c>Execute(start, count)</c> over [0, <paramref name="length"/>) in ranges whose sizes are multiples of
    /// <paramref name="rangeSize"/>, grown so that each worker takes a few large ranges.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative length or a range size below 1.</exception>
    public static JobHandle ScheduleParallelRange<T>(this T job, int length, int rangeSize, JobHandle dependsOn = default)
        where T : struct, IJobParallelForRange
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfLessThan(rangeSize, 1);
        var workers = JobSystem.WorkerCount;
        if (workers == 0) return RunInline(job, length, rangeSize, dependsOn);
        return ParallelRangeWork<T>.Schedule(job, length, rangeSize, workers, dependsOn);
    }

    /// <summary>Runs <c>Execute(i)</c> for i in [0, length) on workers, in ranges of multiples of <paramref name="batchSize"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative length or a batch size below 1.</exception>
    public static JobHandle ScheduleParallel<T>(this T job, int length, int batchSize, JobHandle dependsOn = default) where T : struct, IJobParallelFor =>
        new EachIndex<T>(job).ScheduleParallelRange(length, batchSize, dependsOn);

    /// <summary>Runs the job now on the calling thread.</summary>
    public static void Run<T>(this T job) where T : struct, IJob => job.Execute();

    /// <summary>Runs every index now on the calling thread.</summary>
    public static void Run<T>(this T job, int length) where T : struct, IJobParallelFor
    {
        for (var i = 0; i < length; i++) job.Execute(i);
    }

    // Inline: the dependency is normally done already; one scheduled with workers before the switch is waited for.
    // One range size a chunk, cut by the same arithmetic as the workers' chunks.
    private static JobHandle RunInline<T>(T job, int length, int rangeSize, JobHandle dependsOn) where T : struct, IJobParallelForRange
    {
        try
        {
            dependsOn.Complete();
        }
        catch (Exception)
        {
            // A failed handle stays failed: it stands for this job too, and its own job reports the failure.
            return dependsOn;
        }
        try
        {
            var chunks = new RangeChunks(length, rangeSize);
            for (var chunk = 0; chunk < chunks.Count; chunk++)
            {
                chunks.Get(chunk, out var start, out var count);
                job.Execute(start, count);
            }
            return default;
        }
        catch (Exception e)
        {
            return JobSystem.Failed(e);
        }
    }

    private readonly struct Single<T>(T job) : IJobParallelForRange where T : struct, IJob
    {
        private readonly T _job = job;

        public void Execute(int start, int count) => _job.Execute();
    }

    private readonly struct EachIndex<T>(T job) : IJobParallelForRange where T : struct, IJobParallelFor
    {
        private readonly T _job = job;

        public void Execute(int start, int count)
        {
            var job = _job;
            for (var i = start; i < start + count; i++) job.Execute(i);
        }
    }
}
