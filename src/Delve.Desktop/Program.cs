/*
 * Runs the desktop game from command line to exit code. Main parses the flags, opens the log and
 * claims the data folder before touching the display, so failures there end with one line on
 * stderr and code 2, while a display that cannot open gives 1. It then resets the world with the
 * chosen backend, registers the scenes, loads one and hands over to Run, which steps frames until
 * a stop condition holds and returns the code kept in AppEnvironment.
 */
using Delve.Engine.Backend;
using Delve.Engine.Diagnostics;
using Delve.Engine.Frame;
using Delve.Engine.Platform;
using Delve.Engine.Raylib;
using Delve.Engine.Scenes;

namespace Delve.Desktop;

/// <summary>The game executable: parses the command line, opens the display, loads the first scene, runs frames.</summary>
internal static partial class Program
{
    private static int Main(string[] args)
    {
        // Anywhere on the line: scripts put their own flags first.
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine(HostOptions.Help);
            return 0;
        }
        var options = HostOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Delve.Desktop: {error}");
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }

        using var fileSink = OpenLog(options, out var failure);
        // Skipped when the log failed, since this call would overwrite that failure with its own
        // result. Both usings last until Main returns, and the lock is released before the log
        // file closes.
        using var dataLock = failure is null ? HoldDataFolder(options, out failure) : null;
        if (failure is not null)
        {
            Console.Error.WriteLine($"Delve.Desktop: {failure}");
            return 2;
        }
        Log.AddSink(new ConsoleLogSink());
        if (fileSink is not null) Log.AddSink(fileSink);

        ConfigureEnvironment(options);

        IDisplayBackend backend;
        try
        {
            backend = options.Headless ? new HeadlessBackend() : new RaylibBackend(1280, 720, "Delve");
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"Delve.Desktop: cannot open a window ({ex.Message}); use --headless or run under a display");
            return 1;
        }

        using (backend)
        {
            World.Reset(backend: backend);
            HostScenes.Register();
            SceneManager.LoadScene(options.Scene ?? HostScenes.FirstScene);
            return Run(options, backend);
        }
    }

    private static int Run(HostOptions options, IDisplayBackend backend)
    {
        var focused = true;
        // Headless frames keep the window's 60 per second, so a frame count means the same time in both modes
        // (file and web reads finish in real time, not in frames).
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 1; ; frame++)
        {
            // With --frames 3 this is true on the third pass, which still steps before the loop
            // ends; with 0 it stays false.
            var last = options.Frames > 0 && frame == options.Frames;
            if (last && options.ScreenshotPath is not null) backend.SaveScreenshot(options.ScreenshotPath);

            World.Step();
            if (backend.IsHeadless) HoldFrameRate(clock, frame);

            // Only changes are reported. Focus is assumed at the start, so a window that opens
            // without it sends a notice after the first step.
            if (backend.Input.HasFocus != focused)
            {
                focused = !focused;
                World.NotifyFocus(focused);
            }
            if (last || AppEnvironment.QuitRequested || backend.CloseRequested) break;
        }
        World.NotifyQuit();
        if (options.ScreenshotPath is not null && File.Exists(options.ScreenshotPath)) Log.Info($"Screenshot saved to {options.ScreenshotPath}");
        return AppEnvironment.ExitCode;
    }

    private static void HoldFrameRate(System.Diagnostics.Stopwatch clock, int frame)
    {
        // Measured against the whole run, not the previous frame, so time lost to rounding or a
        // slow frame is made up later. Frame 60 is due at 1000 ms: reached at 900 ms it sleeps
        // 100, reached late it does not sleep.
        var ahead = frame * (1000.0 / 60.0) - clock.Elapsed.TotalMilliseconds;
        if (ahead >= 1) Thread.Sleep((int)ahead);
    }

    /// <summary>
    /// Must run before the scene loads, as scenes read these settings while being built. An absent
    /// path flag leaves the environment's existing value alone.
    /// </summary>
    private static void ConfigureEnvironment(HostOptions options)
    {
        AppEnvironment.Platform = PlatformKind.Desktop;
        AppEnvironment.IsEditor = false;
        if (options.StreamingAssetsPath is not null) AppEnvironment.StreamingAssetsPath = Path.GetFullPath(options.StreamingAssetsPath);
        if (options.PackagePath is not null)
        {
            AppEnvironment.PackagePath = Path.GetFullPath(options.PackagePath);
            AppEnvironment.DataPath = AppEnvironment.PackagePath;
        }
        AppEnvironment.SplitPackagePaths = options.SplitPackagePaths.Select(Path.GetFullPath).ToArray();
        ResourceManager.UpdateSettings.ContentUrl = options.ContentUrl;
    }
}
