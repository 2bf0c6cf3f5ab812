using Delve.Testing;
using System.Diagnostics;
using System.Text;
using Delve.Engine.Platform;
using Delve.Testing.Infrastructure;
using ResourceManager;
using Update.Tests.Fixtures;
using Update.Tests.Patch;
using Xunit.Abstractions;
using static Delve.Testing.Poll;
using static ResourceManager.UpdateManager;

namespace Update.Tests.Faults;

/// <summary>
/// Drives the updater through one fault after another against the real loopback server, then checks
/// that nothing leaked outside the download folder, nothing unverified was committed, and that once the
/// fault is gone one check and run complete the update fetching only what was missing.
/// </summary>
public sealed class FaultInjectionTests(ITestOutputHelper output)
{
    private const string Big = "a.bin";
    private const int BigSize = 600_000;
    // The endless body's target: a small file the list sizes, against an announced 10^12 bytes.
    private const string Small = "s.bin";
    // What the lying patch's header announces for a.bin, against its signed 600,000.
    private const long LyingPatchClaim = 16L << 20;

    private sealed class Row(UpdateFixture fx)
    {
        public UpdateFixture Fx { get; } = fx;
        public UpdateManager Manager { get; } = new("default");
        public Dictionary<string, byte[]> V2 { get; } = new()
        {
            [Big] = LoopbackContent.Bytes(BigSize, 11),
            ["d.bin"] = LoopbackContent.Bytes(200_000, 4),
            ["dir/b.bin"] = LoopbackContent.Bytes(30_000, 2),
        };
    }

    private static Row NewRow(string fault)
    {
        var fx = new UpdateFixture();
        var v1 = new Dictionary<string, byte[]> { ["dir/b.bin"] = LoopbackContent.Bytes(30_000, 2) };
        // The patch needs an older a.bin on the device.
        if (fault == "lying patch header") v1[Big] = LoopbackContent.Bytes(BigSize, 10);
        var list1 = fx.Publish(1, v1);
        var row = new Row(fx);
        if (fault == "endless body") row.V2[Small] = LoopbackContent.Bytes(170, 5);
        fx.Publish(2, row.V2);
        fx.Package(list1, v1);
        fx.StartFileManager();
        fx.Check(row.Manager, fx.Config(1), UpdateInfo.State.NoNeedUpdate);
        return row;
    }

    private static HashSet<string> FilesOutsideDownloadFolder(UpdateFixture fx)
    {
        var download = Path.GetFullPath(fx.DownloadPath);
        return Directory.EnumerateFiles(fx.World.Folder.Path, "*", SearchOption.AllDirectories)
            .Select(Path.GetFullPath)
            .Where(f => !f.StartsWith(download + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .ToHashSet(StringComparer.Ordinal);
    }

    // Every file the download folder holds of the new list is either absent or exactly right, and the
    // records name only files that are there with the recorded content.
    private static void AssertNothingUnverifiedCommitted(Row row)
    {
        foreach (var (name, bytes) in row.V2)
        {
            var installed = Path.Combine(row.Fx.DownloadPath, name);
            if (File.Exists(installed) && name != "dir/b.bin") Assert.Equal(bytes, File.ReadAllBytes(installed));
        }
        foreach (var (f, item) in DownFilesRecord.LoadFile(row.Fx.DownloadPath))
        {
            var path = Path.Combine(row.Fx.DownloadPath, f);
            if (!File.Exists(path)) continue;
            if (row.V2.ContainsKey(f)) Assert.Equal(item.h, FileHelper.GetFileHash(path, out _));
        }
    }

    // After the fault: one check and run; returns the body bytes fetched of the content files.
    private static long Recover(Row row)
    {
        row.Fx.Server.Faults.Clear();
        // An exchange the fault left open (a stalled body the client gave up on) ends on the server a little
        // later; counted after the clear it would look like a re-fetch.
        row.Fx.Server.Server.ClearServedOnceAnswered();
        var (state, info) = row.Fx.Drive(row.Manager.CheckUpdateAsync(row.Fx.Config(2)));
        Assert.NotEqual(UpdateInfo.State.Error, state);
        if (state == UpdateInfo.State.NeedUpdate)
        {
            var results = row.Fx.Run(row.Manager, info!);
            Assert.Equal(UpdateResult.Sucess, results[^1].Result);
            // The client can have read the last byte before the server's side of the exchange is recorded.
            var fetched = ContentBytes(row);
            Assert.Equal(info!.totalSize, fetched);
        }
        foreach (var (name, bytes) in row.V2)
        {
            using var stream = LoadGlobal.fileManager!.LoadFile(name)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            Assert.Equal(bytes, copy.ToArray());
        }
        Assert.Equal(2, FileBackup.LoadFile<VersionFile>(Path.Combine(row.Fx.DownloadPath, BuildConst.VersionFile))!.versionInfo.resVersion);
        return ContentBytes(row);
    }

    // Bytes this process has handed to write calls so far (files, records, logs; socket sends are not
    // counted): an upper bound of what the updater wrote to disk in between two readings.
    private static long BytesWritten(int pid = 0)
    {
        foreach (var line in File.ReadLines(pid == 0 ? "/proc/self/io" : $"/proc/{pid}/io"))
        {
            if (line.StartsWith("wchar:", StringComparison.Ordinal)) return long.Parse(line.AsSpan(6), System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidDataException("no wchar in /proc/io");
    }

    private static long ContentBytes(Row row) =>
        row.Fx.Server.Server.ServedOnceAnswered().Where(r => r.Path.EndsWith(".bin", StringComparison.Ordinal)).Sum(r => r.BodyBytes);

    private static string RunFault(Row row, string fault)
    {
        var fx = row.Fx;
        var rateWindow = BuildConst.httpRateWindowSeconds;
        switch (fault)
        {
            case "connection dropped mid-file":
                fx.Server.Faults.Set("2/files/" + Big, FaultKind.DropMidBody, afterBytes: 250_000, times: 1);
                break;
            case "404":
                fx.Server.Faults.Set("2/files/" + Big, FaultKind.NotFound);
                break;
            case "500":
                fx.Server.Faults.Set("2/files/" + Big, FaultKind.ServerError);
                break;
            case "dripping body":
                // A byte now and then, never silent for long; the least average rate is judged over one second.
                BuildConst.httpRateWindowSeconds = 1;
                fx.Server.Faults.Set("2/files/" + Big, FaultKind.Drip, afterBytes: 100_000);
                break;
            case "stalled body":
                // Only the body's silence is timed short: response headers keep their usual time-out, which a
                // busy machine can need for the lists and the other files.
                DownFile.s_bodyInactivitySeconds = 1;
                fx.Server.Faults.Set("2/files/" + Big, FaultKind.Stall, afterBytes: 100_000);
                break;
            case "endless body":
                fx.Server.Faults.Set("2/files/" + Small, FaultKind.EndlessBody);
                break;
            case "lying patch header":
                fx.PublishPatches(2, 1, [(Big, PatchFiles.LyingPatch(LyingPatchClaim), 1, 2)]);
                break;
            case "wrong bytes":
                fx.Server.Faults.Set("2/files/" + Big, FaultKind.WrongBytes, afterBytes: 1);
                break;
            case "server ignores ranges":
                fx.Server.Faults.Set("2/files/" + Big, FaultKind.IgnoreRange);
                break;
        }
        var info = fx.Check(row.Manager, fx.Config(2), UpdateInfo.State.NeedUpdate)!;
        if (fault == "server ignores ranges")
        {
            // A partial copy from an earlier run: the resume asks for a range the server will not honour.
            File.WriteAllBytes(Path.Combine(row.Manager.GetTempPath()!, Big), row.V2[Big][..200_000]);
            info = fx.Check(row.Manager, fx.Config(2), UpdateInfo.State.NeedUpdate)!;
        }
        List<(UpdateResult Result, ErrorCode Code)> results;
        try
        {
            results = fx.Run(row.Manager, info);
        }
        finally
        {
            DownFile.s_bodyInactivitySeconds = 0;
            BuildConst.httpRateWindowSeconds = rateWindow;
        }
        var final = results[^1];
        if (fault == "endless body") Assert.Equal((UpdateResult.Error, ErrorCode.DownFileNotMatchError), final);
        if (fault == "lying patch header")
        {
            // Refused by its header, then replaced by the whole file.
            Assert.Equal(UpdateResult.Sucess, final.Result);
            Assert.Contains(fx.World.Log.Messages(), m => m.Contains("bsdiff patch error ret=10", StringComparison.Ordinal));
            Assert.Contains(fx.Server.Server.ServedOnceAnswered(), r => r.Path == "/2/files/" + Big);
            Assert.Equal(row.V2[Big], File.ReadAllBytes(Path.Combine(fx.DownloadPath, Big)));
        }
        return final.Result == UpdateResult.Error ? "Error " + final.Code : final.Result.ToString();
    }

    private static readonly string[] s_faults = ["connection dropped mid-file", "404", "500", "stalled body", "dripping body", "wrong bytes", "server ignores ranges",
        "endless body", "lying patch header", "full disk", "killed mid-download", "killed mid-commit"];
    private static readonly Dictionary<string, string> s_tableRows = new(StringComparer.Ordinal);

    public static TheoryData<string> Faults => [.. s_faults];

    // Each fault is a row of its own: a failing row names its fault and leaves the others to run.
    [Theory]
    [MemberData(nameof(Faults))]
    public void UpdaterSurvivesEveryInjectedFault(string fault)
    {
        var row = NewRow(fault);
        try
        {
            var before = FilesOutsideDownloadFolder(row.Fx);
            var listed = row.V2.Values.Sum(b => (long)b.Length);
            var writtenBefore = BytesWritten();
            long childWritten = -1;
            var outcome = fault switch
            {
                "full disk" => FullDisk(row),
                "killed mid-download" => KillChild(row, midCommit: false, out childWritten),
                "killed mid-commit" => KillChild(row, midCommit: true, out childWritten),
                _ => RunFault(row, fault),
            };
            var written = childWritten >= 0 ? childWritten : BytesWritten() - writtenBefore;
            // Never past the listed sizes: not the endless body's 10^12 bytes, not the lying header's claim.
            // The slack covers the records, the logs and the lists.
            if (fault is "endless body" or "lying patch header") Assert.InRange(written, 0, listed + (1 << 20));
            Assert.Subset(before, FilesOutsideDownloadFolder(row.Fx));
            Assert.Superset(before, FilesOutsideDownloadFolder(row.Fx));
            AssertNothingUnverifiedCommitted(row);
            var refetched = fault == "full disk" ? RecoverAfterDiskFull(row) : Recover(row);
            WriteTableRow(fault, $"{fault,-32} {outcome,-34} {written,15:N0} {refetched,15:N0}");
        }
        finally
        {
            Unmount(row);
            row.Fx.Dispose();
        }
    }

    // The table of every row run so far, in the table's order, beside the test assembly.
    private void WriteTableRow(string fault, string line)
    {
        output.WriteLine(line);
        var table = new StringBuilder();
        table.AppendLine($"{"fault",-32} {"outcome",-34} {"bytes written",15} {"bytes refetched",15}");
        lock (s_tableRows)
        {
            s_tableRows[fault] = line;
            foreach (var name in s_faults)
            {
                if (s_tableRows.TryGetValue(name, out var known)) table.AppendLine(known);
            }
        }
        File.WriteAllText(Path.Combine(AppContext.BaseDirectory, "fault-table.txt"), table.ToString());
    }

    // The download folder on a tmpfs too small for the new files.
    private static string FullDisk(Row row)
    {
        var dl = row.Fx.DownloadPath;
        LoadGlobal.Release();
        var saved = Directory.GetFiles(dl, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dl, f), File.ReadAllBytes);
        Directory.Delete(dl, true);
        Directory.CreateDirectory(dl);
        Sh($"mount -t tmpfs -o size=400k tmpfs '{dl}'");
        foreach (var (rel, bytes) in saved)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dl, rel))!);
            File.WriteAllBytes(Path.Combine(dl, rel), bytes);
        }
        row.Fx.StartFileManager();
        var (state, info) = row.Fx.Drive(row.Manager.CheckUpdateAsync(row.Fx.Config(2)));
        if (state == UpdateInfo.State.Error) return "check Error " + row.Manager.GetErrorCode();
        var final = row.Fx.Run(row.Manager, info!)[^1];
        Assert.Equal(UpdateResult.Error, final.Result);
        return "Error " + final.Code;
    }

    private static long RecoverAfterDiskFull(Row row)
    {
        Sh($"mount -o remount,size=8m '{row.Fx.DownloadPath}'");
        return Recover(row);
    }

    private static void Unmount(Row row)
    {
        if (File.ReadAllText("/proc/mounts").Contains(" " + row.Fx.DownloadPath + " ", StringComparison.Ordinal))
        {
            LoadGlobal.Release();
            Sh($"umount -l '{row.Fx.DownloadPath}'");
        }
    }

    private static void Sh(string command)
    {
        using var process = Process.Start(new ProcessStartInfo("sh", ["-c", command]) { RedirectStandardError = true })!;
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(30_000), command + ": did not end");
        Assert.True(process.ExitCode == 0, command + ": " + error);
    }

    // A child process runs the update and is killed with SIGKILL part way through. Each kill point is held
    // open for it (a body that stalls part way, a commit that stops after some moves), so no poll can miss it.
    private static string KillChild(Row row, bool midCommit, out long written)
    {
        const int MovesBeforeKill = 100;
        written = -1;
        var fx = row.Fx;
        var staging = fx.StagingOf("default");
        var signal = Path.Combine(fx.World.Folder.Path, "commit-paused");
        if (midCommit)
        {
            // More staged files than the commit moves before it stops.
            for (var i = 0; i < 300; i++) row.V2[$"many/f{i:D3}.bin"] = LoopbackContent.Bytes(2_000, 100 + i);
            fx.Publish(2, row.V2);
        }
        else fx.Server.Faults.Set("2/files/" + Big, FaultKind.Stall, afterBytes: 250_000);
        string[] args = [Path.Combine(AppContext.BaseDirectory, "Update.Tests.dll"), "--update-child", AppEnvironment.PersistentDataPath,
            AppEnvironment.StreamingAssetsPath, fx.Server.Url, "2", midCommit ? "0" : "400000"];
        if (midCommit) args = [.. args, MovesBeforeKill.ToString(System.Globalization.CultureInfo.InvariantCulture), signal];
        var start = new ProcessStartInfo("dotnet", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var child = Process.Start(start)!;
        var killedAt = "never";
        bool AtKillPoint() => midCommit ? File.Exists(signal) : FileHelper.GetFileSize(Path.Combine(staging, Big)) > 150_000;
        try
        {
            Eventually(() => child.HasExited || AtKillPoint(), TimeSpan.FromSeconds(60), midCommit ? "the child's commit pausing" : "the child staging part of " + Big);
            if (!child.HasExited)
            {
                written = BytesWritten(child.Id);
                child.Kill();
                if (midCommit)
                {
                    var moved = Directory.GetFiles(Path.Combine(fx.DownloadPath, "many")).Length;
                    Assert.InRange(moved, 1, 299);
                    killedAt = $"{moved}/300 moved";
                }
                else killedAt = "staged " + Big + " partly";
            }
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
        child.WaitForExit();
        // The signal is the test's, not the updater's: it must not count as something the update left behind.
        File.Delete(signal);
        Assert.NotEqual("never", killedAt);
        return "killed (" + killedAt + ")";
    }
}
