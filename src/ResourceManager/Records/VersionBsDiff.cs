namespace ResourceManager;

/// <summary>The patch list "_bsdiff_version.json".</summary>
public class VersionBsDiff
{
    public List<Item> items = [];

    /// <summary>One binary patch.</summary>
    public class Item : VersionFile.IDownItem, SerializeHelper.IListToMap<string>
    {
        /// <summary>Relative path of the file the patch produces; the key of the item.</summary>
        public string f = null!;
        /// <summary>MD5 of the patch file, 32 lowercase hexadecimal digits.</summary>
        public string h = null!;
        /// <summary>Size of the patch file in bytes.</summary>
        public long s;
        /// <summary>Resource version the patch starts from.</summary>
        public int v1;
        /// <summary>Resource version the patch produces.</summary>
        public int v2;

        public string GetFileName() => f + BuildConst.BsDiffSuffix;

        public string GetItemFile() => f;

        public string GetUrl(string root) => FileHelper.FixUrlRoot(DownloadHelper.GetBsDiffUrl(root, v2, v1, string.Empty));

        public long GetSize() => s;

        public string GetHash() => h;

        public string GetKey() => f;

        /// <summary>The patch's path below a local root laid out like the server.</summary>
        public string GetSaveFile(string root) => DownloadHelper.GetBsDiffUrl(root, v2, v1, f + BuildConst.BsDiffSuffix);
    }
}
