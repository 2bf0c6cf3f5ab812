using System.Diagnostics;

namespace Delve.Engine.Frame;

/// <summary>A source of real (wall-clock) time; tests inject a manual one.</summary>
public interface ITimeSource
{
    /// <summary>Seconds since the source started; never goes backwards.</summary>
    double Now { get; }
}

/// <summary>Real time from a monotonic stopwatch.</summary>
public sealed class StopwatchTimeSource : ITimeSource
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>Time that moves only when told to (tests).</summary>
public sealed class ManualTimeSource : ITimeSource
{
    public double Now { get; private set; }

    /// <summary>Moves time forward.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative step.</exception>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}

/// <summary>
/// Frame time as the game sees it: frame count, frame delta, time since the first frame and
/// real time since start-up. Written only by the frame loop.
/// </summary>
public static class Clock
{
    private static ITimeSource s_source = new StopwatchTimeSource();

    /// <summary>Frames begun so far; 0 before the first frame.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Seconds between the start of the previous frame and this one.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds of game time at the start of this frame.</summary>
    public static float Time { get; private set; }

    /// <summary>Real seconds since start-up, read now (not frozen per frame).</summary>
    public static float RealtimeSinceStartup => (float)s_source.Now;

    /// <summary>Real seconds since start-up with double precision.</summary>
    public static double RealtimeSinceStartupAsDouble => s_source.Now;

    /// <summary>The real-time source in use.</summary>
    public static ITimeSource Source => s_source;

    /// <summary>Largest delta a single frame reports, so a stall does not teleport the game.</summary>
    public const float MaximumDeltaTime = 0.333f;

    private static double s_lastFrameStart = double.NaN;

    /// <summary>Uses another time source and restarts the frame counters (tests, host start-up).</summary>
    public static void Reset(ITimeSource? source = null)
    {
        s_source = source ?? new StopwatchTimeSource();
        FrameCount = 0;
        DeltaTime = 0;
        Time = 0;
        s_lastFrameStart = double.NaN;
    }

    /// <summary>Begins a frame: counts it and measures the delta. Called by the frame loop only.</summary>
    internal static void BeginFrame()
    {
        var now = s_source.Now;
        DeltaTime = double.IsNaN(s_lastFrameStart) ? 0f : (float)Math.Min(now - s_lastFrameStart, MaximumDeltaTime);
        s_lastFrameStart = now;
        Time += DeltaTime;
        FrameCount++;
    }
}
