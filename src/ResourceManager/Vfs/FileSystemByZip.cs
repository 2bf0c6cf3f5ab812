using Delve.Engine.Diagnostics;
using Delve.Engine.Platform;

namespace ResourceManager;

/// <summary>
/// The packaged application files read from the application package and its split packages; the packaged
/// streaming assets lie under "assets/" in each.
/// </summary>
public sealed class FileSystemByZip : IFileSystem
{
    private const string AssetsFolder = "assets/";

    /// <summary>The base package first, then the split packages in the order the platform reports them.</summary>
    public readonly List<ZipEntryIndex> m_zipFiles = [];

    /// <param name="baseApkPath">The base package; empty means the application's package.</param>
    public FileSystemByZip(string? baseApkPath)
    {
        if (string.IsNullOrEmpty(baseApkPath)) baseApkPath = AppEnvironment.PackagePath ?? AppEnvironment.DataPath;
        Log.Info("FileSystemByZip baseApkPath: " + baseApkPath);
        var basePath = Path.GetFullPath(baseApkPath);
        var anchor = Path.GetDirectoryName(basePath) ?? string.Empty;
        var packages = new List<string> { basePath };
        var splits = GetSplitSourceDirs();
        if (splits is not null) packages.AddRange(splits.Where(s => !string.IsNullOrEmpty(s)));
        foreach (var package in packages)
        {
            var path = Path.Combine(anchor, package);
            try
            {
                ResLog.Log("AssetZip file " + path);
                m_zipFiles.Add(new ZipEntryIndex(path, string.Empty));
            }
            catch (Exception ex)
            {
                ResLog.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "AssetZip.init error file={0} msg={1} StackTrace={2}!", path, ex.Message, ex.StackTrace));
            }
        }
    }

    /// <summary>The paths of the split packages beside the application package, or null when there are none.</summary>
    public static string[]? GetSplitSourceDirs()
    {
        try
        {
            var splits = AppEnvironment.SplitPackagePaths;
            return splits is { Count: > 0 } ? splits.ToArray() : null;
        }
        catch (Exception ex)
        {
            ResLog.LogError("GetSplitSourceDirs error " + ex);
            return null;
        }
    }

    public Stream? LoadFile(string file)
    {
        foreach (var zip in m_zipFiles)
        {
            var stream = zip.FindFileStream(AssetsFolder + file);
            if (stream is not null) return stream;
        }
        return null;
    }

    /// <summary>The package whose entry <see cref="LoadFile"/> reads for <paramref name="file"/>, or null when none holds it.</summary>
    public string? PackageOf(string file) => m_zipFiles.FirstOrDefault(z => z.HasEntry(AssetsFolder + file))?.filepath;

    /// <remarks>Only an entry stored without compression answers; a compressed one leaves the question to the next package.</remarks>
    public bool TryGetFile(string file, out string? truePath, out ulong offset)
    {
        foreach (var zip in m_zipFiles)
        {
            if (zip.TryGetStoredEntry(AssetsFolder + file, out offset, out _))
            {
                truePath = zip.filepath;
                return true;
            }
        }
        truePath = string.Empty;
        offset = 0;
        return false;
    }

    public void Close()
    {
        foreach (var zip in m_zipFiles) zip.Release();
        m_zipFiles.Clear();
        GC.Collect();
    }

    public override string ToString() => "package " + string.Join(", ", m_zipFiles.Select(z => z.filepath));
}
