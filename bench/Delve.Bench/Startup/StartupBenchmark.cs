using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Delve.Tools.ContentServer;

namespace Delve.Bench.Startup;

/// <summary>
/// Time from process start to each boot log line of a headless run with a fresh data folder, updating from the
/// sample content server (embedded in this process, on loopback), against its peer measured in the same run: the
/// same host executable started with --help, which pays the process and runtime start and none of the boot. The
/// median of several runs of each; the ratio is line time over peer time.
/// </summary>
internal static class StartupBenchmark
{
    private const int Runs = 5;

    /// <summary>The game being timed, if any: a stop signal ends it with the bench.</summary>
    private static Process? s_timedGame;
    // The exit code a stop signal asked for (130, 143), or 0 while the bench runs on.
    private static int s_stopCode;

    /// <summary>The lines timed, in the order a run writes them; the last ends the run.</summary>
    private static readonly string[] s_lines =
    [
        "[HotfixUpdateEntry] Facade created.",
        "[HotfixUpdateEntry] LoadAOTMetadata complete.",
        "[HotfixUpdateEntry] Entry ready. MainDownloadRes will take over.",
        "[MainDownloadRes] Update stage done, loading",
        "[HotFixMainEntry] LoadAOTMetadata complete.",
        "[HotFixMainEntry] Entry ready, loading base prefabs...",
        "[HotFixMainEntry] All base prefabs loaded. MainGame will take over.",
    ];

    public static int Run(string[] args)
    {
        var root = RepositoryRoot();
        var streaming = Path.Combine(root, "artifacts", "StreamingAssets");
        var content = Path.Combine(root, "artifacts", "ContentServer");
        if (!Directory.Exists(streaming) || !Directory.Exists(content))
        {
            Console.Error.WriteLine("startup: run ./build.sh first (artifacts/StreamingAssets and artifacts/ContentServer are missing)");
            return 1;
        }
        var host = Path.Combine(AppContext.BaseDirectory, "Delve.Desktop.dll");
        // Off this thread: an earlier benchmark may have bound it as the engine's main thread, whose queue nothing
        // pumps while it blocks here.
        var server = Task.Run(() => ContentServer.StartAsync(content)).GetAwaiter().GetResult();
        // Told to stop, the bench ends the game it is timing and returns through its clean-up, so the content server
        // and the scratch folder go too.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, 143));
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, 130));
        var scratch = Path.Combine(Path.GetTempPath(), "delve-bench-startup-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            // One untimed run of each warms the disk cache and the runtime's own caches alike.
            TimeHelp(host);
            TimeBoot(host, streaming, server.BaseUrl, Path.Combine(scratch, "warm"));

            var peer = new List<double>();
            var lines = s_lines.Select(_ => new List<double>()).ToArray();
            for (var i = 0; i < Runs; i++)
            {
                peer.Add(TimeHelp(host));
                var times = TimeBoot(host, streaming, server.BaseUrl, Path.Combine(scratch, "run" + i));
                for (var l = 0; l < s_lines.Length; l++) lines[l].Add(times[l]);
            }

            var floor = Median(peer);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessorCount} cores, {Runs} runs each, medians; peer: the host started with --help, {floor:0} ms"));
            Console.WriteLine("line                                                                    ms  x peer");
            for (var l = 0; l < s_lines.Length; l++)
            {
                var ms = Median(lines[l]);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{s_lines[l],-68} {ms,7:0}  {ms / floor,5:0.00}"));
            }
            return 0;
        }
        catch (OperationCanceledException) when (Volatile.Read(ref s_stopCode) != 0)
        {
            return s_stopCode;
        }
        finally
        {
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static double TimeHelp(string host)
    {
        ThrowIfStopping();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(new ProcessStartInfo("dotnet", [host, "--help"]) { RedirectStandardOutput = true })!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Milliseconds from the process start to the first appearance of each timed line.</summary>
    private static double[] TimeBoot(string host, string streaming, string contentUrl, string data)
    {
        ThrowIfStopping();
        var times = Enumerable.Repeat(double.NaN, s_lines.Length).ToArray();
        var psi = new ProcessStartInfo("dotnet", [host, "--headless", "--frames", "1200", "--data", data, "--streaming-assets", streaming, "--content-url", contentUrl])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        Volatile.Write(ref s_timedGame, p);
        // A stop that came just before the game was known would otherwise leave it to run its frames.
        if (Volatile.Read(ref s_stopCode) != 0) StopTimedGame();
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var next = 0;
        while (next < s_lines.Length && p.StandardOutput.ReadLine() is { } line)
        {
            for (var l = next; l < s_lines.Length; l++)
            {
                if (!line.Contains(s_lines[l], StringComparison.Ordinal)) continue;
                times[l] = clock.Elapsed.TotalMilliseconds;
                next = l + 1;
                break;
            }
        }
        // The run has told what it is timed for; its remaining frames are not.
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
        Volatile.Write(ref s_timedGame, null);
        ThrowIfStopping();
        if (next < s_lines.Length) throw new InvalidOperationException("the boot never wrote: " + s_lines[next]);
        return times;
    }

    private static void Stop(PosixSignalContext context, int code)
    {
        context.Cancel = true;
        Volatile.Write(ref s_stopCode, code);
        StopTimedGame();
    }

    private static void ThrowIfStopping()
    {
        if (Volatile.Read(ref s_stopCode) != 0) throw new OperationCanceledException("told to stop");
    }

    private static void StopTimedGame()
    {
        try
        {
            Volatile.Read(ref s_timedGame)?.Kill(entireProcessTree: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Already gone.
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Delve.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
