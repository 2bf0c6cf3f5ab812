using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using Delve.Testing;

namespace Desktop.Tests.Host;

/// <summary>Whole headless runs over an application package made from the packaged sample content.</summary>
public sealed class PackageStartTests : IDisposable
{
    private const string FirstScene = "[MainGame] First scene loaded: Assets/ResourcesAB/Scenes/GameStage.scene";
    private const long OneGiB = 1L << 30;

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static string PackagedStreamingAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Delve.slnx"))) continue;
            var streaming = Path.Combine(dir.FullName, "artifacts", "StreamingAssets");
            Assert.True(File.Exists(Path.Combine(streaming, "_ab_info.json")), "run ./build.sh first: " + streaming + " holds no content");
            return streaming;
        }
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The packaged files under "assets/", bundles stored so they resolve to package offsets; the entry named
    /// <paramref name="bomb"/> is replaced by 1 GiB of spaces, deflated as it is written (never held whole).
    /// </summary>
    private string MakePackage(string? bomb, string? damaged)
    {
        var source = PackagedStreamingAssets();
        var package = _dir.Combine("game.zip");
        using var zip = ZipFile.Open(package, ZipArchiveMode.Create);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file).Replace('\\', '/');
            if (relative == bomb || relative == damaged) continue;
            var level = relative.EndsWith(".ab", StringComparison.Ordinal) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            zip.CreateEntryFromFile(file, "assets/" + relative, level);
        }
        if (damaged is not null)
        {
            using var entry = zip.CreateEntry("assets/" + damaged).Open();
            entry.Write(Encoding.ASCII.GetBytes(new string('[', 100_000)));
        }
        if (bomb is not null)
        {
            using var entry = zip.CreateEntry("assets/" + bomb, CompressionLevel.Fastest).Open();
            var spaces = Encoding.ASCII.GetBytes(new string(' ', 1 << 20));
            for (long written = 0; written < OneGiB; written += spaces.Length) entry.Write(spaces);
        }
        return package;
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("_version.json", null)]
    [InlineData("_ab_info.json", null)]
    [InlineData(null, "_ab_info.json")]
    public void ZipBombOrDamagedListInThePackageEndsTheRunAtTheFatalDialogNeverHalfStarted(string? bomb, string? damaged)
    {
        var package = MakePackage(bomb, damaged);
        var log = _dir.Combine("run.log");
        var bad = bomb ?? damaged;

        // Modules come from the packaged folder, content from the package; a frame limit far beyond the host's
        // time-out: a failed run can only end in time through the quit.
        var (code, _, error) = HostProcess.Run("--headless", "--frames", bad is null ? "300" : "1000000", "--data", _dir.Combine("data"),
            "--log", log, "--streaming-assets", PackagedStreamingAssets(), "--package", package);
        var peakKiB = LargestChildPeakKiB();
        var lines = File.ReadAllLines(log);

        if (bad is null)
        {
            Assert.True(code == 0, $"exit code {code}: {error}");
            Assert.Contains(lines, l => l.Contains(FirstScene, StringComparison.Ordinal));
            return;
        }
        Assert.True(code == 1, $"exit code {code}, expected 1: {error}");
        var reason = bomb is not null ? "entry too large: " + bomb : "";
        Assert.Contains(lines, l => l.Contains("[ResourcesManager] package " + package + " cannot be mounted: its " + bad + " is unreadable: " + reason, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("[Dialog] Load Error: Failed to read the game package game.zip: its " + bad + " is damaged. Please reinstall the game. [OK]", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("[MainGame]", StringComparison.Ordinal) || l.Contains("InitABManifestAsync", StringComparison.Ordinal));
        // An upper bound: the largest of every child this test process has waited for.
        Assert.True(peakKiB < OneGiB / 1024, $"peak resident memory {peakKiB} KiB");
    }

    /// <summary>The peak resident size, in KiB, of the largest child process waited for so far.</summary>
    private static long LargestChildPeakKiB()
    {
        Assert.Equal(0, GetRusage(RusageChildren, out var usage));
        return usage.MaxRssKiB;
    }

    private const int RusageChildren = -1;

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxRssKiB;
        public long Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, out Rusage usage);
}
