namespace Delve.Engine.Jobs;

/// <summary>
/// One parallel-for in flight: up to the worker count of pool threads take chunks of the index range from a shared
/// cursor until none are left; the thread that finishes the last chunk ends the job. After a failure the remaining
/// chunks are taken but not run. Records are kept per job type and reused once the job has ended and no thread is
/// inside it, so scheduling in steady state allocates nothing.
/// </summary>
/// <remarks>
/// A queued pool item may run long after its job ended, even while the record serves a later job. It counts
/// itself in <c>_users</c> and takes chunks only while the record is open (fully set up), so it either helps the
/// current job or leaves; the record goes back to the pool when the job's own use and every helper's have ended.
/// </remarks>
internal sealed class ParallelRangeWork<T> : JobRecord, IThreadPoolWorkItem where T : struct, IJobParallelForRange
{
    // Chunks per worker: enough to even out uneven items and a busy machine (4 left stages waiting on one straggler
    // at 1M instances), few enough to keep the shared cursor cold.
    private const int ChunksPerWorker = 8;

    private static readonly Stack<ParallelRangeWork<T>> s_free = new();
    private static readonly Lock s_freeLock = new();

    private T _job;
    private int _length;
    private int _chunkSize;
    private int _chunkCount;
    private int _workers;
    private int _nextChunk;
    private int _unfinishedChunks;
    // The job's own use (from scheduling to its end) plus each pool item inside Execute.
    private int _users;
    private int _open;
    private int _inPool;
    private Exception? _chunkFailure;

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

    /// <summary>Schedules the parallel-for to start once <paramref name="dependsOn"/> has completed.</summary>
    internal static JobHandle Schedule(T job, int length, int rangeSize, int workers, JobHandle dependsOn)
    {
        ParallelRangeWork<T>? work;
        lock (s_freeLock)
        {
            // A spare, so that a job scheduled while a worker is still leaving the last one finds a record.
            if (!s_free.TryPop(out work)) s_free.Push(new ParallelRangeWork<T> { _inPool = 1 });
        }
        work ??= new ParallelRangeWork<T>();
        // Counted before it leaves the pool, so a late item leaving meanwhile cannot put it back.
        Interlocked.Increment(ref work._users);
        Volatile.Write(ref work._inPool, 0);
        work._job = job;
        work._length = length;
        work._chunkSize = ChunkSize(length, rangeSize, workers);
        work._chunkCount = (int)(((long)length + work._chunkSize - 1) / work._chunkSize);
        work._workers = workers;
        work._nextChunk = 0;
        work._unfinishedChunks = work._chunkCount;
        work._chunkFailure = null;
        return JobSystem.Schedule(work, new ReadOnlySpan<JobHandle>(in dependsOn));
    }

    internal override void Start()
    {
        if (_chunkCount == 0)
        {
            JobSystem.Finish(this, null);
            Leave();
            return;
        }
        var threads = Math.Min(_workers, _chunkCount);
        Volatile.Write(ref _open, 1);
        for (var i = 0; i < threads; i++) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    public void Execute()
    {
        Interlocked.Increment(ref _users);
        if (Volatile.Read(ref _open) == 1) TakeChunks();
        Leave();
    }

    private void TakeChunks()
    {
        var job = _job;
        while (true)
        {
            var chunk = Interlocked.Increment(ref _nextChunk) - 1;
            if (chunk >= _chunkCount) return;
            if (Volatile.Read(ref _chunkFailure) is null)
            {
                var start = chunk * _chunkSize;
                try
                {
                    job.Execute(start, Math.Min(_chunkSize, _length - start));
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref _chunkFailure, e, null);
                }
            }
            if (Interlocked.Decrement(ref _unfinishedChunks) == 0)
            {
                Volatile.Write(ref _open, 0);
                JobSystem.Finish(this, _chunkFailure);
                // The job's own use ends; this thread's ends when it leaves.
                Interlocked.Decrement(ref _users);
            }
        }
    }

    private void Leave()
    {
        if (Interlocked.Decrement(ref _users) != 0) return;
        // A failed record keeps its failure for the handles that hold it; one already pooled stays there once.
        if (Failure is not null || Interlocked.Exchange(ref _inPool, 1) != 0) return;
        // The job may hold references (a native list, a managed array): drop them while the record waits.
        _job = default;
        lock (s_freeLock) s_free.Push(this);
    }
}
