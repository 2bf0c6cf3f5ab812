using System.Diagnostics;
using Delve.Testing;

namespace Desktop.Tests.Host;

/// <summary>./run.sh as a player starts it: it builds, starts the content server and the game, and leaves nothing running.</summary>
public sealed class RunScriptTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MarkedProcesses _started = new("DELVE_RUN_SCRIPT_TEST");
    // A folder put first on the script's PATH, when a test sets it.
    private string? _pathFirst;

    public void Dispose()
    {
        _started.Dispose();
        _dir.Dispose();
    }

    private Process Start(string? display, params string[] args) => StartIn(RepoTree.Root, display, args);

    private Process StartIn(string folder, string? display, params string[] args)
    {
        // Output goes to files: a process left behind would hold a pipe open and hang the reader.
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = folder };
        var script = Path.Combine(RepoTree.Root, "run.sh");
        foreach (var a in new[] { "-c", "exec bash \"$1\" \"${@:2}\" >\"$0.out\" 2>\"$0.err\"", _dir.Combine("script"), script }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Every process the script starts inherits the marker, so the ones still alive afterwards can be found.
        _started.Apply(psi);
        psi.Environment["CONFIG"] = RepoTree.Config;
        if (_pathFirst is not null) psi.Environment["PATH"] = _pathFirst + ":" + psi.Environment["PATH"];
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        return Process.Start(psi)!;
    }

    private (int Code, string Error) Finish(Process script)
    {
        RepoTree.WaitOrKill(script, 240_000, "run.sh");
        return (script.ExitCode, File.ReadAllText(_dir.Combine("script.err")));
    }

    public static TheoryData<string, int> Endings => new()
    {
        { "--frames 30", 0 }, // the game reaches its frame limit
        { "--frames 0", 2 }, // the game refuses its arguments at once
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void NothingTheScriptStartedOutlivesTheGame(string frames, int expected)
    {
        using var script = Start(null, ["--headless", .. frames.Split(' '), "--data", _dir.Combine("data"), "--log", _dir.Combine("run.log")]);
        var (code, error) = Finish(script);

        Assert.True(code == expected, $"run.sh exit {code}: {error}");
        Assert.Empty(_started.Running);
    }

    [Fact]
    public void TerminatingTheScriptStopsTheGameAndTheServer()
    {
        var log = _dir.Combine("run.log");
        using var script = Start(null, "--headless", "--data", _dir.Combine("data"), "--log", log);
        // The game writes its log once it runs; the server is up before the game starts.
        Poll.Eventually(() => script.HasExited || (File.Exists(log) && new FileInfo(log).Length > 0), TimeSpan.FromSeconds(240), "run.sh starting the game");
        Assert.False(script.HasExited, "run.sh ended before the game ran");
        Assert.True(_started.Running.Count >= 3, "script, server and game should be running");

        RepoTree.Signal(script.Id, 15);

        RepoTree.WaitOrKill(script, 30_000, "run.sh, told to stop,");
        Assert.NotEqual(0, script.ExitCode);
        Assert.Empty(_started.Running);
    }

    [Fact]
    public void RelativePathsAreTheCallersFolders()
    {
        var caller = Directory.CreateDirectory(_dir.Combine("caller")).FullName;
        var (data, log) = ("data-" + _started.Mark, "run-" + _started.Mark + ".log");
        try
        {
            using var script = StartIn(caller, null, "--headless", "--frames", "30", "--data", data, "--log", log);
            var (code, error) = Finish(script);

            Assert.True(code == 0, $"run.sh exit {code}: {error}");
            Assert.True(Directory.Exists(Path.Combine(caller, data)), "the data folder is not below the caller's folder");
            Assert.True(File.Exists(Path.Combine(caller, log)), "the log is not in the caller's folder");
        }
        finally
        {
            // Where the paths land when they are taken from the project root instead.
            if (Directory.Exists(Path.Combine(RepoTree.Root, data))) Directory.Delete(Path.Combine(RepoTree.Root, data), recursive: true);
            File.Delete(Path.Combine(RepoTree.Root, log));
        }
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void HelpThroughTheScriptPrintsTheHostsUsageAndStartsNothing()
    {
        // The script stops whatever it started before it ends, so what it started is read from a record of every
        // dotnet it ran: a dotnet first on its PATH that writes down its arguments and runs the real one.
        _pathFirst = Directory.CreateDirectory(_dir.Combine("recording-dotnet")).FullName;
        var calls = Path.Combine(_pathFirst, "calls");
        var shim = Path.Combine(_pathFirst, "dotnet");
        File.WriteAllText(shim, "#!/usr/bin/env bash\nprintf '%s\\n' \"$*\" >>\"$(dirname \"$0\")/calls\"\nPATH=\"${PATH#*:}\" exec dotnet \"$@\"\n");
        File.SetUnixFileMode(shim, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        using var script = Start(null, "--help");
        var (code, error) = Finish(script);

        Assert.True(code == 0, $"run.sh --help exit {code}: {error}");
        Assert.Contains("--content-url URL", File.ReadAllText(_dir.Combine("script.out")));
        Assert.Empty(_started.Running);
        var ran = File.ReadAllLines(calls);
        Assert.Contains(ran, c => c.Contains("Delve.Desktop.dll", StringComparison.Ordinal));
        // The build publishes with the server's tool too; only the server the game talks to is given a port file.
        Assert.DoesNotContain(ran, c => c.Contains("--port-file", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void WithoutADisplayTheScriptSaysHowToRunOnAVirtualScreen(string? display)
    {
        using var script = Start(display, "--frames", "10", "--data", _dir.Combine("data"));
        var (code, error) = Finish(script);

        Assert.Equal(1, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("cannot open a window", StringComparison.Ordinal));
        Assert.Contains("use --headless or run under a display", line);
        Assert.Contains("xvfb-run -a ./run.sh", line);
        Assert.False(Directory.Exists(_dir.Combine("data")), "the game was started without a display");
    }
}
