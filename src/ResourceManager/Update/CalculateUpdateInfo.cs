namespace ResourceManager;

/// <summary>The planning rule of the update check: which whole files or patches a group must fetch.</summary>
public static class CalculateUpdateInfo
{
    /// <summary>The plan of one group against the device's file list, minding the staged copies.</summary>
    /// <exception cref="ArgumentException">The group lists one path twice.</exception>
    /// <exception cref="InvalidDataException">The server list has no such group.</exception>
    public static UpdateManager.UpdateInfo Calculate(UpdateManager.UpdateConfig updateConfig, Dictionary<string, VersionFile.Item> allFilesMd5,
        VersionFile serverVersion, VersionBsDiff? patchVersion, string? resGroup, string tempPath)
    {
        ArgumentNullException.ThrowIfNull(updateConfig);
        ArgumentNullException.ThrowIfNull(allFilesMd5);
        ArgumentNullException.ThrowIfNull(serverVersion);
        var group = serverVersion.GetGroup(resGroup) ?? throw new InvalidDataException("the version list has no group " + resGroup);

        var changed = new List<VersionFile.Item>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in group.items)
        {
            if (allFilesMd5.TryGetValue(item.f, out var local) && string.Equals(local.h, item.h, StringComparison.Ordinal) && local.s == item.s) continue;
            if (updateConfig.filesFilter is not null && !updateConfig.filesFilter(item.f)) continue;
            if (!seen.Add(item.f)) throw new ArgumentException("the version list repeats the path " + item.f);
            changed.Add(item);
        }

        var info = new UpdateManager.UpdateInfo { serverVersion = serverVersion };
        var patches = SerializeHelper.ToMap<string, VersionBsDiff.Item>(patchVersion?.items);
        foreach (var item in changed)
        {
            var staged = Path.Combine(tempPath, item.f);
            var remaining = item.s;
            if (File.Exists(staged))
            {
                var size = FileHelper.GetFileSize(staged);
                // A complete copy is checked by MD5 and size when it is committed.
                if (size == item.s) continue;
                remaining = item.s - size;
            }
            if (patches.TryGetValue(item.f, out var patch) && IsUsablePatch(patch, item) && IsFileOnDevice(item.f))
            {
                remaining = patch.s;
                var stagedPatch = staged + BuildConst.BsDiffSuffix;
                if (File.Exists(stagedPatch)) remaining = patch.s - FileHelper.GetFileSize(stagedPatch);
                info.fileList.Add(patch);
            }
            else
            {
                info.fileList.Add(item);
            }
            info.totalSize += remaining;
        }
        return info;
    }

    /// <summary>The plan between two whole version lists: every changed file, as its patch when there is one.</summary>
    public static UpdateManager.UpdateInfo Calculate(VersionFile? baseVersion, VersionFile serverVersion, VersionBsDiff? patchVersion)
    {
        ArgumentNullException.ThrowIfNull(serverVersion);
        var baseMap = VersionFile.GetMap(baseVersion);
        var patches = SerializeHelper.ToMap<string, VersionBsDiff.Item>(patchVersion?.items);
        var info = new UpdateManager.UpdateInfo { serverVersion = serverVersion };
        foreach (var item in VersionFile.GetMap(serverVersion).Values)
        {
            if (baseMap.TryGetValue(item.f, out var old) && string.Equals(old.h, item.h, StringComparison.Ordinal) && old.s == item.s) continue;
            if (patches.TryGetValue(item.f, out var patch) && IsUsablePatch(patch, item))
            {
                info.fileList.Add(patch);
                info.totalSize += patch.s;
            }
            else
            {
                info.fileList.Add(item);
                info.totalSize += item.s;
            }
        }
        return info;
    }

    // The patch list is not signed: its sizes bound nothing by themselves. A patch is fetched only when it
    // is no larger than the signed whole file, so neither a patch nor its output (checked against the
    // signed size by the library) can make a download larger than the signed list allows.
    internal static bool IsUsablePatch(VersionBsDiff.Item patch, VersionFile.Item target) => patch.s >= 0 && patch.s <= target.s;

    // Whether the resource manager's lookup holds the old file (a patch needs it).
    internal static bool IsFileOnDevice(string file) => LoadGlobal.fileManager is not null && ResMgr.IsFileExist(file);
}
