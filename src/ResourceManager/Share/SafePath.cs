namespace ResourceManager;

/// <summary>
/// Guards relative paths that come from outside (version lists, manifests, pack indexes): such a path
/// must never reach the disk outside the folder it is meant for.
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
    /// <see cref="IsSafeRelative"/>, logging the refusal through <see cref="ResLog.LogError"/> with what asked for it.
    /// </summary>
    public static bool CheckRelative(string? relativePath, string what)
    {
        if (IsSafeRelative(relativePath)) return true;
        ResLog.LogError("refused path outside its folder (" + what + "): " + (relativePath ?? "<null>"));
        return false;
    }
}
