using Delve.Engine.Diagnostics;
using ResourceManager;

namespace Delve.Scripting.Runtime;

/// <summary>
/// Resolves script names to script bytes inside an ordered list of folders: the downloaded folders first, then
/// the packaged ones. A downloaded file is used only when the signed download list accepts its bytes; any
/// other is refused with one logged line and the search goes on.
/// </summary>
/// <remarks>
/// Script names come from scripts, and scripts arrive with downloaded content, so a name may never reach
/// outside the folder it is looked up in. The bytes checked are the bytes handed to Lua: the file is read once.
/// </remarks>
internal sealed class LuaScriptFolders
{
    private readonly string[] _folders;
    private readonly int _downloadedCount;
    private readonly SignedDownloadList? _signedList;
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);

    public LuaScriptFolders(IReadOnlyList<string> downloaded, IReadOnlyList<string> packaged, SignedDownloadList? signedList)
    {
        _folders = [.. downloaded.Concat(packaged).Select(f => Path.GetFullPath(f))];
        _downloadedCount = downloaded.Count;
        _signedList = signedList;
    }

    public IReadOnlyList<string> Folders => _folders;

    /// <summary>The first usable file for <paramref name="scriptName"/> with its bytes, or null.</summary>
    /// <exception cref="ArgumentException">The name is empty, rooted or climbs out of its folder.</exception>
    public (string Path, byte[] Bytes)? Find(string scriptName)
    {
        var relative = CheckName(scriptName);
        for (var i = 0; i < _folders.Length; i++)
        {
            var folder = _folders[i];
            if (!Directory.Exists(folder)) continue;
            var path = Path.GetFullPath(Path.Combine(folder, relative));
            if (!File.Exists(path)) continue;
            var bytes = File.ReadAllBytes(path);
            if (i >= _downloadedCount || IsTrusted(path, bytes)) return (path, bytes);
        }
        return null;
    }

    /// <summary>The file name of a module given to <c>require</c> ("a.b" is "a/b.lua").</summary>
    public static string ModuleFileName(string moduleName) => moduleName.Replace('.', '/') + ".lua";

    private bool IsTrusted(string path, byte[] bytes)
    {
        var reason = "no signed download list was given";
        if (_signedList is not null && _signedList.Accepts(path, bytes, out reason)) return true;
        // Once per file and runtime: require() and repeated loads would otherwise repeat it.
        if (_refused.Add(path)) Log.Warning("[Lua] downloaded script refused: " + path + ", " + reason);
        return false;
    }

    private static string CheckName(string scriptName)
    {
        ArgumentException.ThrowIfNullOrEmpty(scriptName);
        var relative = scriptName.Replace('\\', '/');
        if (relative.StartsWith('/') || Path.IsPathRooted(relative) || relative.Split('/').Any(part => part is ".." or ""))
            throw new ArgumentException($"Lua script name '{scriptName}' must be a relative path inside its folder", nameof(scriptName));
        return relative;
    }
}
