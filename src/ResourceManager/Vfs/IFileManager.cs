namespace ResourceManager;

/// <summary>
/// File lookup by relative path over an ordered list of file systems. Further operations (the bundle
/// opens) are declared in other files of this interface.
/// </summary>
public partial interface IFileManager
{
    /// <summary>The bundle manifest, or null outside bundle mode or when "_ab_info.json" was missing.</summary>
    IABManifest? GetABManifest();

    /// <summary>The load logic's asset-exists test.</summary>
    bool IsAssetExist(string asset);

    /// <summary>Whether any source holds the file.</summary>
    bool IsFileExist(string file);

    /// <summary>Adds a folder source, first in the lookup order when <paramref name="prior"/>, else last.</summary>
    void AddFolder(string path, bool prior);

    /// <summary>Reads the whole file as text asynchronously and calls back on the starting thread's context.</summary>
    /// <returns>False, and no call back, when no source holds the file.</returns>
    bool LoadFileAsync(string file, Action<string?> cb);

    /// <summary>The real file and byte offset of the first source that holds the file uncompressed.</summary>
    bool TryGetFile(string file, out string? truePath, out ulong offset);

    /// <summary>A readable stream of the file from the first source that can open it, or null.</summary>
    Stream? LoadFile(string file);

    /// <summary>The whole text of a file of the packaged files only (never a downloaded copy); null when absent.</summary>
    string? LoadFileInApp(string file);

    /// <summary>Closes every source and empties the lookup list.</summary>
    void Release();
}
