namespace ResourceManager;

/// <summary>One source of files for the virtual file system.</summary>
public interface IFileSystem
{
    /// <summary>A readable stream of the file, or null when this source does not hold it. The caller disposes it.</summary>
    Stream? LoadFile(string file);

    /// <summary>
    /// True, with the real file and the byte offset at which the content starts, when this source holds
    /// the file as a contiguous, uncompressed byte range of a real file.
    /// </summary>
    bool TryGetFile(string file, out string? truePath, out ulong offset);

    /// <summary>Releases the source.</summary>
    void Close();
}
