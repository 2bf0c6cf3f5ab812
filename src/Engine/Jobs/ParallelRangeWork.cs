namespace Delve.Engine.Jobs;

/// <summary>
/// One parallel-for in flight: up to the worker count of pool threads take chunks of the index range from a shared
/// cursor until none are left; the thread that finishes the last chunk completes the job. After a failure the
/// remaining chunks are taken but not run.
/// </summary>
internal sealed class ParallelRangeWork<T> : IThreadPoolWorkItem where T : struct, IJobParallelForRange
{
    // Chunks per worker: enough to even out uneven items and a busy machine (4 left stages waiting on one straggler
    // at 1M instances), few enough to keep the shared cursor cold.
    private const int ChunksPerWorker = 8;

    private readonly T _job;
    private readonly int _length;
    private readonly int _chunkSize;
    private readonly int _chunkCount;
    // Continuations run on the worker that finished the last chunk, so a dependent job starts without a hop.
    private readonly TaskCompletionSource _done = new();
    private int _nextChunk;
    private int _unfinishedChunks;
    private Exception? _failure;

    private ParallelRangeWork(T job, int length, int chunkSize)
    {
        _job = job;
        _length = length;
        _chunkSize = chunkSize;
        _chunkCount = (int)(((long)length + chunkSize - 1) / chunkSize);
        _unfinishedChunks = _chunkCount;
    }

    /// <summary>
    /// The chunk size: a multiple of <paramref name="rangeSize"/>, large enough that each worker gets about
    /// <see cref="ChunksPerWorker"/> chunks.
    /// </summary>
    internal static int ChunkSize(int length, int rangeSize, int workers)
    {
        var perChunk = (long)length / Math.Max(1, workers * ChunksPerWorker);
        var units = Math.Max(1, (perChunk + rangeSize - 1) / rangeSize);
        return (int)Math.Min(int.MaxValue, units * rangeSize);
    }

    /// <summary>Starts the parallel-for once <paramref name="dependsOn"/> has completed; returns the job's task.</summary>
    internal static Task Start(T job, int length, int rangeSize, int workers, Task dependsOn)
    {
        var work = new ParallelRangeWork<T>(job, length, ChunkSize(length, rangeSize, workers));
        if (dependsOn.IsCompletedSuccessfully)
        {
            work.Release(workers);
        }
        else
        {
            dependsOn.ContinueWith(static (t, state) =>
            {
                var (w, n) = ((ParallelRangeWork<T>, int))state!;
                if (t.Exception is { } e) w._done.TrySetException(e.InnerExceptions);
                else if (t.IsCanceled) w._done.TrySetCanceled();
                else w.Release(n);
            }, (work, workers), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        return work._done.Task;
    }

    private void Release(int workers)
    {
        if (_chunkCount == 0)
        {
            _done.TrySetResult();
            return;
        }
        var threads = Math.Min(workers, _chunkCount);
        for (var i = 0; i < threads; i++) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    public void Execute()
    {
        var job = _job;
        while (true)
        {
            var chunk = Interlocked.Increment(ref _nextChunk) - 1;
            if (chunk >= _chunkCount) return;
            if (Volatile.Read(ref _failure) is null)
            {
                var start = chunk * _chunkSize;
                try
                {
                    job.Execute(start, Math.Min(_chunkSize, _length - start));
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref _failure, e, null);
                }
            }
            if (Interlocked.Decrement(ref _unfinishedChunks) == 0)
            {
                if (_failure is { } failure) _done.TrySetException(failure);
                else _done.TrySetResult();
            }
        }
    }
}
