namespace ResourceManager;

// Build-side helpers that tidy a folder of asset bundles; offered to build tools and the downloadable logic.
public static partial class FileHelper
{
    /// <summary>Copies every file and folder of the source into the target, overwriting files.</summary>
    public static void DirectoryCopy(string sourceDirectory, string targetDirectory)
    {
        CreateDirectoryIfNotExist(targetDirectory);
        if (!Directory.Exists(sourceDirectory)) return;
        foreach (var entry in Directory.EnumerateFileSystemEntries(sourceDirectory))
        {
            var target = Path.Combine(targetDirectory, Path.GetFileName(entry));
            if (Directory.Exists(entry)) DirectoryCopy(entry, target);
            else FileSafeCopyWithRetry(entry, target, overwrite: true);
        }
    }

    /// <summary>Deletes every "*.ab" file below <paramref name="path"/> that the manifest does not list, with its side files.</summary>
    public static void RemoveInvalidAB(string path, ABManifestFile? abInfo)
    {
        if (abInfo is null) return;
        if (!Directory.Exists(path)) return;
        var valid = new HashSet<string>(abInfo.GetAllAssetBundles(), StringComparer.Ordinal);
        var cut = GetPathLength(path);
        foreach (var file in Directory.GetFiles(path, "*.ab", SearchOption.AllDirectories))
        {
            var relative = FixPath(file[cut..]);
            if (valid.Contains(relative)) continue;
            FileSafeDelete(file);
            FileSafeDelete(file + ".meta");
            FileSafeDelete(file + ".manifest");
            FileSafeDelete(file + ".manifest" + ".meta");
        }
        RemoveEmptyDir(path);
    }

    /// <summary>Deletes every folder below <paramref name="path"/> that holds no file other than ".meta" files.</summary>
    public static void RemoveEmptyDir(string path)
    {
        if (!Directory.Exists(path)) return;
        foreach (var dir in Directory.GetDirectories(path, "*", SearchOption.AllDirectories))
        {
            if (!Directory.Exists(dir)) continue;
            var holdsContent = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                .Any(f => !f.EndsWith(".meta", StringComparison.Ordinal));
            if (!holdsContent) DirSafeDelete(dir);
        }
    }

    /// <summary>Deletes every file below <paramref name="path"/>; the folders stay.</summary>
    public static void RemoveMiniPackageAB(string path)
    {
        if (!Directory.Exists(path)) return;
        foreach (var file in Directory.GetFiles(path, "*", SearchOption.AllDirectories)) FileSafeDelete(file);
    }

    /// <summary>Copies the bundles the manifest lists from the source folder into the target folder.</summary>
    public static void CopyABToFolder(string sourceDirectory, string targetDirectory, ABManifestFile? mainManifest)
    {
        CreateDirectoryIfNotExist(targetDirectory);
        RemoveInvalidAB(targetDirectory, mainManifest);
        RemoveInvalidAB(sourceDirectory, mainManifest);
        DirectoryCopy(sourceDirectory, targetDirectory);
        foreach (var file in Directory.GetFiles(targetDirectory, "*.manifest", SearchOption.AllDirectories)) FileSafeDelete(file);
        FileSafeDelete(Path.Combine(targetDirectory, GetCurFolderName(sourceDirectory)));
    }
}
