namespace ResourceManager;

// The facade lives in several files; this one holds its configuration record.
public static partial class ResMgr
{
    /// <summary>
    /// The resource manager's configuration. Start-up writes its defaults back into the caller's record,
    /// and every part of the manager keeps a reference to the same record.
    /// </summary>
    public sealed class InitConfig
    {
        /// <summary>Asset names are given with their file extension.</summary>
        public bool loadAssetWithSuffix;
        /// <summary>A callback added to an asset that is already loaded runs on the next frame (true) or at once.</summary>
        public bool asynLoadAlwayAsynCall = true;
        /// <summary>Seconds between an asset's count reaching zero and its unloading.</summary>
        public float freeNoUsedAssetTime = 30;
        /// <summary>In bundle mode, an object-template request counts the template's live instances.</summary>
        public bool autoUnloadPrefab = true;
        /// <summary>Prefix of every asset path inside the bundles.</summary>
        public string assetRelativePath = "Assets/ResourcesAB";
        /// <summary>External folder searched first when it exists.</summary>
        public string? fileExterPath;
        /// <summary>Folder searched before the mounted packs and the packaged files.</summary>
        public string? fileSearchPath;
        /// <summary>Download folder; a separate last source when it differs from <see cref="fileSearchPath"/>.</summary>
        public string? fileDownLoadPath;
        /// <summary>Folder of the packaged files; null or empty means the engine's streaming-assets path.</summary>
        public string? streamingAssetsPath;
        /// <summary>Resource group whose packs are mounted; empty means all groups.</summary>
        public string? groupName;
        public Debug debug = new();

        /// <summary>Debugging settings; the resource manager reads none of them.</summary>
        public sealed class Debug
        {
            public string? buildABConfigFile;
            public List<string> fileRelativePaths = [];
            public bool checkFileInAb;
            public Func<string, bool> assetNoInAbCall = static name =>
            {
                ResLog.LogError("asset not in ab " + name);
                return false;
            };
        }
    }
}
