using System.Diagnostics;
using Delve.Testing;
using Desktop.Tests.Host;

namespace Desktop.Tests.Tools;

/// <summary>The benchmark program as the README gives it: by name, and stopping when told.</summary>
public sealed class BenchCommandLineTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MarkedProcesses _started = new("DELVE_BENCH_TEST");

    public void Dispose()
    {
        _started.Dispose();
        _dir.Dispose();
    }

    private static string BenchDll => Path.Combine(RepoTree.Root, "bench", "Delve.Bench", "bin", RepoTree.Config, "net10.0", "Delve.Bench.dll");

    private Process Start(params string[] args)
    {
        // Output goes to a file: a process left behind would hold a pipe open and hang the reader.
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = RepoTree.Root };
        string[] argv = ["-c", "exec dotnet \"$1\" \"${@:2}\" >\"$0\" 2>&1", _dir.Combine("bench.out"), BenchDll, .. args];
        foreach (var a in argv) psi.ArgumentList.Add(a);
        _started.Apply(psi);
        // Headless only: the window back-end's part of the frame-loop benchmark would only add minutes.
        psi.Environment.Remove("DISPLAY");
        return Process.Start(psi)!;
    }

    private string Output => File.Exists(_dir.Combine("bench.out")) ? File.ReadAllText(_dir.Combine("bench.out")) : "";

    [Fact]
    public void WithoutANameItListsTheBenchmarksAndEnds()
    {
        using var bench = Start();
        RepoTree.WaitOrKill(bench, 60_000, "the bench without a name");

        Assert.True(bench.ExitCode == 0, Output);
        foreach (var name in new[] { "resource-data", "bsdiff", "download", "resmgr", "room-culler", "visibility-job", "jobs", "startup", "frame-loop" })
        {
            Assert.Contains(name, Output);
        }
        Assert.DoesNotContain("== ", Output);
    }

    [Fact]
    public void StartupEndsAfterABenchmarkThatDroveTheFrameLoopOnTheSameThread()
    {
        using var bench = Start("frame-loop", "startup");
        RepoTree.WaitOrKill(bench, 240_000, "frame-loop then startup");

        Assert.True(bench.ExitCode == 0, Output);
        Assert.Contains("All base prefabs loaded", Output);
    }

    [Fact]
    public void SigtermStopsItWhileItServesContentAndTimesTheGame()
    {
        using var bench = Start("startup");
        // Serving content on loopback and timing a started game: the bench, its shell gone by exec, and the game.
        // The timed game makes its data folder below the bench's scratch folder as it starts.
        var scratch = Path.Combine(Path.GetTempPath(), "delve-bench-startup-" + bench.Id);
        var running = false;
        for (var i = 0; i < 1200 && !bench.HasExited && !running; i++)
        {
            Thread.Sleep(50);
            running = Directory.Exists(scratch) && _started.Running.Count >= 2;
        }
        Assert.True(running, "the startup benchmark did not start the game: " + Output);

        RepoTree.Signal(bench.Id, 15);

        RepoTree.WaitOrKill(bench, 30_000, "the bench, told to stop,");
        Assert.Equal(143, bench.ExitCode);
        Assert.False(Directory.Exists(scratch), "the bench left its scratch folder");
        var left = _started.Running;
        for (var i = 0; i < 100 && left.Count > 0; i++)
        {
            Thread.Sleep(100);
            left = _started.Running;
        }
        Assert.Empty(left);
    }
}
