using System.Text;
using Delve.Engine.Diagnostics;
using Delve.Scripting.Bindings;
using Framework.Lua;
using NLua;
using NLua.Exceptions;

namespace Delve.Scripting.Runtime;

/// <summary>
/// One embedded Lua 5.4 state with the system's bindings: loads scripts from the configured folders,
/// answers <c>require</c> from the same folders, and routes <c>print</c> to the engine log with the tag "[Lua] ".
/// </summary>
/// <remarks>
/// Main thread only: the Lua state is not thread-safe. Script errors surface as
/// <see cref="LuaScriptException"/> to the caller of the call that ran the script.
/// </remarks>
public sealed class LuaRuntime : IDisposable
{
    private const string LogTag = "[Lua] ";
    private const char BinaryChunkMark = '\x1b';

    private readonly Lua _lua;
    private readonly LuaScriptFolders _folders;
    private readonly bool _nameChunksByFullPath;
    private readonly Dictionary<string, int> _layers = new(StringComparer.Ordinal);
    private bool _disposed;

    /// <summary>A runtime configured by <see cref="LuaConst"/>.</summary>
    public LuaRuntime() : this(LuaRuntimeOptions.FromLuaConst())
    {
    }

    public LuaRuntime(LuaRuntimeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _folders = new LuaScriptFolders(options.DownloadedScriptFolders, options.ScriptFolders, options.SignedList);
        _nameChunksByFullPath = options.NameChunksByFullPath;
        PlatformFolder = options.PlatformFolder;

        // The layer table holds only what the name cache holds now; it is empty unless a script or
        // the logic ran GLayerMask.Synchronize before this runtime started.
        for (var layer = 0; layer < 32; layer++)
        {
            var name = GLayerMask.LayerToName(layer);
            if (!string.IsNullOrEmpty(name)) _layers[name] = layer;
        }

        _lua = new Lua();
        try
        {
            // The binding library moves texts as ASCII unless told otherwise; scripts and their log
            // lines carry Chinese texts.
            _lua.State.Encoding = Encoding.UTF8;
            LuaBindings.Install(this, _lua);
        }
        catch
        {
            _lua.Dispose();
            throw;
        }
    }

    /// <summary>The folders searched for scripts, in order (full paths).</summary>
    public IReadOnlyList<string> ScriptFolders => _folders.Folders;

    /// <summary>The platform folder name the runtime was configured with.</summary>
    public string PlatformFolder { get; }

    /// <summary>The layer names known when the runtime started (unnamed layers left out), as scripts see them in <c>Layer</c>.</summary>
    public IReadOnlyDictionary<string, int> LayerTable => _layers;

    /// <summary>Whether <see cref="Dispose"/> ran; functions made from scripts then do nothing.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>A global of the Lua state.</summary>
    public object? this[string name]
    {
        get => State[name];
        set => State[name] = value;
    }

    /// <summary>Runs a script file from the script folders and returns what its chunk returned.</summary>
    /// <exception cref="LuaScriptNotFoundException">No folder holds the script.</exception>
    /// <exception cref="ArgumentException">The name is not a relative path inside a folder.</exception>
    /// <exception cref="LuaScriptException">The script failed to compile or raised an error.</exception>
    public object[] DoFile(string scriptName)
    {
        using var chunk = LoadFile(scriptName);
        return chunk.Call();
    }

    /// <summary>Runs Lua source text and returns what the chunk returned.</summary>
    /// <exception cref="LuaScriptException">The text failed to compile (a precompiled chunk is refused) or raised an error.</exception>
    public object[] DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        if (chunk.StartsWith(BinaryChunkMark)) throw PrecompiledChunk(chunkName);
        return State.DoString(chunk, chunkName);
    }

    /// <summary>A global function, or null when the global is not a function.</summary>
    public LuaFunction? GetFunction(string name) => State[name] as LuaFunction;

    /// <summary>Compiles a script file from the script folders without running it.</summary>
    /// <exception cref="LuaScriptNotFoundException">No folder holds the script.</exception>
    /// <exception cref="LuaScriptException">The script failed to compile or is a precompiled chunk.</exception>
    public LuaFunction LoadFile(string scriptName)
    {
        var (path, bytes) = _folders.Find(scriptName) ?? throw new LuaScriptNotFoundException(scriptName, _folders.Folders);
        return Load(scriptName, path, bytes);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _lua.Dispose();
    }

    internal Lua State
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _lua;
        }
    }

    /// <summary>
    /// The <c>require</c> searcher: the compiled module; or, when no folder has it, the line Lua adds to its
    /// "module not found" error (it begins with a line break); or any other text, the reason the module
    /// could not be loaded.
    /// </summary>
    /// <remarks>Failures come back as texts because an exception thrown into Lua loses its message.</remarks>
    internal object FindModule(string moduleName)
    {
        try
        {
            var fileName = LuaScriptFolders.ModuleFileName(moduleName);
            if (_folders.Find(fileName) is not var (path, bytes)) return "\n\tno file '" + fileName + "' in " + string.Join(", ", _folders.Folders);
            return Load(fileName, path, bytes);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException or LuaException)
        {
            return $"error loading module '{moduleName}': {ex.Message}";
        }
    }

    internal static void Print(string text) => Log.Info(LogTag + text);

    private LuaFunction Load(string scriptName, string path, byte[] bytes)
    {
        // load() reads a byte-order mark as code; editors put one in front of UTF-8 files.
        var start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        var chunkName = "@" + (_nameChunksByFullPath ? path.Replace('\\', '/') : scriptName.Replace('\\', '/'));
        // Lua takes a chunk that starts with the escape byte as bytecode, which its loader does not check.
        if (bytes.Length > start && bytes[start] == BinaryChunkMark) throw PrecompiledChunk(chunkName);
        return State.LoadString(bytes[start..], chunkName);
    }

    private static LuaScriptException PrecompiledChunk(string chunkName) =>
        new($"{chunkName}: precompiled Lua chunks are refused; scripts load as source text only", chunkName);
}
