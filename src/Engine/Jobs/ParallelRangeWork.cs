namespace Delve.Engine.Jobs;

/// <summary>
/// One parallel-for in flight: up to the worker count of pool items take chunks of the index range from a shared
/// cursor until none are left; the thread that finishes the last chunk ends the job. After a failure the remaining
/// chunks are taken but not run. Records are kept per job type and reused, so scheduling in steady state allocates
/// nothing.
/// </summary>
/// <remarks>
/// A record goes back to the pool only when nothing can reach it any more. <c>_users</c> counts who can: the job
/// itself, from scheduling until the job system has ended it, and every pool item from the moment it is queued
/// (not when it starts to run) until it returns. Every increment happens while the job's own count is still held,
/// so the count reaches 0 exactly once per use, and the one thread whose decrement gets there pools the record. A
/// pool item that runs late therefore still finds its own job's record, with no chunks left.
/// </remarks>
internal sealed class ParallelRangeWork<T> : JobRecord, IThreadPoolWorkItem where T : struct, IJobParallelForRange
{
    private static readonly Stack<ParallelRangeWork<T>> s_free = new();
    private static readonly Lock s_freeLock = new();

    private T _job;
    private RangeChunks _chunks;
    private int _workers;
    private int _nextChunk;
    private int _unfinishedChunks;
    private int _users;
    private Exception? _chunkFailure;

    /// <summary>Schedules the parallel-for to start once <paramref name="dependsOn"/> has completed.</summary>
    internal static JobHandle Schedule(T job, int length, int rangeSize, int workers, JobHandle dependsOn)
    {
        ParallelRangeWork<T>? work;
        lock (s_freeLock)
        {
            // A spare, so that a job scheduled while a worker is still leaving the last one finds a record.
            if (!s_free.TryPop(out work)) s_free.Push(new ParallelRangeWork<T>());
        }
        // Nothing else can reach a pooled or new record: its fields are this use's to set.
        work ??= new ParallelRangeWork<T>();
        work._job = job;
        work._chunks = RangeChunks.ForWorkers(length, rangeSize, workers);
        work._workers = workers;
        work._nextChunk = 0;
        work._unfinishedChunks = work._chunks.Count;
        work._chunkFailure = null;
        work._users = 1;
        return JobSystem.Schedule(work, new ReadOnlySpan<JobHandle>(in dependsOn));
    }

    internal override bool Start()
    {
        if (_chunks.Count == 0) return false;
        var items = Math.Min(_workers, _chunks.Count);
        Interlocked.Add(ref _users, items);
        for (var i = 0; i < items; i++) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return true;
    }

    public void Execute()
    {
        TakeChunks();
        Release();
    }

    internal override void Ended() => Release();

    private void TakeChunks()
    {
        var job = _job;
        while (true)
        {
            var chunk = Interlocked.Increment(ref _nextChunk) - 1;
            if (chunk >= _chunks.Count) return;
            if (Volatile.Read(ref _chunkFailure) is null)
            {
                _chunks.Get(chunk, out var start, out var count);
                try
                {
                    job.Execute(start, count);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref _chunkFailure, e, null);
                }
            }
            if (Interlocked.Decrement(ref _unfinishedChunks) == 0) JobSystem.Finish(this, Volatile.Read(ref _chunkFailure));
        }
    }

    private void Release()
    {
        if (Interlocked.Decrement(ref _users) != 0) return;
        // A failed record keeps its failure for the handles that hold it, so it is never reused.
        if (Failure is not null) return;
        // The job may hold references (a native list, a managed array): drop them while the record waits.
        _job = default;
        lock (s_freeLock) s_free.Push(this);
    }
}
