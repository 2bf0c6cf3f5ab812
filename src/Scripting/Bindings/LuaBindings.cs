using Delve.Scripting.Runtime;
using Lua = NLua.Lua;

namespace Delve.Scripting.Bindings;

/// <summary>Puts the system's bindings into a new Lua state.</summary>
/// <remarks>
/// Scripts see plain Lua tables and functions over <see cref="HostBridge"/>'s host functions, and host values whose
/// metatable is the member guard's. Nothing of the binding library's own is left within their reach: its class
/// importer, its member lookup and its metamethods raise Lua errors from inside .NET frames, which ends the process
/// on Linux at the next garbage collection.
/// </remarks>
internal static class LuaBindings
{
    private const string MemberGuardResource = "Delve.Scripting.Bindings.MemberGuard.lua";
    private const string SetupResource = "Delve.Scripting.Bindings.Setup.lua";

    public static void Install(LuaRuntime runtime, Lua lua, HostBridge bridge)
    {
        var state = lua.State;
        state.NewTable();
        foreach (var function in bridge.Functions)
        {
            state.PushString(function.Name);
            state.PushCFunction(function.Entry);
            state.RawSet(-3);
        }
        // A value of a type of its own: its metatable, made by the library, shows the guard the library's marks.
        state.PushString("probe");
        lua.Push(new MetatableProbe());
        state.RawSet(-3);
        state.PushString("checkInterval");
        state.PushInteger(CallLimits.CheckInterval);
        state.RawSet(-3);
        state.PushString("hostValueMetatable");
        state.PushString(HostBridge.HostValueMetatable);
        state.RawSet(-3);
        state.SetGlobal("__delve");
        lua.DoString(ReadResource(MemberGuardResource), "=member guard");

        // The enum values, pushed after the guard, so they carry its metatable.
        state.GetGlobal("__delve");
        state.PushString("enums");
        state.NewTable();
        foreach (var (global, type) in UpdateResultEnums.Types)
        {
            state.PushString(global);
            state.NewTable();
            foreach (var name in Enum.GetNames(type))
            {
                state.PushString(name);
                lua.Push(Enum.Parse(type, name));
                state.RawSet(-3);
            }
            state.RawSet(-3);
        }
        state.RawSet(-3);
        state.Pop(1);
        lua.DoString(ReadResource(SetupResource), "=binding setup");

        // Layer names may hold dots or spaces, so the table is filled by value rather than by path.
        state.GetGlobal("Layer");
        foreach (var (name, layer) in runtime.LayerTable)
        {
            state.PushString(name);
            state.PushInteger(layer);
            state.RawSet(-3);
        }
        state.Pop(1);
    }

    private static string ReadResource(string name)
    {
        using var stream = typeof(LuaBindings).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The binding script {name} is missing from the assembly");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private sealed class MetatableProbe;
}
