using Delve.Engine.Frame;
using Delve.Engine.Routines;

namespace Delve.Engine.Async;

/// <summary>
/// An engine operation that completes on a later frame: done flag, progress, priority and a completion event
/// that is always raised on the main thread during a frame, never inside the call that completed it.
/// </summary>
public abstract class AsyncRequest : IWaitCondition
{
    private Action<AsyncRequest>? _completed;
    private bool _eventRaised;

    /// <summary>True once the operation has finished, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>Larger runs earlier where the engine queues work.</summary>
    public int Priority { get; set; }

    bool IWaitCondition.KeepWaiting => !IsDone;

    /// <summary>Raised once on the main thread after the request is done; a handler added later is raised on the next frame.</summary>
    public event Action<AsyncRequest> Completed
    {
        add
        {
            if (IsDone && _eventRaised) MainThread.Post(() => value(this));
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the request done and queues the completion event for the main thread. Idempotent.</summary>
    protected void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        MainThread.Post(RaiseCompleted);
    }

    private void RaiseCompleted()
    {
        _eventRaised = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>An asynchronous request that is already finished (e.g. a no-op unload).</summary>
public sealed class CompletedRequest : AsyncRequest
{
    public CompletedRequest() => CompleteNow();

    private void CompleteNow() => Complete();
}
