namespace Delve.Scripting.Runtime;

/// <summary>No script folder holds the script asked for.</summary>
public sealed class LuaScriptNotFoundException(string scriptName, IReadOnlyList<string> folders)
    : FileNotFoundException($"Lua script '{scriptName}' not found in {string.Join(", ", folders)}", scriptName)
{
    /// <summary>The folders that were searched, in order.</summary>
    public IReadOnlyList<string> Folders { get; } = folders;
}
