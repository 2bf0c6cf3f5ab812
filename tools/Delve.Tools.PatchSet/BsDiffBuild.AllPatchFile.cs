using ResourceManager;

namespace Delve.Tools.PatchSet;

public static partial class BsDiffBuild
{
    /// <summary>
    /// "allBsdiffFilles.json" in the archive root: every patch accepted by the latest run, so the next
    /// run can reuse patches whose file versions did not change.
    /// </summary>
    public sealed class BsdiffAllPatchFile
    {
        public const string FileName = "allBsdiffFilles.json";

        /// <summary>The accepted patches, in the order their jobs finished.</summary>
        public List<VersionBsDiff.Item> files = [];

        public void SaveFile(string archivePath) => SerializeHelper.SaveFile(Path.Combine(archivePath, FileName), this);

        /// <summary>The recorded patches keyed by their path under <paramref name="archivePath"/>; empty when there is no record.</summary>
        /// <exception cref="ArgumentException">Two entries name the same patch path.</exception>
        public static Dictionary<string, VersionBsDiff.Item> LoadMap(string archivePath)
        {
            var record = SerializeHelper.LoadFile<BsdiffAllPatchFile>(Path.Combine(archivePath, FileName));
            var map = new Dictionary<string, VersionBsDiff.Item>(StringComparer.Ordinal);
            foreach (var item in record?.files ?? [])
            {
                if (item?.f is null) continue;
                var path = item.GetSaveFile(archivePath);
                if (!map.TryAdd(path, item)) throw new ArgumentException($"{FileName} lists the patch {path} twice");
            }
            return map;
        }
    }
}
