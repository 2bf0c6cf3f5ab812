namespace ResourceManager;

/// <summary>The version list "_version.json": every content file of every resource group.</summary>
public class VersionFile
{
    /// <summary>The resource groups.</summary>
    public Group[]? groups;
    /// <summary>The version info this list belongs to.</summary>
    public VersionInfoFile versionInfo = new();
    /// <summary>Format generation of the list; the update check accepts only "1".</summary>
    public string pluginVersion = "1";

    /// <summary>A planned download: a whole file or a binary patch.</summary>
    public interface IDownItem
    {
        /// <summary>Name under which the download is saved in the staging folder.</summary>
        string GetFileName();
        /// <summary>Relative path of the installed file the download yields.</summary>
        string GetItemFile();
        /// <summary>Folder URL the file is fetched from, ending in "/".</summary>
        string GetUrl(string root);
        /// <summary>Expected size of the downloaded file in bytes.</summary>
        long GetSize();
        /// <summary>Expected MD5 of the downloaded file, lowercase hexadecimal.</summary>
        string GetHash();
    }

    public class Group
    {
        public List<Item> items = [];
        public string? groupName;
    }

    /// <summary>One content file.</summary>
    public class Item : IDownItem, SerializeHelper.IListToMap<string>
    {
        /// <summary>Path relative to the content root, "/"-separated; the key of the item.</summary>
        public string f = null!;
        /// <summary>MD5 of the file, 32 lowercase hexadecimal digits.</summary>
        public string h = null!;
        /// <summary>Size of the file in bytes.</summary>
        public long s;
        /// <summary>Resource version in which the file last changed; selects the server folder.</summary>
        public int i;

        public string GetFileName() => f;

        public string GetItemFile() => f;

        public string GetUrl(string root) => FileHelper.FixUrlRoot(DownloadHelper.GetFileUrl(root, i, string.Empty));

        public long GetSize() => s;

        public string GetHash() => h;

        public string GetKey() => f;
    }

    /// <summary>The first group named exactly <paramref name="name"/>; null (logged) when there is none.</summary>
    public Group? GetGroup(string? name)
    {
        if (groups is not null)
        {
            foreach (var group in groups)
            {
                if (group is not null && string.Equals(group.groupName, name, StringComparison.Ordinal)) return group;
            }
        }
        ResLog.LogError("找不到group " + name);
        return null;
    }

    /// <summary>Every item of every group keyed by <c>f</c>; the first of a repeated path wins (logged).</summary>
    public static Dictionary<string, Item> GetMap(VersionFile? version)
    {
        var map = new Dictionary<string, Item>(StringComparer.Ordinal);
        if (version?.groups is null) return map;
        foreach (var group in version.groups)
        {
            if (group?.items is null) continue;
            foreach (var item in group.items)
            {
                if (item?.f is null) continue;
                if (!map.TryAdd(item.f, item)) ResLog.LogError("VersionFile item duplicate " + item.f);
            }
        }
        return map;
    }
}
