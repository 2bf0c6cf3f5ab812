using System.Globalization;
using System.Runtime.InteropServices;
using ResourceManager;

namespace Delve.Tools.PatchSet;

/// <summary>
/// Builds the binary patches from a range of source versions to a target version of an archive folder,
/// one patch list "_bsdiff_version.json" per source version, and the cumulative record of accepted patches.
/// </summary>
/// <remarks>
/// Planning runs on the caller's thread; the diffs run on thread-pool workers, up to the processor count at once.
/// </remarks>
public static partial class BsDiffBuild
{
    [DllImport(BsDiffPatch.DLLName, EntryPoint = "bsDiff", CallingConvention = CallingConvention.Cdecl)]
    private static extern int bsDiff(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string oldFile,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string newFile,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string patch);

    /// <summary>
    /// Runs the generator. With <paramref name="isAsync"/> the call returns after planning; without, it
    /// blocks until the run, <paramref name="finishCB"/> included, is done.
    /// </summary>
    /// <param name="progress">Optional: receives (finished jobs, all jobs) as diffs complete.</param>
    /// <exception cref="System.Text.Json.JsonException">A version list or the cumulative record is malformed.</exception>
    /// <exception cref="ArgumentException">The cumulative record names a patch twice.</exception>
    public static void CreateBsDiff(BuildBsDiffConfig config, Action<bool>? finishCB, bool isAsync, IProgress<(int done, int total)>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentException.ThrowIfNullOrEmpty(config.archivePath);
        var run = new PatchSetRun(config, finishCB, progress);
        run.Plan();
        run.Start(isAsync);
    }

    /// <summary>
    /// The patches worth making for one source version: files that pass the filter, whose old size lies
    /// within the configured bounds, that the target still has, and whose file version changed.
    /// </summary>
    public static List<VersionBsDiff.Item> GetModifyFiles(BuildBsDiffConfig config, Dictionary<string, VersionFile.Item> oldMap, Dictionary<string, VersionFile.Item> newMap)
    {
        var planned = new List<VersionBsDiff.Item>();
        foreach (var (f, old) in oldMap)
        {
            if (!config.filterFile(f)) continue;
            if (old.s < config.fileMinSize || old.s > config.fileMaxSize) continue;
            if (!newMap.TryGetValue(f, out var target) || old.i == target.i) continue;
            // The path names files to read and a patch to write below the archive root.
            if (!SafePath.CheckRelative(f, "BsDiffBuild")) continue;
            planned.Add(new VersionBsDiff.Item { f = f, v1 = old.i, v2 = target.i });
        }
        return planned;
    }

    /// <summary>Writes the patch from <paramref name="oldFile"/> to <paramref name="newFile"/>; false when an input is missing or the diff failed.</summary>
    public static bool Diff(string oldFile, string newFile, string patch)
    {
        if (!File.Exists(oldFile))
        {
            ResLog.LogError("BsDiffBuild Diff error,oldFile miss: " + oldFile);
            return false;
        }
        if (!File.Exists(newFile))
        {
            ResLog.LogError("BsDiffBuild Diff error，newFile miss " + newFile);
            return false;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(patch));
        if (!string.IsNullOrEmpty(dir)) FileHelper.CreateDirectoryIfNotExist(dir);
        // A failed diff must not be published: the library leaves no file then, but an older patch
        // may still lie at that path.
        var ret = bsDiff(oldFile, newFile, patch);
        if (ret == 0) return true;
        ResLog.LogError(string.Format(CultureInfo.InvariantCulture, "BsDiffBuild Diff error ret={0} file={1}", ret, newFile));
        return false;
    }

    /// <summary>Runs <see cref="Diff"/> on a thread-pool task.</summary>
    public static Task<bool> DiffAsync(string oldFile, string newFile, string patch) => Task.Run(() => Diff(oldFile, newFile, patch));

    /// <summary>Logs the size report of one source version: full update against patches plus whole files.</summary>
    public static void CaculateSize(VersionBsDiff patchFile, Dictionary<string, VersionFile.Item> newMap, Dictionary<string, VersionFile.Item> oldMap, int fromVersion, int toVersion)
    {
        var patches = new Dictionary<string, VersionBsDiff.Item>(StringComparer.Ordinal);
        foreach (var item in patchFile.items) patches.TryAdd(item.f, item);

        long full = 0, patchSize = 0, wholeSize = 0;
        int patchCount = 0, wholeCount = 0;
        foreach (var (f, target) in newMap)
        {
            if (oldMap.TryGetValue(f, out var old) && old.i == target.i) continue;
            full += target.s;
            if (patches.TryGetValue(f, out var patch))
            {
                patchCount++;
                patchSize += patch.s;
            }
            else
            {
                wholeCount++;
                wholeSize += target.s;
            }
        }
        if (full == 0) return;

        var fullMb = MB(full);
        // Below 1 MiB the truncated megabytes are 0; the bytes themselves give the saving then.
        var saving = fullMb > 0
            ? 100f - (MB(patchSize) + MB(wholeSize)) * 100f / fullMb
            : 100f - (patchSize + wholeSize) * 100f / full;
        ResLog.Log(F("=======版本补丁({0}->{1}) 优化后可节省{2}%", fromVersion, toVersion, saving.ToString("F1", CultureInfo.InvariantCulture)));
        ResLog.Log("完整更新 大小" + fullMb.ToString("F1", CultureInfo.InvariantCulture) + "m");
        ResLog.Log(F("差异更新 大小{0}m   {1}个差异文件({2}m) {3}个完整文件({4}m)",
            (MB(patchSize) + MB(wholeSize)).ToString("F1", CultureInfo.InvariantCulture), patchCount,
            MB(patchSize).ToString("F1", CultureInfo.InvariantCulture), wholeCount,
            MB(wholeSize).ToString("F1", CultureInfo.InvariantCulture)));
    }

    private static float MB(long bytes) => bytes / 1024 * (1f / 1024);

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
