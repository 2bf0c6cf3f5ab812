namespace Molvane;

internal static class ToolPath
{
    /// <summary>The absolute form of a path relative to the process's current folder, with forward slashes.</summary>
    public static string Full(string relative) => Path.GetFullPath(relative).Replace('\\', '/');
}
