using System.Collections;
using System.Diagnostics;
using Delve.Engine.Async;
using Delve.Engine.Diagnostics;
using Delve.Engine.Frame;
using Delve.Engine.Objects;

namespace Delve.Engine.Routines;

/// <summary>
/// A frame-stepped routine started on a component. It resumes once per frame. A yielded value says what to wait
/// for: null (the next frame), another <see cref="Routine"/> or an <see cref="IEnumerator"/> (run nested),
/// an <see cref="IWaitCondition"/> (e.g. <see cref="WaitSeconds"/>, an <see cref="AsyncRequest"/>) or a <see cref="Task"/>.
/// It ends when its body ends, when stopped, when its object is deactivated or destroyed, or when the body throws
/// (the exception is logged).
/// </summary>
public sealed class Routine : IWaitCondition
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private int _lastStepFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The component the routine runs on.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine has ended for any reason.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Fault { get; private set; }

    bool IWaitCondition.KeepWaiting => !IsDone;

    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Owner.ForgetRoutine(this);
    }

    /// <summary>Resumes the routine once this frame if what it waits for is over.</summary>
    internal void Resume()
    {
        if (IsDone || _lastStepFrame == Clock.FrameCount) return;
        if (!Owner.IsAlive() || !Owner.Owner.ActiveInHierarchy)
        {
            Stop();
            return;
        }
        if (IsStillWaiting()) return;
        Step();
    }

    internal void Step()
    {
        Debug.Assert(!IsDone, "A routine that has ended is never stepped again.");
        _lastStepFrame = Clock.FrameCount;
        _waitingOn = null;
        try
        {
            while (_stack.Count > 0)
            {
                var top = _stack.Peek();
                var more = top.MoveNext();
                // The body may have stopped its own routine (destroyed or deactivated its owner, stopped itself):
                // its stack is gone and nothing of it may run on.
                if (IsDone) return;
                Debug.Assert(_stack.Count > 0 && ReferenceEquals(_stack.Peek(), top), "Only the routine's own step changes its stack.");
                if (!more)
                {
                    _stack.Pop();
                    continue;
                }
                var yielded = top.Current;
                if (yielded is IEnumerator nested)
                {
                    // Nested bodies run inside this routine, starting now.
                    _stack.Push(nested);
                    continue;
                }
                _waitingOn = yielded;
                if (yielded is null || IsStillWaiting()) return;
                // Already satisfied (a finished request, an elapsed wait): wait the frame anyway, as a yield does.
                return;
            }
            Stop();
        }
        catch (Exception ex)
        {
            Fault = ex;
            Log.Exception(ex, Owner);
            Stop();
        }
    }

    private bool IsStillWaiting() => _waitingOn switch
    {
        null => false,
        IWaitCondition condition => condition.KeepWaiting,
        Task task => !task.IsCompleted,
        _ => false,
    };
}
