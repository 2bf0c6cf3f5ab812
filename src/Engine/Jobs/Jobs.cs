namespace Delve.Engine.Jobs;

/// <summary>A job run once on a worker thread.</summary>
public interface IJob
{
    void Execute();
}

/// <summary>A job run once per index, spread over worker threads; each item must write only its own slots.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}

/// <summary>A scheduled job: wait for it with <see cref="Complete"/>, or make later jobs depend on it.</summary>
public readonly struct JobHandle
{
    private readonly Task? _task;

    internal JobHandle(Task task) => _task = task;

    /// <summary>True when the job (and what it depended on) has finished; a default handle is complete.</summary>
    public bool IsCompleted => _task is null || _task.IsCompleted;

    /// <summary>Waits for the job; rethrows what the job threw.</summary>
    public void Complete() => _task?.GetAwaiter().GetResult();

    internal Task AsTask() => _task ?? Task.CompletedTask;

    /// <summary>A handle that completes when all of the given ones have.</summary>
    public static JobHandle CombineDependencies(params JobHandle[] handles) =>
        new(Task.WhenAll(handles.Select(h => h.AsTask())));
}

/// <summary>Schedules jobs on the thread pool, after their dependencies.</summary>
public static class JobScheduler
{
    /// <summary>Runs the job on a worker once <paramref name="dependsOn"/> has completed.</summary>
    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default) where T : struct, IJob
    {
        var dep = dependsOn.AsTask();
        return new JobHandle(dep.ContinueWith(
            t =>
            {
                t.GetAwaiter().GetResult();
                job.Execute();
            },
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default));
    }

    /// <summary>Runs <c>Execute(i)</c> for i in [0, length) in chunks of <paramref name="batchSize"/> on workers.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative length or a batch size below 1.</exception>
    public static JobHandle ScheduleParallel<T>(this T job, int length, int batchSize, JobHandle dependsOn = default) where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfLessThan(batchSize, 1);
        var dep = dependsOn.AsTask();
        return new JobHandle(dep.ContinueWith(
            t =>
            {
                t.GetAwaiter().GetResult();
                var chunks = (length + batchSize - 1) / batchSize;
                Parallel.For(0, chunks, c =>
                {
                    var end = Math.Min(length, (c + 1) * batchSize);
                    for (var i = c * batchSize; i < end; i++) job.Execute(i);
                });
            },
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default));
    }

    /// <summary>Runs the job now on the calling thread.</summary>
    public static void Run<T>(this T job) where T : struct, IJob => job.Execute();

    /// <summary>Runs every index now on the calling thread.</summary>
    public static void Run<T>(this T job, int length) where T : struct, IJobParallelFor
    {
        for (var i = 0; i < length; i++) job.Execute(i);
    }
}
