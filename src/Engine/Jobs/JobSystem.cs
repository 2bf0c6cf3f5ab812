using System.Runtime.ExceptionServices;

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
    private static readonly Stack<(JobRecord Record, Exception? Failure)> s_ending = new();
    private static int s_workerCount = Environment.ProcessorCount;
    private static int s_pending;
    private static int s_waiters;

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
            s_waiters++;
            try
            {
                while (s_pending > 0) Monitor.Wait(s_lock);
            }
            finally
            {
                s_waiters--;
            }
            if (s_unreported.Count == 0) return;
            failures = [.. s_unreported];
            s_unreported.Clear();
        }
        throw new AggregateException("Scheduled jobs failed.", failures);
    }

    /// <summary>
    /// Starts <paramref name="record"/> once every job of <paramref name="dependsOn"/> has finished, or fails it with
    /// the first failure among them; counts it until it ends.
    /// </summary>
    internal static JobHandle Schedule(JobRecord record, ReadOnlySpan<JobHandle> dependsOn)
    {
        var version = record.Version;
        lock (s_lock)
        {
            s_pending++;
            // Scheduling's own count, dropped below by the call a dependency's end makes, so that the job starts or
            // ends (failed, or nothing to run) in one place however many dependencies are left.
            record.WaitingOn = 1;
            record.InheritedFailure = null;
            foreach (var dependency in dependsOn)
            {
                if (dependency.Record is not { } other) continue;
                if (other.Version != dependency.Version) continue;
                if (other.Failure is { } failure) record.InheritedFailure ??= failure;
                else
                {
                    other.AddDependent(record);
                    record.WaitingOn++;
                }
            }
            if (DependencyEndedUnsynchronized(record, null)) EndUnsynchronized(record, record.InheritedFailure);
        }
        return new JobHandle(record, version);
    }

    /// <summary>
    /// Ends a job whose work is done, with the exception its own work threw (reported by the next flush): wakes
    /// whoever waits for it and starts (or fails) the jobs that waited on it.
    /// </summary>
    internal static void Finish(JobRecord record, Exception? failure)
    {
        lock (s_lock)
        {
            if (failure is not null) s_unreported.Add(failure);
            EndUnsynchronized(record, failure);
        }
    }

    /// <summary>A job that ran at once on the scheduling thread and failed.</summary>
    internal static JobHandle Failed(Exception failure)
    {
        var record = new EmptyJob();
        lock (s_lock) s_pending++;
        Finish(record, failure);
        return new JobHandle(record, record.Version);
    }

    /// <summary>Waits until use <paramref name="version"/> of the record has ended; rethrows its failure.</summary>
    internal static void Wait(JobRecord record, int version)
    {
        var spin = new SpinWait();
        while (!record.HasEnded(version) && !spin.NextSpinWillYield) spin.SpinOnce();
        if (!record.HasEnded(version))
        {
            lock (s_lock)
            {
                s_waiters++;
                try
                {
                    while (!record.HasEnded(version)) Monitor.Wait(s_lock);
                }
                finally
                {
                    s_waiters--;
                }
            }
        }
        // A record that ended well may already serve another job; only a failed one keeps its version.
        if (record.Version == version && record.Failure is { } failure) ExceptionDispatchInfo.Throw(failure);
    }

    // Returns whether the record ends now: it inherited a failure, or it has nothing to run.
    private static bool DependencyEndedUnsynchronized(JobRecord record, Exception? failure)
    {
        if (failure is not null) record.InheritedFailure ??= failure;
        if (--record.WaitingOn > 0) return false;
        return record.InheritedFailure is not null || !record.Start();
    }

    // Ending a job can end its dependents at once (a failure they inherit, nothing to run), and theirs in turn:
    // they go through a work list instead of nested calls, so a long chain cannot overflow the stack.
    private static void EndUnsynchronized(JobRecord first, Exception? failure)
    {
        s_ending.Push((first, failure));
        while (s_ending.TryPop(out var ending))
        {
            var (record, endedWith) = ending;
            record.MarkEnded(endedWith);
            if (record.Dependents is { } dependents)
            {
                foreach (var d in dependents)
                {
                    if (DependencyEndedUnsynchronized(d, endedWith)) s_ending.Push((d, d.InheritedFailure));
                }
                dependents.Clear();
            }
            s_pending--;
            record.Ended();
        }
        if (s_waiters > 0) Monitor.PulseAll(s_lock);
    }
}
