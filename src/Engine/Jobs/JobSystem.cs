namespace Delve.Engine.Jobs;

/// <summary>
/// The job system's settings and its wait for all scheduled work. With <see cref="WorkerCount"/> 0 every job runs on
/// the thread that schedules it, at once (for tests and for measuring one thread); otherwise jobs run on the thread
/// pool, a parallel-for on at most <see cref="WorkerCount"/> threads at a time.
/// </summary>
public static class JobSystem
{
    private static readonly object s_lock = new();
    private static readonly List<Exception> s_unreported = [];
    private static int s_workerCount = Environment.ProcessorCount;
    private static int s_pending;

    /// <summary>Threads a parallel-for spreads over; 0 runs every job inline. Defaults to the processor count.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A negative count.</exception>
    public static int WorkerCount
    {
        get => Volatile.Read(ref s_workerCount);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            // The pool adds threads above its minimum only slowly; without this, workers past it would start late.
            ThreadPool.GetMinThreads(out var minWorkers, out var minIo);
            if (value > minWorkers) ThreadPool.SetMinThreads(value, minIo);
            Volatile.Write(ref s_workerCount, value);
        }
    }

    /// <summary>Whether jobs run on the scheduling thread.</summary>
    public static bool IsInline => WorkerCount == 0;

    /// <summary>
    /// Waits until every job scheduled so far (and any they were scheduled after) has finished, then throws what
    /// jobs threw since the last flush, each failure once, even when nobody completed their handles.
    /// </summary>
    /// <exception cref="AggregateException">One or more jobs failed.</exception>
    public static void Flush()
    {
        Exception[] failures;
        lock (s_lock)
        {
            while (s_pending > 0) Monitor.Wait(s_lock);
            if (s_unreported.Count == 0) return;
            failures = [.. s_unreported];
            s_unreported.Clear();
        }
        throw new AggregateException("Scheduled jobs failed.", failures);
    }

    /// <summary>Counts a job until its task ends, and keeps its failure for <see cref="Flush"/>.</summary>
    internal static JobHandle Track(Task task)
    {
        // An inline job that has already succeeded leaves nothing to wait for or report; tracking it would allocate
        // a continuation on every schedule.
        if (task.IsCompletedSuccessfully) return new JobHandle(task);
        lock (s_lock) s_pending++;
        task.ContinueWith(static t => Finished(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return new JobHandle(task);
    }

    private static void Finished(Task task)
    {
        lock (s_lock)
        {
            // A job after a failed one fails with the same exception: report it once.
            if (task.Exception is { } aggregate)
            {
                foreach (var e in aggregate.InnerExceptions)
                {
                    if (!s_unreported.Contains(e)) s_unreported.Add(e);
                }
            }
            if (--s_pending == 0) Monitor.PulseAll(s_lock);
        }
    }
}
