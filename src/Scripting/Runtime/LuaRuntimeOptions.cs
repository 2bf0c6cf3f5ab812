using Delve.Engine.Platform;
using Framework.Lua;

namespace Delve.Scripting.Runtime;

/// <summary>Where a <see cref="LuaRuntime"/> finds its scripts and how it names their chunks.</summary>
public sealed class LuaRuntimeOptions
{
    /// <summary>The folders searched for scripts, first match wins; folders that do not exist are skipped.</summary>
    public IReadOnlyList<string> ScriptFolders { get; init; } = [];

    /// <summary>The platform folder name, shown to scripts as <c>LuaConst.osDir</c> reads it.</summary>
    public string PlatformFolder { get; init; } = "";

    /// <summary>Chunks are named by the script's full path (for a debugger) instead of its name.</summary>
    public bool NameChunksByFullPath { get; init; }

    /// <summary>
    /// The folder configuration of <see cref="LuaConst"/>: the downloaded scripts in
    /// <see cref="LuaConst.luaResDir"/> first, then the copy packaged in the streaming assets ("Lua").
    /// </summary>
    public static LuaRuntimeOptions FromLuaConst() => new()
    {
        ScriptFolders = [LuaConst.luaResDir, PackagedScriptFolder],
        PlatformFolder = LuaConst.osDir,
        NameChunksByFullPath = LuaConst.openLuaDebugger,
    };

    /// <summary>The folder of the scripts packaged with the application.</summary>
    public static string PackagedScriptFolder => AppEnvironment.StreamingAssetsPath.TrimEnd('/', '\\') + "/Lua";
}
