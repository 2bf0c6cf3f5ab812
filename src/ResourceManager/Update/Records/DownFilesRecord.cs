namespace ResourceManager;

/// <summary>
/// The MD5 and size of every file in the download folder, so that the device's file list need not hash
/// unchanged files again.
/// </summary>
public static class DownFilesRecord
{
    public const string FILENAME = "_down_files_md5.record";

    public sealed class ItemList
    {
        public List<Item> items = [];
    }

    public sealed class Item : SerializeHelper.IListToMap<string>
    {
        /// <summary>Path relative to the download folder; the key.</summary>
        public string f = null!;
        /// <summary>Lowercase hexadecimal MD5.</summary>
        public string h = null!;
        /// <summary>Size in bytes.</summary>
        public long s;
        /// <summary>The file's creation-time value in ticks, taken from its full path.</summary>
        public long t;

        public string GetKey() => f;
    }

    public static Dictionary<string, Item> LoadFile(string downloadPath)
    {
        var list = FileBackup.LoadFile<ItemList>(Path.Combine(downloadPath, FILENAME));
        var map = new Dictionary<string, Item>(StringComparer.Ordinal);
        if (list?.items is null) return map;
        foreach (var item in list.items)
        {
            if (item?.f is not null) map[item.f] = item;
        }
        return map;
    }

    public static void SaveFile(string downloadPath, Dictionary<string, Item> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        FileBackup.SaveFile(Path.Combine(downloadPath, FILENAME), new ItemList { items = [.. map.Values] });
    }

    // The full path, not the relative one: a relative path would resolve against the working folder, and a
    // file replaced outside the updater must be hashed again.
    internal static long CreateTick(string fullPath) => FileHelper.GetFileCreateTick(fullPath);

    /// <summary>The MD5 list of the download folder; hashes only files whose creation tick the record does not know.</summary>
    public static Dictionary<string, Item> GetDlFileMd5(string downloadPath)
    {
        var record = LoadFile(downloadPath);
        var result = new Dictionary<string, Item>(StringComparer.Ordinal);
        var files = FileHelper.DirGetAllFiles(downloadPath, recursive: true);
        if (files is null) return result;
        var cut = FileHelper.GetPathLength(FileHelper.FixPath(downloadPath));
        var changed = false;
        foreach (var full in files)
        {
            var relative = full[cut..];
            var tick = CreateTick(full);
            if (record.TryGetValue(relative, out var known) && known.t == tick && new FileInfo(full).Length == known.s)
            {
                result[relative] = known;
                continue;
            }
            var hash = FileHelper.GetFileHash(full, out var size);
            result[relative] = new Item { f = relative, h = hash, s = size, t = tick };
            changed = true;
        }
        if (changed || result.Count != record.Count) SaveFile(downloadPath, result);
        return result;
    }

    /// <summary>
    /// The device's file list: the packaged version list overlaid with the MD5 and size of every
    /// downloaded file. The hashing runs on a thread-pool thread.
    /// </summary>
    public static async Task<Dictionary<string, VersionFile.Item>> GetAllFileMd5(string downloadPath)
    {
        var inApp = DownloadHelper.LoadVersionInApp();
        return await Task.Run(() =>
        {
            var map = VersionFile.GetMap(inApp);
            foreach (var (path, item) in GetDlFileMd5(downloadPath))
            {
                if (map.TryGetValue(path, out var entry))
                {
                    // A copy: the packaged list's items must not change under its other readers.
                    map[path] = new VersionFile.Item { f = entry.f, h = item.h, s = item.s, i = entry.i };
                }
                else
                {
                    map[path] = new VersionFile.Item { f = item.f, h = item.h, s = item.s };
                }
            }
            return map;
        }).ConfigureAwait(true);
    }
}
