using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Delve.Scripting.Runtime;

/// <summary>
/// Puts an allocator with a byte limit in front of a Lua state's own allocator. Growing past the limit is refused
/// only while Lua code runs on its own: Lua then raises its memory error inside Lua. While host code runs (a host
/// function, the binding library converting values) every allocation is served, because a refusal there would
/// raise the error across .NET frames.
/// </summary>
/// <remarks>
/// The counters live in native memory: the allocator runs for every Lua allocation and touches no managed object.
/// The block is freed only after the state is closed (closing frees through the allocator), never by a finalizer.
/// </remarks>
internal sealed unsafe class LuaMemoryLimit : IDisposable
{
    private const string LuaLibrary = "lua54";

    private AllocatorState* _state;

    public LuaMemoryLimit(KeraLua.Lua lua, long limit)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        _state = (AllocatorState*)NativeMemory.AllocZeroed((nuint)sizeof(AllocatorState));
        nint innerUserData;
        _state->Inner = lua_getallocf(lua.Handle, &innerUserData);
        _state->InnerUserData = innerUserData;
        _state->Limit = limit;
        // What the state holds already, so frees of blocks made before the swap keep the count right.
        _state->Used = (long)lua.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024 + lua.GarbageCollector(KeraLua.LuaGC.Countb, 0);
        lua_setallocf(lua.Handle, (nint)(delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint>)&Allocate, (nint)_state);
    }

    /// <summary>Lua code runs on its own from here: allocations past the limit are refused. Returns the previous mode.</summary>
    public int EnterLua()
    {
        var previous = _state->InLua;
        _state->InLua = 1;
        return previous;
    }

    /// <summary>Host code runs from here: every allocation is served. Returns the previous mode.</summary>
    public int EnterHost()
    {
        var previous = _state->InLua;
        _state->InLua = 0;
        return previous;
    }

    /// <summary>Goes back to the mode that <see cref="EnterLua"/> or <see cref="EnterHost"/> returned.</summary>
    public void Restore(int mode) => _state->InLua = mode;

    /// <summary>Frees the counters; call only after the Lua state was closed.</summary>
    public void Dispose()
    {
        if (_state == null) return;
        NativeMemory.Free(_state);
        _state = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint Allocate(nint userData, nint block, nuint oldSize, nuint newSize)
    {
        var state = (AllocatorState*)userData;
        // For a new block Lua passes the kind of object in oldSize, not a size.
        var old = block == 0 ? 0 : (long)oldSize;
        if ((long)newSize > old && state->InLua != 0 && state->Used - old + (long)newSize > state->Limit) return 0;
        var result = ((delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint>)state->Inner)(state->InnerUserData, block, oldSize, newSize);
        if (result != 0 || newSize == 0) state->Used += (long)newSize - old;
        return result;
    }

    [DllImport(LuaLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern nint lua_getallocf(nint luaState, nint* userData);

    [DllImport(LuaLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_setallocf(nint luaState, nint allocator, nint userData);

    [StructLayout(LayoutKind.Sequential)]
    private struct AllocatorState
    {
        public nint Inner;          // the state's own allocator
        public nint InnerUserData;  // its user data
        public long Used;           // bytes held now
        public long Limit;          // bytes Lua code may hold
        public int InLua;           // 1 while Lua code runs on its own
    }
}
