namespace Delve.Engine.Jobs;

/// <summary>
/// One scheduled job as the job system tracks it: what it waits for, who waits for it, and how it ended. A record
/// that finished well may be reused for a later job; its version then moves on, and a handle holding an earlier
/// version sees its own job as done. A failed record keeps its failure and is never reused. The fields below are
/// guarded by the job system's lock.
/// </summary>
internal abstract class JobRecord
{
    private int _version;
    private Exception? _failure;
    private List<JobRecord>? _dependents;
    internal int WaitingOn;
    internal Exception? InheritedFailure;

    internal int Version => Volatile.Read(ref _version);

    internal Exception? Failure => Volatile.Read(ref _failure);

    /// <summary>Whether the use <paramref name="version"/> of this record has ended, well or not.</summary>
    internal bool HasEnded(int version) => Version != version || Failure is not null;

    /// <summary>
    /// Called under the job system's lock once nothing it waits for is left and none of it failed. Returns false
    /// when there is nothing to run, and the job system ends the job at once; otherwise the job calls
    /// <see cref="JobSystem.Finish"/> when its work is done.
    /// </summary>
    internal abstract bool Start();

    /// <summary>
    /// Called under the job system's lock once this use has ended and its dependents have been told: the job system
    /// no longer touches the record for this use.
    /// </summary>
    internal virtual void Ended()
    {
    }

    internal void AddDependent(JobRecord dependent) => (_dependents ??= []).Add(dependent);

    internal List<JobRecord>? Dependents => _dependents;

    internal void MarkEnded(Exception? failure)
    {
        if (failure is null) Interlocked.Increment(ref _version);
        else Volatile.Write(ref _failure, failure);
    }
}
