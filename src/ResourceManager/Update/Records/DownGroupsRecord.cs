/*
 * Persists, in one record file inside the download folder, the version info each group was last
 * brought to. Commits and the update check write entries through UpdateGroup, and the check reads
 * them back through GetGroupVersion to compare with the server's. Nothing is cached: each call
 * loads the file into a map keyed by group, and a change rewrites the whole list.
 */
namespace ResourceManager;

/// <summary>The installed version info of each resource group.</summary>
public static class DownGroupsRecord
{
    public const string FILENAME = "_down_group_version.record";

    public sealed class ItemList
    {
        public List<Item> items = [];
    }

    public sealed class Item : SerializeHelper.IListToMap<string>
    {
        /// <summary>The group; the key.</summary>
        public string group = null!;
        public VersionInfoFile? versionInfo;

        public string GetKey() => group;
    }

    public static Dictionary<string, Item> LoadFile(string downloadPath)
    {
        var list = FileBackup.LoadFile<ItemList>(Path.Combine(downloadPath, FILENAME));
        var map = new Dictionary<string, Item>(StringComparer.Ordinal);
        // An absent list yields an empty map, so UpdateGroup can add the first entry without a
        // null test.
        if (list?.items is null) return map;
        foreach (var item in list.items)
        {
            // Entries without a key are skipped; for a repeated group the later one wins.
            if (item?.group is not null) map[item.group] = item;
        }
        return map;
    }

    public static void SaveFile(string downloadPath, Dictionary<string, Item> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        FileBackup.SaveFile(Path.Combine(downloadPath, FILENAME), new ItemList { items = [.. map.Values] });
    }

    public static void UpdateGroup(string downloadPath, string group, VersionInfoFile? versionInfo)
    {
        ArgumentNullException.ThrowIfNull(group);
        // Load, change, save: the other groups' entries survive only because they are read back
        // first.
        var map = LoadFile(downloadPath);
        map[group] = new Item { group = group, versionInfo = versionInfo };
        SaveFile(downloadPath, map);
    }

    /// <summary>The group's recorded version info; without an entry, the packaged version list's.</summary>
    /// <exception cref="InvalidOperationException">No entry and no packaged version list.</exception>
    public static VersionInfoFile? GetGroupVersion(string downloadPath, string groupName)
    {
        // An entry whose versionInfo is null returns null and does not fall back to the packaged
        // list.
        if (LoadFile(downloadPath).TryGetValue(groupName, out var item)) return item.versionInfo;
        var inApp = DownloadHelper.LoadVersionInApp()
            ?? throw new InvalidOperationException("no recorded version for group " + groupName + " and no packaged version list");
        return inApp.versionInfo;
    }
}
