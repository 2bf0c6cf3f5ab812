using System.Text;
using Delve.Engine.Diagnostics;
using Delve.Engine.Platform;

namespace ResourceManager;

/// <summary>
/// The process-wide virtual file system: an ordered list of sources searched front to back. Order:
/// external folder (when it existed at start), search folder, mounted packs, packaged files, separate
/// download folder (when configured).
/// </summary>
public sealed partial class FileManager : IFileManager
{
    public readonly List<IFileSystem> m_fileSystemList = [];
    /// <summary>The packaged application files: a package or a folder.</summary>
    public readonly IFileSystem m_fsStreammingAssets;
    /// <summary>The search folder.</summary>
    public readonly FileSystemByFolder m_fsExtra;
    /// <summary>The one source every pack is mounted into.</summary>
    public readonly FileSystemByArchive m_fsArchive = new();
    /// <summary>The resource group whose packs are mounted; empty means all groups.</summary>
    public readonly string? groupName;
    public ABManifest? m_abManifest;
    public Func<string, bool>? m_isAssetExist;
    /// <summary>Nothing sets or reads it.</summary>
    public static FileManager? instance;

    /// <summary>Builds the lookup order and mounts the packs; in bundle mode reads the bundle manifest.</summary>
    /// <exception cref="InvalidDataException">A listed pack is damaged.</exception>
    /// <exception cref="PackageDamagedException">A list or manifest the package holds cannot be read.</exception>
    public FileManager(LoadType loadType, ResMgr.InitConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        groupName = config.groupName;

        var usePackage = (AppEnvironment.Platform == PlatformKind.Android && !AppEnvironment.IsEditor)
            || BuildConst.DebugApkPathInEditor is not null
            || AppEnvironment.PackagePath is not null;
        if (usePackage)
        {
            Log.Info("Init ResMgr DebugApkPathInEditor: " + BuildConst.DebugApkPathInEditor);
            m_fsStreammingAssets = new FileSystemByZip(BuildConst.DebugApkPathInEditor);
        }
        else
        {
            var folder = string.IsNullOrEmpty(config.streamingAssetsPath) ? AppEnvironment.StreamingAssetsPath : config.streamingAssetsPath;
            m_fsStreammingAssets = new FileSystemByFolder(folder);
            Log.Info("Init ResMgr streamingAssetsPath: " + config.streamingAssetsPath);
        }

        var searchPath = config.fileSearchPath ?? string.Empty;
        Log.Info("Init ResMgr fileSearchPath: " + searchPath);
        m_fsExtra = new FileSystemByFolder(searchPath);
        m_fileSystemList.Add(m_fsStreammingAssets);
        m_fileSystemList.Insert(0, m_fsArchive);
        m_fileSystemList.Insert(0, m_fsExtra);

        Log.Info("Init ResMgr Exter: " + config.fileExterPath);
        if (!string.IsNullOrEmpty(config.fileExterPath) && Directory.Exists(config.fileExterPath))
        {
            m_fileSystemList.Insert(0, new FileSystemByFolder(config.fileExterPath));
            Log.Info("Init ResMgr Exter Path Success");
        }

        if (!string.IsNullOrEmpty(config.fileDownLoadPath) && !string.Equals(config.fileDownLoadPath, config.fileSearchPath, StringComparison.Ordinal))
            m_fileSystemList.Add(new FileSystemByFolder(config.fileDownLoadPath));

        AddOneArchive(m_fsStreammingAssets, BuildConst.BaseArchiveFile + BuildConst.ArchiveSuffix);
        AddAllArchive(m_fsStreammingAssets, m_fsArchive);
        AddAllArchive(m_fsExtra, null);

        if (loadType == LoadType.AssetBundle) InitABManifest(config);
    }

    public IABManifest? GetABManifest() => m_abManifest;

    public bool TryGetFile(string file, out string? truePath, out ulong offset)
    {
        foreach (var fs in m_fileSystemList)
        {
            if (fs.TryGetFile(file, out truePath, out offset)) return true;
        }
        truePath = null;
        offset = 0;
        return false;
    }

    public Stream? LoadFile(string file)
    {
        foreach (var fs in m_fileSystemList)
        {
            var stream = fs.LoadFile(file);
            if (stream is not null) return stream;
        }
        return null;
    }

    public bool IsFileExist(string file) => TryGetFile(file, out _, out _);

    /// <summary>Whether the packaged files hold <paramref name="file"/> uncompressed.</summary>
    public bool IsFileInApp(string file) => m_fsStreammingAssets.TryGetFile(file, out _, out _);

    public bool IsAssetExist(string asset) => m_isAssetExist?.Invoke(asset) ?? false;

    public void SetAssetExistFun(Func<string, bool>? fun) => m_isAssetExist = fun;

    /// <summary>The whole text (UTF-8, a byte-order mark honoured) of a file of the packaged files only; null when absent.</summary>
    public string? LoadFileInApp(string file)
    {
        using var stream = m_fsStreammingAssets.LoadFile(file);
        return stream is null ? null : ReadRecordText(stream, file);
    }

    public bool LoadFileAsync(string file, Action<string?> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        var stream = LoadFile(file);
        if (stream is null) return false;
        _ = ReadTextAsync(stream, cb);
        return true;
    }

    // The continuation resumes on the context that started the read (the main thread's dispatcher in play).
    private static async Task ReadTextAsync(Stream stream, Action<string?> cb)
    {
        string text;
        try
        {
            using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = await reader.ReadToEndAsync().ConfigureAwait(true);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return;
        }
        cb(text);
    }

    public void AddFolder(string path, bool prior)
    {
        var fs = new FileSystemByFolder(path);
        if (prior) m_fileSystemList.Insert(0, fs);
        else m_fileSystemList.Add(fs);
    }

    /// <summary>Mounts one pack that <paramref name="fs"/> holds uncompressed; false when it does not hold it.</summary>
    /// <exception cref="InvalidDataException">The pack is damaged; nothing of it is mounted.</exception>
    public bool AddOneArchive(IFileSystem fs, string archiveFile)
    {
        if (!fs.TryGetFile(archiveFile, out var truePath, out var offset)) return false;
        var stream = fs.LoadFile(archiveFile);
        if (stream is null) return false;
        using (stream) m_fsArchive.AddArchive(truePath!, offset, stream);
        Log.Info("Init FileSystemByArchive sucess! " + archiveFile);
        return true;
    }

    /// <summary>
    /// Mounts the packs that the "_version.json" of <paramref name="fs"/> lists for the configured group.
    /// A list that does not parse (a write cut short) is logged and its ".bak" copy is used instead.
    /// </summary>
    public void AddAllArchive(IFileSystem fs, IFileSystem? archiveFs)
    {
        var version = ReadVersionList(fs, BuildConst.VersionFile, out var found);
        if (!found) return;
        version ??= ReadVersionList(fs, BuildConst.VersionFile + FileBackup.BakSuffix, out _);
        if (version?.groups is null) return;
        foreach (var group in version.groups)
        {
            if (group?.items is null) continue;
            if (!string.IsNullOrEmpty(groupName) && !string.Equals(group.groupName, groupName, StringComparison.Ordinal)) continue;
            foreach (var item in group.items)
            {
                if (item?.f is null || !item.f.EndsWith(BuildConst.ArchiveSuffix, StringComparison.Ordinal)) continue;
                if (!AddOneArchive(fs, item.f) && archiveFs is not null) AddOneArchive(archiveFs, item.f);
            }
        }
    }

    /// <exception cref="PackageDamagedException">The list lies in a package and cannot be read.</exception>
    private static VersionFile? ReadVersionList(IFileSystem fs, string file, out bool found)
    {
        string text;
        using (var stream = fs.LoadFile(file))
        {
            found = stream is not null;
            if (stream is null) return null;
            try
            {
                text = ReadRecordText(stream, file);
            }
            catch (InvalidDataException ex)
            {
                PassOverUnreadableList(fs, file, ex);
                return null;
            }
        }
        try
        {
            return SerializeHelper.FromJson<VersionFile>(text);
        }
        catch (System.Text.Json.JsonException ex)
        {
            PassOverUnreadableList(fs, file, ex);
            return null;
        }
    }

    // A folder's list is passed over (its ".bak" may serve); a package is never rewritten, so a damaged list in
    // it leaves no trustworthy packaged files and the start must stop rather than go on without them.
    private static void PassOverUnreadableList(IFileSystem fs, string file, Exception ex)
    {
        if (fs is FileSystemByZip zip) throw new PackageDamagedException(zip.PackageOf(file) ?? zip.ToString(), file, ex);
        ResLog.LogError("unreadable " + file + " in " + fs + ", its packs are not mounted: " + ex.Message);
    }

    public void Release()
    {
        foreach (var fs in m_fileSystemList) fs.Close();
        m_fileSystemList.Clear();
    }
}
