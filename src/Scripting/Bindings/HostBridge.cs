using Delve.Scripting.Runtime;
using Framework.Events;
using Framework.Lua;
using Framework.Platform;
using KeraLua;

namespace Delve.Scripting.Bindings;

/// <summary>
/// Every .NET function that Lua code of a runtime can reach, each a <see cref="HostFunction"/> taking plain Lua
/// values. Each checks its own arguments and reports what failed as a status; the set-up scripts wrap them and raise
/// the failures as Lua errors.
/// </summary>
internal sealed class HostBridge
{
    /// <summary>The registry field that holds the one metatable of host values (set by the member guard).</summary>
    public const string HostValueMetatable = "delve.hostvalues";

    private readonly LuaRuntime _runtime;
    private readonly HostValues _values = new();
    private readonly List<HostFunction> _functions = [];

    public HostBridge(LuaRuntime runtime)
    {
        _runtime = runtime;
        Add("print", Print);
        Add("find", Find);
        Add("layerToName", LayerToName);
        Add("nameToLayer", NameToLayer);
        Add("getMask", GetMask);
        Add("synchronize", s => { GLayerMask.Synchronize(); return HostFunction.Ok(s, null); });
        Add("getPatchError", s => HostFunction.Ok(s, ToolHotfixDLL.GetIsPatchDLLError()));
        Add("clearPatchError", s => { ToolHotfixDLL.ClearPatchDLLError(); return HostFunction.Ok(s, null); });
        Add("setPatchError", SetPatchError);
        Add("makeRegistFunction", MakeRegistFunction);
        Add("valueIndex", _values.Index);
        Add("valueInvoke", _values.Invoke);
        Add("valueText", _values.Text);
        Add("valueEquals", _values.Equal);
        // The count hook and the pcall wrappers: one plain result, never a status.
        // tick(): one check interval ran; tick(place): where the script was when its budget ran out.
        Add("tick", s => PushReason(s, s.StringAt(1) is { } place ? runtime.Limits.StoppedAt(place) : runtime.Limits.Tick()), reportsStatus: false);
        Add("stopped", s => PushReason(s, runtime.Limits.StopReasonAfter(s.StringAt(1))), reportsStatus: false);
        Add("metatableFor", MetatableFor, reportsStatus: false);
    }

    public IReadOnlyList<HostFunction> Functions => _functions;

    private void Add(string name, Func<LuaStack, int> body, bool reportsStatus = true) =>
        _functions.Add(new HostFunction(_runtime, name, body, reportsStatus));

    private static int Print(LuaStack s)
    {
        LuaRuntime.Print(s.StringAt(1) ?? "");
        return HostFunction.Ok(s, null);
    }

    // true, compiled module | true, the "no file" line for Lua's message | false, why the module could not load.
    private int Find(LuaStack s)
    {
        if (s.StringAt(1) is not { } name) return HostFunction.Refuse(s, "module names are strings");
        s.Reserve(2);
        s.Thread.PushBoolean(true);
        var failure = _runtime.FindModule(name, s.Thread);
        if (failure is null) return 2;
        s.Thread.Pop(1);
        return failure.StartsWith('\n') ? HostFunction.Ok(s, failure) : HostFunction.Refuse(s, failure);
    }

    private static int LayerToName(LuaStack s) =>
        s.IntegerAt(1) is { } layer and >= int.MinValue and <= int.MaxValue
            ? HostFunction.Ok(s, GLayerMask.LayerToName((int)layer))
            : Wrong(s, 1, "GLayerMask.LayerToName takes a layer number");

    private static int NameToLayer(LuaStack s) =>
        s.StringAt(1) is { } name ? HostFunction.Ok(s, GLayerMask.NameToLayer(name)) : Wrong(s, 1, "GLayerMask.NameToLayer takes a layer name (a string)");

    private static int GetMask(LuaStack s)
    {
        var names = new string[s.Count];
        for (var i = 0; i < names.Length; i++)
        {
            if (s.StringAt(i + 1) is not { } name) return Wrong(s, i + 1, "GLayerMask.GetMask takes layer names (strings)");
            names[i] = name;
        }
        return HostFunction.Ok(s, GLayerMask.GetMask(names));
    }

    private static int SetPatchError(LuaStack s)
    {
        if (s.TypeAt(1) != LuaType.Boolean) return Wrong(s, 1, "ToolHotfixDLL.PatchDLLLoadError takes a boolean");
        ToolHotfixDLL.PatchDLLLoadError = s.Thread.ToBoolean(1);
        return HostFunction.Ok(s, null);
    }

    private int MakeRegistFunction(LuaStack s)
    {
        if (s.TypeAt(1) != LuaType.Function || s.ObjectAt(1) is not NLua.LuaFunction function)
            return Wrong(s, 1, "RegistFunction needs a function");
        RegistFunction callback = new ScriptCallback(_runtime, function).Invoke;
        return HostFunction.Ok(s, callback);
    }

    // A refused argument: the message says what the script passed instead, as Lua's type() names it.
    private static int Wrong(LuaStack s, int index, string expected) =>
        HostFunction.Refuse(s, expected + ", got " + s.Thread.TypeName(index));

    private static int PushReason(LuaStack s, string? reason)
    {
        s.Push(reason);
        return 1;
    }

    // The registry's __index. The binding library looks up the metatable for a type of host value by the type's
    // assembly-qualified name before it makes one of its own; answering with ours means every host value, of any
    // type, carries the guarded metatable from its first push on.
    private static int MetatableFor(LuaStack s)
    {
        if (s.StringAt(2) is not { } key || !key.Contains(", Version=", StringComparison.Ordinal)) return 0;
        var lua = s.Thread;
        s.Reserve(4);
        lua.PushString(HostValueMetatable);
        if (lua.RawGet(LuaRegistry.Index) != LuaType.Table) return 0;
        lua.PushCopy(2);
        lua.PushCopy(-2);
        lua.RawSet(LuaRegistry.Index);
        return 1;
    }
}
