/*
 * Starts the content server as a child process, sends it a stop signal and checks that it exits
 * with 0 and leaves its port free. The port file links the two sides: its content tells the test
 * that the server is up and which port to probe after the exit.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Delve.Testing;

namespace Desktop.Tests.Host;

/// <summary>The content server as ./run.sh starts it: a separate process that stops when told.</summary>
public sealed class ContentServerProcessTests
{
    [Theory]
    [InlineData(15)] // SIGTERM, as `kill PID` and run.sh send it
    [InlineData(2)] // SIGINT, as Ctrl+C sends it
    public async Task ServerStopsOnTheSignalExitsZeroAndFreesItsPort(int signal)
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.Combine("root"));
        var portFile = dir.Combine("port");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system pick a free port, so runs do not collide.
        foreach (var a in new[] { RepoTree.ContentServerDll, "--root", dir.Combine("root"), "--port", "0", "--port-file", portFile })
            psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        // Both pipes are drained from the start, because a full one would block the server.
        var stderr = server.StandardError.ReadToEndAsync();
        _ = server.StandardOutput.ReadToEndAsync();

        // An early exit also ends the wait, and the length check skips a file created but not yet
        // filled.
        await Poll.EventuallyAsync(() => server.HasExited || (File.Exists(portFile) && new FileInfo(portFile).Length > 0), TimeSpan.FromSeconds(30), "the content server writing its port file");
        if (server.HasExited) Assert.Fail("the server ended before listening: " + await stderr);
        var port = int.Parse(await File.ReadAllTextAsync(portFile), System.Globalization.CultureInfo.InvariantCulture);

        RepoTree.Signal(server.Id, signal);

        RepoTree.WaitOrKill(server, 20_000, "the content server, told to stop,");
        Assert.True(server.ExitCode == 0, $"exit {server.ExitCode}: {await stderr}");
        using var probe = new TcpListener(IPAddress.Loopback, port);
        probe.Start(); // throws when something still listens there
        probe.Stop();
    }
}
