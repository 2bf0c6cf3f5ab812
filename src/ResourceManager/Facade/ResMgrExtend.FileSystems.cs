namespace ResourceManager;

// Client helpers live in several files; this one holds the separate pack source.
public static partial class ResMgrExtend
{
    /// <summary>
    /// A pack found through the file manager, mounted into a file source of its own (not added to the
    /// file manager's list); null when no source holds the pack (logged) or it cannot be opened.
    /// </summary>
    /// <exception cref="InvalidDataException">The pack is damaged.</exception>
    public static IFileSystem? CreateFileSystemByArchive(string file)
    {
        var fileManager = LoadGlobal.fileManager ?? throw new InvalidOperationException("the resource manager is not initialised");
        if (!fileManager.TryGetFile(file, out var truePath, out var offset))
        {
            ResLog.LogError("CreateFileSystemByArchive Error file=" + file);
            return null;
        }
        var stream = fileManager.LoadFile(file);
        if (stream is null) return null;
        var fs = new FileSystemByArchive();
        fs.AddArchive(truePath!, offset, stream);
        return fs;
    }
}
