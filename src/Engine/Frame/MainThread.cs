using System.Collections.Concurrent;
using Delve.Engine.Diagnostics;

namespace Delve.Engine.Frame;

/// <summary>
/// Work queued for the main thread; the frame loop drains it once per frame. Also the synchronization context
/// of the main thread, so an <c>await</c> started there resumes there.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_threadId = Environment.CurrentManagedThreadId;

    /// <summary>The context installed on the main thread.</summary>
    public static SynchronizationContext Context { get; } = new FrameSynchronizationContext();

    /// <summary>Whether the caller runs on the main thread.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_threadId;

    /// <summary>Queues an action for the next drain; safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
    }

    /// <summary>Number of actions waiting.</summary>
    public static int Pending => s_queue.Count;

    /// <summary>Makes the calling thread the main thread and installs the context on it.</summary>
    internal static void Bind()
    {
        s_threadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
        s_queue.Clear();
    }

    /// <summary>Runs what was queued before the drain began; work queued meanwhile waits for the next frame.</summary>
    internal static void Drain()
    {
        var count = s_queue.Count;
        for (var i = 0; i < count && s_queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private sealed class FrameSynchronizationContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(() => d(state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (IsMainThread)
            {
                d(state);
                return;
            }
            using var done = new ManualResetEventSlim();
            MainThread.Post(() =>
            {
                try
                {
                    d(state);
                }
                finally
                {
                    done.Set();
                }
            });
            done.Wait();
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
