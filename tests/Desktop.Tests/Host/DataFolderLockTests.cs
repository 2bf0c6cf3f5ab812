using System.Diagnostics;
using Delve.Testing;

namespace Desktop.Tests.Host;

/// <summary>One data folder, one game: a second instance must not update files the first one is writing.</summary>
public sealed class DataFolderLockTests
{
    [Fact]
    public void ASecondInstanceOnTheSameDataFolderExitsTwoAndTheFolderIsFreeOnceTheFirstEnds()
    {
        using var dir = new TempFolder();
        var data = dir.Combine("data");
        var firstLog = dir.Combine("first.log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        var streaming = Path.Combine(RepoTree.Root, "artifacts", "StreamingAssets");
        foreach (var a in new[] { HostProcess.HostDll, "--headless", "--streaming-assets", streaming, "--data", data, "--log", firstLog }) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        _ = first.StandardOutput.ReadToEndAsync();
        _ = first.StandardError.ReadToEndAsync();
        try
        {
            // The update stage logging means the first one has passed its start-up, the data folder included.
            Poll.Eventually(() => first.HasExited || (File.Exists(firstLog) && new FileInfo(firstLog).Length > 0), TimeSpan.FromSeconds(30), "the first instance writing its log");
            Assert.False(first.HasExited, "the first instance ended by itself");

            var (code, _, error) = HostProcess.Run("--headless", "--scene", "Boot", "--frames", "5", "--data", data);

            Assert.True(code == 2, $"second instance: exit {code}: {error}");
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("Delve.Desktop: --data:", line);
            Assert.Contains("in use", line);
        }
        finally
        {
            // Killed outright: an OS lock goes with its process, however the process ends.
            first.Kill();
            first.WaitForExit();
        }

        var (after, _, afterError) = HostProcess.Run("--headless", "--scene", "Boot", "--frames", "5", "--data", data);
        Assert.True(after == 0, $"after the first ended: exit {after}: {afterError}");
    }
}
