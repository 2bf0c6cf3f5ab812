/*
 * Runs the built desktop host headless, as a child process, against a local content server, and
 * judges its update stage by the host's log, the files in its data folder and the requests the
 * server recorded. Each test finds the repository root, serves a folder of published content and
 * calls RunHost, which blocks until the process has ended. Runs within one test share a data
 * folder, so a second run starts from what the first installed. The host's build output and the
 * artifacts folder must exist beforehand.
 */
using System.Diagnostics;
using Delve.Testing;
using Delve.Tools.ContentServer;

namespace Update.Tests.Host;

/// <summary>The built game's update stage against the sample content server: version 1 packaged, version 2 served.</summary>
public sealed class HostUpdateTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static string RepoRoot()
    {
        // Climbs from the test's output folder; Parent is null at the file system root, which ends
        // the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Delve.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    private string[] RunHost(string root, string url, int frames)
    {
        // The host is taken from the same build configuration as the tests, read from the output
        // path; a path without "/Release/" counts as Debug.
        var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        var host = Path.Combine(root, "src", "Delve.Desktop", "bin", config, "net10.0", "Delve.Desktop.dll");
        // The data folder is shared between runs but the log is not, so the lines returned come
        // from this run alone.
        var log = _dir.Combine("run-" + Guid.NewGuid().ToString("N")[..6] + ".log");
        using var process = Process.Start(new ProcessStartInfo("dotnet", [host, "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data", _dir.Combine("data"), "--log", log, "--streaming-assets", Path.Combine(root, "artifacts", "StreamingAssets"), "--content-url", url])
        { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading the two one after the other could deadlock once the child fills the pipe that
        // nobody reads.
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the host did not end");
        Assert.True(process.ExitCode == 0, error.Result);
        return File.ReadAllLines(log);
    }

    [Fact]
    public async Task FirstStartUpdatesToTheServedVersionThroughPatchesAndTheNextFindsItCurrent()
    {
        var root = RepoRoot();
        var content = Path.Combine(root, "artifacts", "ContentServer");
        Assert.True(File.Exists(Path.Combine(content, "latest.json")), "run ./build.sh first: " + content + " holds no published content");
        await using var server = await ContentServer.StartAsync(content);

        var first = RunHost(root, server.BaseUrl, 300);
        Assert.Contains(first, l => l.Contains("[MainDownloadRes] updated to content version 2", StringComparison.Ordinal));
        Assert.Contains(first, l => l.Contains("[MainGame] Game stage running.", StringComparison.Ordinal));
        // The log line alone would also fit full downloads; a patch answered with 200 shows that
        // the patch route was taken.
        Assert.Contains(server.ServedOnceAnswered(), r => r.Path.EndsWith(".bsdiff", StringComparison.Ordinal) && r.Status == 200);
        var readme = File.ReadAllBytes(Path.Combine(_dir.Combine("data"), "_game_data_", "DownLoad", "base", "text.ab"));
        Assert.Contains("resource version 2", System.Text.Encoding.UTF8.GetString(readme), StringComparison.Ordinal);

        // Drops the first run's requests, so the check below sees only what the second run asked
        // for.
        server.ClearServedOnceAnswered();
        var second = RunHost(root, server.BaseUrl, 200);
        Assert.Contains(second, l => l.Contains("[MainDownloadRes] content version 2 is current", StringComparison.Ordinal));
        Assert.DoesNotContain(server.ServedOnceAnswered(), r => r.Path.EndsWith(".ab", StringComparison.Ordinal));
    }

    [Fact]
    public async Task SuccessLineNamesTheInstalledSignedVersionNotTheOneTheServerNamed()
    {
        var root = RepoRoot();
        var content = Path.Combine(root, "artifacts", "ContentServer");
        Assert.True(File.Exists(Path.Combine(content, "latest.json")), "run ./build.sh first: " + content + " holds no published content");
        // A frozen server: it names version 3, and the address of version 3 serves the signed lists of version 2.
        var frozen = _dir.Combine("frozen");
        // Works on a copy because the artifacts folder is read by the other test too and must stay
        // as it was published.
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(frozen, Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        Directory.CreateDirectory(Path.Combine(frozen, "3", "files"));
        // The list is copied together with its signature and unchanged, so it still verifies
        // although it lies under version 3 and describes version 2.
        foreach (var list in new[] { "_version.json", "_version.json.sig", "_version_info.json" })
            File.Copy(Path.Combine(content, "2", "files", list), Path.Combine(frozen, "3", "files", list));
        File.WriteAllText(Path.Combine(frozen, "latest.json"), "{\"resVersion\":3}");
        await using var server = await ContentServer.StartAsync(frozen);

        var log = RunHost(root, server.BaseUrl, 300);
        // The reported version has to come from the installed list (2), not from latest.json (3).
        Assert.Contains(log, l => l.Contains("[MainDownloadRes] updated to content version 2", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("content version 3", StringComparison.Ordinal));
    }
}
