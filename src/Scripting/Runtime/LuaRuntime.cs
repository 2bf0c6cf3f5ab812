using System.Text;
using Delve.Engine.Diagnostics;
using Delve.Scripting.Bindings;
using Framework.Lua;
using KeraLua;
using NLua.Exceptions;
using Lua = NLua.Lua;
using LuaFunction = NLua.LuaFunction;

namespace Delve.Scripting.Runtime;

/// <summary>
/// One embedded Lua 5.4 state with the system's bindings: loads scripts from the configured folders,
/// answers <c>require</c> from the same folders, and routes <c>print</c> to the engine log with the tag "[Lua] ".
/// </summary>
/// <remarks>
/// Main thread only: the Lua state is not thread-safe. Script errors surface as
/// <see cref="LuaScriptException"/> to the caller of the call that ran the script. Every call from the host into
/// Lua (<see cref="DoString"/>, <see cref="DoFile"/>, <see cref="Call"/>, script callbacks) has an instruction budget
/// and runs under the state's memory limit (<see cref="LuaRuntimeOptions"/>); a call that reaches either ends with
/// an error and one error line in the engine log, and the runtime stays usable.
/// </remarks>
public sealed class LuaRuntime : IDisposable
{
    private const string LogTag = "[Lua] ";
    private const char BinaryChunkMark = '\x1b';
    private const int AllResults = -1;

    private readonly Lua _lua;
    private readonly LuaMemoryLimit _memory;
    private readonly CallLimits _limits;
    private readonly HostBridge _bridge;
    private readonly LuaScriptFolders _folders;
    private readonly bool _nameChunksByFullPath;
    private readonly Dictionary<string, int> _layers = new(StringComparer.Ordinal);
    private int _callDepth;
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
            _memory = new LuaMemoryLimit(_lua.State, options.MemoryLimit);
            _limits = new CallLimits(options.InstructionBudget, options.MemoryLimit);
            _bridge = new HostBridge(this);
            LuaBindings.Install(this, _lua, _bridge);
        }
        catch
        {
            _lua.Dispose();
            _memory?.Dispose();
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

    /// <summary>A global of the Lua state, read and written as it is (metatables of the globals are not asked).</summary>
    public object? this[string name]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(name);
            var state = State.State;
            Reserve(state, 2);
            state.PushGlobalTable();
            state.PushString(name);
            state.RawGet(-2);
            var value = _lua.Pop();
            state.Pop(1);
            return value;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(name);
            var state = State.State;
            Reserve(state, 3);
            state.PushGlobalTable();
            state.PushString(name);
            _lua.Push(value);
            state.RawSet(-3);
            state.Pop(1);
        }
    }

    /// <summary>Runs a script file from the script folders and returns what its chunk returned.</summary>
    /// <exception cref="LuaScriptNotFoundException">No folder holds the script.</exception>
    /// <exception cref="ArgumentException">The name is not a relative path inside a folder.</exception>
    /// <exception cref="LuaScriptException">The script failed to compile, raised an error or reached a limit.</exception>
    public object[] DoFile(string scriptName)
    {
        using var chunk = LoadFile(scriptName);
        return Call(chunk);
    }

    /// <summary>Runs Lua source text and returns what the chunk returned.</summary>
    /// <exception cref="LuaScriptException">The text failed to compile (a precompiled chunk is refused), raised an error or reached a limit.</exception>
    public object[] DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        if (chunk.StartsWith(BinaryChunkMark)) throw PrecompiledChunk(chunkName);
        using var function = Compile(Encoding.UTF8.GetBytes(chunk), chunkName);
        return Call(function);
    }

    /// <summary>A global function, or null when the global is not a function.</summary>
    public LuaFunction? GetFunction(string name) => this[name] as LuaFunction;

    /// <summary>Compiles a script file from the script folders without running it; run it with <see cref="Call"/>.</summary>
    /// <exception cref="LuaScriptNotFoundException">No folder holds the script.</exception>
    /// <exception cref="LuaScriptException">The script failed to compile or is a precompiled chunk.</exception>
    public LuaFunction LoadFile(string scriptName)
    {
        var (path, bytes) = _folders.Find(scriptName) ?? throw new LuaScriptNotFoundException(scriptName, _folders.Folders);
        var (source, chunkName) = Source(scriptName, path, bytes);
        return Compile(source, chunkName);
    }

    /// <summary>
    /// Calls a function of this runtime and returns its results. A call made while no other call of this runtime
    /// runs gets the full instruction budget; a call made from inside one (a script callback a script set off)
    /// shares the budget of the call it runs in.
    /// </summary>
    /// <exception cref="LuaScriptException">The function raised an error or the call reached a limit.</exception>
    public object[] Call(LuaFunction function, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(function);
        ArgumentNullException.ThrowIfNull(args);
        var state = State.State;
        var top = state.GetTop();
        Reserve(state, args.Length + 3);
        try
        {
            // A copy stays below the call, to name the script in a limit's error line.
            _lua.Push(function);
            state.PushCopy(-1);
            foreach (var arg in args) _lua.Push(arg);
        }
        catch
        {
            state.SetTop(top);
            throw;
        }

        var outermost = _callDepth == 0;
        if (outermost) _limits.Begin();
        _callDepth++;
        var mode = _memory.EnterLua();
        LuaStatus status;
        try
        {
            status = state.PCall(args.Length, AllResults, 0);
        }
        finally
        {
            _memory.Restore(mode);
            _callDepth--;
        }

        try
        {
            string? failure = null;
            if (status != LuaStatus.OK)
            {
                failure = status == LuaStatus.ErrMem ? CallLimits.MemoryError : ErrorText(state);
                // Seen by the calls this one runs inside too: their scripts may not catch it either.
                _limits.StopReasonAfter(failure);
            }
            var stop = outermost ? _limits.End() : null;
            if (stop is not null)
            {
                var script = SourceOf(state, top + 1);
                Log.Error(LogTag + script + ": " + stop);
                // What the stopped call left unreachable goes now, so the next call finds the memory free.
                state.SetTop(top);
                if (stop == _limits.MemoryStop) state.GarbageCollector(LuaGC.Collect, 0);
                throw new LuaScriptException(stop, script);
            }
            if (failure is not null) throw new LuaScriptException(failure, "");

            var results = new object[state.GetTop() - top - 1];
            for (var i = results.Length - 1; i >= 0; i--) results[i] = _lua.Pop();
            return results;
        }
        finally
        {
            state.SetTop(top);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _lua.Dispose();
        // Closing the state freed its memory through the limit's allocator; only now may its counters go.
        _memory.Dispose();
    }

    internal Lua State
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _lua;
        }
    }

    /// <summary>The binding library's interpreter, which converts values on the main thread's stack.</summary>
    internal Lua Library => _lua;

    internal KeraLua.Lua MainState => _lua.State;

    internal LuaMemoryLimit Memory => _memory;

    internal CallLimits Limits => _limits;

    /// <summary>
    /// The <c>require</c> searcher: pushes the compiled module onto <paramref name="thread"/> and returns null; or, when
    /// no folder has it, returns the line Lua adds to its "module not found" error (it begins with a line break); or
    /// returns the reason the module could not be loaded.
    /// </summary>
    internal string? FindModule(string moduleName, KeraLua.Lua thread)
    {
        try
        {
            var fileName = LuaScriptFolders.ModuleFileName(moduleName);
            if (_folders.Find(fileName) is not var (path, bytes)) return "\n\tno file '" + fileName + "' in " + string.Join(", ", _folders.Folders);
            var (source, chunkName) = Source(fileName, path, bytes);
            return Load(thread, source, chunkName) is { } error ? $"error loading module '{moduleName}': {error}" : null;
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException or LuaException)
        {
            return $"error loading module '{moduleName}': {ex.Message}";
        }
    }

    internal static void Print(string text) => Log.Info(LogTag + text);

    // The bytes Lua compiles and the chunk's name; a precompiled chunk is refused.
    private (byte[] Source, string ChunkName) Source(string scriptName, string path, byte[] bytes)
    {
        // load() reads a byte-order mark as code; editors put one in front of UTF-8 files.
        var start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        var chunkName = "@" + (_nameChunksByFullPath ? path.Replace('\\', '/') : scriptName.Replace('\\', '/'));
        // A chunk that starts with the escape byte is bytecode; loading in text mode refuses it too, but this names why.
        if (bytes.Length > start && bytes[start] == BinaryChunkMark) throw PrecompiledChunk(chunkName);
        return (start == 0 ? bytes : bytes[start..], chunkName);
    }

    private LuaFunction Compile(byte[] source, string chunkName)
    {
        var state = State.State;
        Reserve(state, 1);
        if (Load(state, source, chunkName) is { } error) throw new LuaScriptException(error, chunkName);
        return (LuaFunction)_lua.Pop();
    }

    // Compiles source text (never bytecode) onto the stack of the given thread; returns the error text or null.
    // Loading runs in protected mode inside Lua, so a syntax or memory error comes back as a status.
    private static string? Load(KeraLua.Lua thread, byte[] source, string chunkName)
    {
        if (!thread.CheckStack(1)) return "the Lua stack is full";
        if (thread.LoadBuffer(source, chunkName, "t") == LuaStatus.OK) return null;
        var error = thread.ToString(-1, false) ?? "the chunk could not be loaded";
        thread.Pop(1);
        return error;
    }

    // The error value on top of the stack as text; a value of another kind is named by its type, as lua.c does.
    private static string ErrorText(KeraLua.Lua state) => state.Type(-1) switch
    {
        LuaType.String or LuaType.Number => state.ToString(-1, false) ?? "",
        var type => $"(error object is a {state.TypeName(type)} value)",
    };

    // The short source name of the function at the index: the script a limit's error line names.
    private static string SourceOf(KeraLua.Lua state, int index)
    {
        state.PushCopy(index);
        var debug = new LuaDebug();
        return state.GetInfo(">S", ref debug) ? debug.ShortSource : "?";
    }

    private static void Reserve(KeraLua.Lua state, int count)
    {
        if (!state.CheckStack(count)) throw new LuaScriptException("the Lua stack has no room for the call", "");
    }

    private static LuaScriptException PrecompiledChunk(string chunkName) =>
        new($"{chunkName}: precompiled Lua chunks are refused; scripts load as source text only", chunkName);
}
