namespace ResourceManager;

/// <summary>
/// Runs a list of asynchronous jobs on a bounded number of thread-pool workers and reports once
/// whether every job succeeded. The first job that returns false stops the hand-out of further
/// jobs; jobs already running finish.
/// </summary>
/// <remarks>
/// Jobs start in list order. A null element reads as the end of the list for the worker that draws
/// it. A job that throws ends only its own worker; the combined result then fails with every
/// exception collected.
/// </remarks>
public static class TaskHelper
{
    /// <summary>
    /// Starts a run and returns at once; <paramref name="finishCb"/> receives the result on the
    /// calling context. A run that failed with an exception is logged and reported as false.
    /// </summary>
    public static void DoJobs<T>(List<T> jobList, Func<T, Task<bool>> excuteCb, Action<bool> finishCb, int threadCnt)
        where T : class =>
        _ = DoJobsImpl(jobList, excuteCb, finishCb, threadCnt);

    /// <summary>The body of <see cref="DoJobs{T}"/>; the returned task ends after <paramref name="finishCb"/>.</summary>
    public static async Task DoJobsImpl<T>(List<T> jobList, Func<T, Task<bool>> excuteCb, Action<bool> finishCb, int threadCnt)
        where T : class
    {
        bool ok;
        Task<bool>? run = null;
        try
        {
            run = GetTask(jobList, excuteCb, threadCnt);
            ok = await run;
        }
        catch (Exception ex)
        {
            // The faulted task holds every job's exception; the await surfaced only the first.
            ResLog.LogError((run?.Exception ?? ex).ToString());
            // The caller waits for exactly one completion, so a run ended by an exception still
            // reports, as a failure.
            ok = false;
        }

        try
        {
            finishCb?.Invoke(ok);
        }
        catch (Exception ex)
        {
            ResLog.LogError(ex.ToString());
        }
    }

    /// <summary>
    /// Starts a run and returns its combined result: true when no job returned false. The task
    /// completes on a thread-pool thread and faults with the collected exceptions of jobs that threw.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="jobList"/> or <paramref name="excuteCb"/> is null.</exception>
    public static Task<bool> GetTask<T>(List<T> jobList, Func<T, Task<bool>> excuteCb, int threadCnt)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(jobList);
        ArgumentNullException.ThrowIfNull(excuteCb);

        var run = new JobRun<T>(jobList, excuteCb);
        var workers = new Task[Math.Min(jobList.Count, Math.Max(1, threadCnt))];
        for (var i = 0; i < workers.Length; i++)
            workers[i] = Task.Run(run.WorkAsync);

        var result = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task.WhenAll(workers).ContinueWith(all =>
        {
            if (all.IsFaulted) result.SetException(all.Exception!.InnerExceptions);
            else if (all.IsCanceled) result.SetCanceled();
            else result.SetResult(!run.Failed);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return result.Task;
    }

    private sealed class JobRun<T>(List<T> jobList, Func<T, Task<bool>> excuteCb)
        where T : class
    {
        private int _cursor;

        // Written by the failing worker, read by all without the lock: a worker may still start one
        // job before it sees the flag, which the callers accept.
        private volatile bool _failed;

        public bool Failed => _failed;

        public async Task WorkAsync()
        {
            while (true)
            {
                var job = Next();
                if (job is null || _failed) return;
                if (!await excuteCb(job).ConfigureAwait(false))
                {
                    _failed = true;
                    return;
                }
            }
        }

        private T? Next()
        {
            lock (jobList)
            {
                return _cursor < jobList.Count ? jobList[_cursor++] : null;
            }
        }
    }
}
