namespace Delve.Scripting.Runtime;

/// <summary>Resolves script names to files inside an ordered list of folders.</summary>
/// <remarks>
/// Script names come from scripts, and scripts arrive with downloaded content, so a name may never
/// reach outside the folder it is looked up in.
/// </remarks>
internal sealed class LuaScriptFolders(IReadOnlyList<string> folders)
{
    private readonly string[] _folders = folders.Select(f => Path.GetFullPath(f)).ToArray();

    public IReadOnlyList<string> Folders => _folders;

    /// <summary>The first existing file for <paramref name="scriptName"/>, or null.</summary>
    /// <exception cref="ArgumentException">The name is empty, rooted or climbs out of its folder.</exception>
    public string? Find(string scriptName)
    {
        var relative = CheckName(scriptName);
        foreach (var folder in _folders)
        {
            if (!Directory.Exists(folder)) continue;
            var path = Path.GetFullPath(Path.Combine(folder, relative));
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The file name of a module given to <c>require</c> ("a.b" is "a/b.lua").</summary>
    public static string ModuleFileName(string moduleName) => moduleName.Replace('.', '/') + ".lua";

    private static string CheckName(string scriptName)
    {
        ArgumentException.ThrowIfNullOrEmpty(scriptName);
        var relative = scriptName.Replace('\\', '/');
        if (relative.StartsWith('/') || Path.IsPathRooted(relative) || relative.Split('/').Any(part => part is ".." or ""))
            throw new ArgumentException($"Lua script name '{scriptName}' must be a relative path inside its folder", nameof(scriptName));
        return relative;
    }
}
