namespace Delve.Engine.Jobs;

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
    public static JobHandle CombineDependencies(params JobHandle[] handles)
    {
        ArgumentNullException.ThrowIfNull(handles);
        var tasks = new Task[handles.Length];
        for (var i = 0; i < handles.Length; i++) tasks[i] = handles[i].AsTask();
        return new JobHandle(Task.WhenAll(tasks));
    }
}
