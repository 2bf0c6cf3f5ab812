namespace ResourceManager;

/// <summary>
/// Guards relative paths that come from outside (version lists, manifests, pack indexes), and the folders
/// they are written into: such a path must never reach the disk outside the folder it is meant for.
/// </summary>
public static class SafePath
{
    /// <summary>
    /// True when <paramref name="relativePath"/> is a non-empty relative path that stays inside its folder:
    /// not rooted (no leading separator, no drive or UNC prefix) and no ".." component.
    /// </summary>
    public static bool IsSafeRelative(string? relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return false;
        if (relativePath.IndexOf('\0') >= 0) return false;
        var first = relativePath[0];
        if (first is '/' or '\\') return false;
        // "C:..." and other drive prefixes are rooted on some platforms even when they are not here.
        if (relativePath.Length >= 2 && relativePath[1] == ':') return false;
        if (Path.IsPathRooted(relativePath)) return false;
        foreach (var part in relativePath.Split('/', '\\'))
        {
            if (part == "..") return false;
        }
        return true;
    }

    /// <summary>
    /// Makes sure nothing below <paramref name="root"/> is a symbolic link, so that no write into that folder
    /// reaches outside it: a link to a folder is replaced by an empty real folder, any other link is removed
    /// (what it pointed to is left alone), each said in one warning line. The root itself may be a link (a data
    /// folder kept on another disk). Links are not followed.
    /// </summary>
    /// <returns>False (logged) when a link could not be removed: nothing may then be written below the root.</returns>
    public static bool ReplaceLinks(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        if (!Directory.Exists(root)) return true;
        var folders = new Stack<string>();
        folders.Push(root);
        try
        {
            while (folders.Count > 0)
            {
                foreach (var entry in Directory.EnumerateFileSystemEntries(folders.Pop()))
                {
                    var info = new FileInfo(entry);
                    if (info.LinkTarget is not { } target)
                    {
                        if (info.Attributes.HasFlag(FileAttributes.Directory)) folders.Push(entry);
                        continue;
                    }
                    var toFolder = Directory.Exists(entry);
                    File.Delete(entry);
                    if (toFolder) Directory.CreateDirectory(entry);
                    ResLog.LogWarning((toFolder ? "symbolic link replaced by a real folder" : "symbolic link removed")
                        + " in " + root + ", nothing is written through it: " + entry + " -> " + target);
                }
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ResLog.LogError("refused to write into " + root + ": a symbolic link in it cannot be removed (" + ex.Message + ")");
            return false;
        }
    }

    /// <summary>
    /// <see cref="IsSafeRelative"/>, logging the refusal through <see cref="ResLog.LogError"/> with what asked for it.
    /// </summary>
    public static bool CheckRelative(string? relativePath, string what)
    {
        if (IsSafeRelative(relativePath)) return true;
        ResLog.LogError("refused path outside its folder (" + what + "): " + (relativePath ?? "<null>"));
        return false;
    }
}
