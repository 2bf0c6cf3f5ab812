using Delve.Engine.Platform;
using Framework.Lua;
using ResourceManager;

namespace Delve.Scripting.Runtime;

/// <summary>Where a <see cref="LuaRuntime"/> finds its scripts, how it names their chunks and how much a call may use.</summary>
public sealed class LuaRuntimeOptions
{
    /// <summary>
    /// Folders of downloaded scripts, searched first; a file there runs only when <see cref="SignedList"/> names
    /// it with its MD5 and size. Folders that do not exist are skipped.
    /// </summary>
    public IReadOnlyList<string> DownloadedScriptFolders { get; init; } = [];

    /// <summary>The verified list of the download folder; null trusts no downloaded script.</summary>
    public SignedDownloadList? SignedList { get; init; }

    /// <summary>Folders of packaged scripts, used as they are, searched after the downloaded ones; first match wins.</summary>
    public IReadOnlyList<string> ScriptFolders { get; init; } = [];

    /// <summary>The platform folder name, shown to scripts as <c>LuaConst.osDir</c> reads it.</summary>
    public string PlatformFolder { get; init; } = "";

    /// <summary>Chunks are named by the script's full path (for a debugger) instead of its name.</summary>
    public bool NameChunksByFullPath { get; init; }

    /// <summary>The default <see cref="InstructionBudget"/>: a few seconds of script time.</summary>
    public const long DefaultInstructionBudget = 500_000_000;

    /// <summary>The default <see cref="MemoryLimit"/>: 256 MiB.</summary>
    public const long DefaultMemoryLimit = 256L * 1024 * 1024;

    /// <summary>
    /// How many Lua instructions one call from the host into Lua may run, calls it makes back into Lua included;
    /// past it the call ends with an error and one error line in the engine log.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not positive.</exception>
    public long InstructionBudget
    {
        get => _instructionBudget;
        init
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _instructionBudget = value;
        }
    }

    /// <summary>
    /// The most memory, in bytes, that the Lua state may hold while scripts run; an allocation past it ends the
    /// running call with an error and one error line in the engine log.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not positive.</exception>
    public long MemoryLimit
    {
        get => _memoryLimit;
        init
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _memoryLimit = value;
        }
    }

    private readonly long _instructionBudget = DefaultInstructionBudget;
    private readonly long _memoryLimit = DefaultMemoryLimit;

    /// <summary>
    /// The folder configuration of <see cref="LuaConst"/>: downloaded scripts in <see cref="LuaConst.luaResDir"/>
    /// and in the download folder's "Lua", trusted only as the download folder's signed list names them, then the
    /// copy packaged in the streaming assets ("Lua"). <see cref="LuaConst.luaResDir"/> lies outside the download
    /// folder, so a file there is always refused (and logged).
    /// </summary>
    public static LuaRuntimeOptions FromLuaConst()
    {
        var download = SignedDownloadList.DefaultFolder;
        return new()
        {
            DownloadedScriptFolders = [LuaConst.luaResDir, Path.Combine(download, "Lua")],
            SignedList = SignedDownloadList.Load(download, VersionListSignature.LoadPublicKeyInApp()),
            ScriptFolders = [PackagedScriptFolder],
            PlatformFolder = LuaConst.osDir,
            NameChunksByFullPath = LuaConst.openLuaDebugger,
        };
    }

    /// <summary>The folder of the scripts packaged with the application.</summary>
    public static string PackagedScriptFolder => AppEnvironment.StreamingAssetsPath.TrimEnd('/', '\\') + "/Lua";
}
