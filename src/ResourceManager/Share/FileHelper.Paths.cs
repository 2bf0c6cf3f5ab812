using Delve.Engine.Platform;

namespace ResourceManager;

/// <summary>
/// Path text helpers, file facts and file operations shared by the resource manager and the updater.
/// Every path this class returns uses "/" as its separator.
/// </summary>
public static partial class FileHelper
{
    /// <summary>
    /// Index at which "Assets" begins in a full path under the application's data path
    /// (the data path's length minus 6).
    /// </summary>
    public static readonly int PathIndex = AppEnvironment.DataPath.Length - "Assets/".Length + 1;

    public static string FixPath(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        return file.Replace('\\', '/');
    }

    /// <summary>The fixed path with one trailing "/" (a folder URL).</summary>
    public static string FixUrlRoot(string url)
    {
        var fixedUrl = FixPath(url);
        return fixedUrl.EndsWith('/') ? fixedUrl : fixedUrl + "/";
    }

    /// <summary>From the last "." of the whole path to its end, dot included; "" when there is none.</summary>
    public static string GetFileExtension(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var dot = file.LastIndexOf('.');
        return dot < 0 ? string.Empty : file[dot..];
    }

    /// <summary>The text before the last "." of the whole path; the path itself when there is none.</summary>
    public static string GetFileWithoutExtension(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var dot = file.LastIndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    /// <summary>The asset name without its extension: only a "." in the last path segment starts one ("Prefab.v2/Hero" has none).</summary>
    internal static string WithoutNameExtension(string name)
    {
        var dot = name.LastIndexOf('.');
        return dot > name.LastIndexOf('/') ? name[..dot] : name;
    }

    /// <summary>The last path component, one trailing "/" ignored.</summary>
    public static string GetCurFolderName(string dir)
    {
        var path = FixPath(dir);
        if (path.EndsWith('/')) path = path[..^1];
        var slash = path.LastIndexOf('/');
        return slash < 0 ? FixPath(dir) : path[(slash + 1)..];
    }

    /// <summary>The text before the last "/" (one trailing "/" dropped first); null when there is no parent.</summary>
    public static string? GetParentFolder(string dir)
    {
        var path = FixPath(dir);
        if (path.EndsWith('/')) path = path[..^1];
        var slash = path.LastIndexOf('/');
        return slash <= 0 ? null : path[..slash];
    }

    /// <summary>How many characters to cut off the front of a full path to make it relative to this folder.</summary>
    public static int GetPathLength(string? path)
    {
        if (string.IsNullOrEmpty(path)) return 0;
        return path.EndsWith('/') || path.EndsWith('\\') ? path.Length : path.Length + 1;
    }

    /// <summary>
    /// <paramref name="file"/> (without its extension unless <paramref name="withSuffix"/>), cut after the
    /// first occurrence of <paramref name="resourcesFolder"/> when that occurs.
    /// </summary>
    public static string GetResourcesABAssetName(string? resourcesFolder, string file, bool withSuffix)
    {
        ArgumentNullException.ThrowIfNull(file);
        var name = withSuffix ? file : WithoutNameExtension(file);
        if (!string.IsNullOrEmpty(resourcesFolder))
        {
            var at = name.IndexOf(resourcesFolder, StringComparison.Ordinal);
            if (at >= 0) name = name[(at + resourcesFolder.Length)..];
        }
        return name;
    }

    public static string GetAssetPathByFullPath(string fullPath)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        return fullPath[PathIndex..];
    }
}
