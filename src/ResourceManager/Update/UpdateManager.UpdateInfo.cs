namespace ResourceManager;

public sealed partial class UpdateManager
{
    /// <summary>The plan of a check: what to fetch, how many bytes, and the list it was made from.</summary>
    public sealed class UpdateInfo
    {
        /// <summary>Whole files (<see cref="VersionFile.Item"/>) and binary patches (<see cref="VersionBsDiff.Item"/>).</summary>
        public List<VersionFile.IDownItem> fileList = [];
        /// <summary>Bytes still to fetch.</summary>
        public long totalSize;
        public VersionFile? serverVersion;

        public enum State
        {
            NeedUpdate = 0,
            NoNeedUpdate = 1,
            Error = 2,
        }
    }
}
