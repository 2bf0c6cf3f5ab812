using Delve.Engine.Frame;

namespace Delve.Engine.Async;

/// <summary>
/// Runs queued work on the main thread a fixed number of frame drains later. Asynchronous opens and loads go
/// through it, so their completion frame is deterministic and tests can count frames against it.
/// </summary>
public static class FrameDelayedWork
{
    private static int s_delayFrames = 1;

    /// <summary>How many frame drains an asynchronous bundle open or asset load waits before it runs (at least 1).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is below 1.</exception>
    public static int DelayFrames
    {
        get => s_delayFrames;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            s_delayFrames = value;
        }
    }

    /// <summary>Queues <paramref name="work"/> to run in the drain <see cref="DelayFrames"/> frames from now.</summary>
    public static void Schedule(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Post(work, s_delayFrames);
    }

    internal static void Reset() => s_delayFrames = 1;

    private static void Post(Action work, int remaining)
    {
        // Each drain runs only what was queued before it began, so re-posting waits exactly one more frame.
        if (remaining <= 1) MainThread.Post(work);
        else MainThread.Post(() => Post(work, remaining - 1));
    }
}
