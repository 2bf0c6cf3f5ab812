namespace ResourceManager;

/// <summary>A folder on disk as a file source.</summary>
public sealed class FileSystemByFolder : IFileSystem
{
    /// <summary>The folder.</summary>
    public readonly string fileRelativePath;

    public FileSystemByFolder(string fileRelativePath)
    {
        ArgumentNullException.ThrowIfNull(fileRelativePath);
        this.fileRelativePath = fileRelativePath;
    }

    /// <remarks>A rooted path or one that climbs out with ".." is refused (logged): it would leave the folder.</remarks>
    public bool TryGetFile(string file, out string? truePath, out ulong offset)
    {
        offset = 0;
        truePath = null;
        if (!SafePath.CheckRelative(file, "folder " + fileRelativePath)) return false;
        var path = Path.Combine(fileRelativePath, file);
        if (!File.Exists(path)) return false;
        truePath = path;
        return true;
    }

    /// <remarks>Others may read and write the file meanwhile.</remarks>
    public Stream? LoadFile(string file)
    {
        if (!SafePath.CheckRelative(file, "folder " + fileRelativePath)) return null;
        var path = Path.Combine(fileRelativePath, file);
        if (!File.Exists(path)) return null;
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    public void Close() { }

    public override string ToString() => "folder " + fileRelativePath;
}
