namespace Delve.Engine.Jobs;

/// <summary>A scheduled job: wait for it with <see cref="Complete"/>, or make later jobs depend on it.</summary>
public readonly struct JobHandle
{
    private readonly JobRecord? _record;
    private readonly int _version;

    internal JobHandle(JobRecord record, int version)
    {
        _record = record;
        _version = version;
    }

    /// <summary>True when the job (and what it depended on) has finished; a default handle is complete.</summary>
    public bool IsCompleted => _record is null || _record.HasEnded(_version);

    /// <summary>Waits for the job; rethrows what the job threw.</summary>
    public void Complete()
    {
        if (_record is not null) JobSystem.Wait(_record, _version);
    }

    internal JobRecord? Record => _record;

    internal int Version => _version;

    /// <summary>A handle that completes when all of the given ones have.</summary>
    public static JobHandle CombineDependencies(params JobHandle[] handles)
    {
        ArgumentNullException.ThrowIfNull(handles);
        return JobSystem.Schedule(new EmptyJob(), handles);
    }
}
