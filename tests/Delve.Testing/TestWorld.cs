using System.Diagnostics;
using Delve.Engine.Backend;
using Delve.Engine.Diagnostics;
using Delve.Engine.Frame;
using Delve.Engine.Platform;

namespace Delve.Testing;

/// <summary>
/// A fresh headless world for one test: manual clock, capture log, private data folders. Dispose restores the
/// process-wide state. Tests using it must not run in parallel (the engine state is process-wide).
/// </summary>
public sealed class TestWorld : IDisposable
{
    /// <param name="backend">The display; headless unless a test stands in for a window.</param>
    public TestWorld(float frameSeconds = 1f / 60f, IDisplayBackend? backend = null)
    {
        FrameSeconds = frameSeconds;
        Folder = new TempFolder();
        AppEnvironment.Reset();
        AppEnvironment.PersistentDataPath = Folder.Combine("persistent");
        AppEnvironment.StreamingAssetsPath = Folder.Combine("streaming");
        Directory.CreateDirectory(AppEnvironment.PersistentDataPath);
        Directory.CreateDirectory(AppEnvironment.StreamingAssetsPath);
        Log = new CaptureLogSink();
        World.Reset(Time, backend);
    }

    public ManualTimeSource Time { get; } = new();

    public float FrameSeconds { get; set; }

    public CaptureLogSink Log { get; }

    public TempFolder Folder { get; }

    /// <summary>Advances the clock by one frame's time and runs the frame.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Time.Advance(FrameSeconds);
            World.Step();
        }
    }

    /// <summary>Runs frames (advancing the clock) until the condition holds or the limits pass.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, double maxRealSeconds = 20)
    {
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < maxFrames && Stopwatch.GetElapsedTime(started).TotalSeconds < maxRealSeconds; i++)
        {
            if (condition()) return true;
            Step();
            if (MainThread.Pending == 0) Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        World.Reset();
        Log.Dispose();
        AppEnvironment.Reset();
        Folder.Dispose();
    }
}
