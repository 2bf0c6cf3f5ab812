namespace ResourceManager;

/// <summary>The bundle manifest file "_ab_info.json" as the content build writes it: one item per bundle.</summary>
public class ABManifestFile
{
    public Item[]? items;

    public class Item
    {
        /// <summary>The bundle's relative path, also its file name in the virtual file system.</summary>
        public string assetBundleName = null!;
        /// <summary>Build hash; not read by the system.</summary>
        public string? Hash;
        /// <summary>Size in bytes; not read by the system.</summary>
        public long Size;
        /// <summary>Project paths of the assets in the bundle.</summary>
        public string[]? assetNames;
        /// <summary>Bundles this bundle depends on directly.</summary>
        public string[]? depAbs;
        /// <summary>Not read by the system.</summary>
        public string[]? DependsAdd;
    }

    /// <summary>The name of every bundle, in item order.</summary>
    public string[] GetAllAssetBundles() => items is null ? [] : items.Select(i => i.assetBundleName).ToArray();
}
