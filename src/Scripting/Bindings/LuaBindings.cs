using System.Reflection;
using Delve.Scripting.Runtime;
using Framework.Events;
using Framework.Lua;
using Framework.Platform;
using NLua;

namespace Delve.Scripting.Bindings;

/// <summary>Puts the system's bindings into a new Lua state.</summary>
/// <remarks>
/// Scripts see each bound type under its global name as a plain Lua table of its public static members;
/// the type itself stays inside the set-up script. The host's class importer is removed afterwards:
/// anything else of the system (the hub, the resource manager, the updater) has no binding, and the
/// members of host objects that do reach a script hand out no reflection.
/// </remarks>
internal static class LuaBindings
{
    private const string MemberGuardResource = "Delve.Scripting.Bindings.MemberGuard.lua";
    private const string SetupResource = "Delve.Scripting.Bindings.Setup.lua";

    /// <summary>The bound types by global name.</summary>
    internal static readonly IReadOnlyList<(string Global, Type Type)> Types =
    [
        ("GLayerMask", typeof(GLayerMask)),
        ("ToolHotfixDLL", typeof(ToolHotfixDLL)),
        ("Controller", typeof(Controller)),
        .. UpdateResultEnums.Types,
    ];

    public static void Install(LuaRuntime runtime, Lua lua)
    {
        lua.NewTable("__delve");
        // The guard must be in place before the first host object is pushed.
        lua.RegisterFunction("__delve.reflective", typeof(ReflectionGuard).GetMethod(nameof(ReflectionGuard.IsReflective)));
        lua.DoString(ReadResource(MemberGuardResource), "=member guard");

        ImportTypes(lua);
        lua.RegisterFunction("__delve.print", typeof(LuaRuntime).GetMethod(nameof(LuaRuntime.Print), BindingFlags.NonPublic | BindingFlags.Static));
        lua.RegisterFunction("__delve.find", runtime, typeof(LuaRuntime).GetMethod(nameof(LuaRuntime.FindModule), BindingFlags.NonPublic | BindingFlags.Instance));
        lua.RegisterFunction("__delve.makeRegistFunction", new RegistFunctionFactory(runtime), typeof(RegistFunctionFactory).GetMethod(nameof(RegistFunctionFactory.Make)));
        lua.DoString(ReadResource(SetupResource), "=binding setup");

        // Layer names may hold dots or spaces, so the table is filled by value rather than by path.
        using var setLayer = lua.LoadString("Layer[select(1, ...)] = select(2, ...)", "=layer table");
        foreach (var (name, layer) in runtime.LayerTable) setLayer.Call(name, layer);
    }

    private static void ImportTypes(Lua lua)
    {
        foreach (var assembly in Types.Select(t => t.Type.Assembly.GetName().Name).Distinct())
            lua.DoString($"luanet.load_assembly('{assembly}')", "=binding setup");
        lua.DoString("__delve.types = {} __delve.enumNames = {}", "=binding setup");
        using var addEnumName = lua.LoadString("local names = __delve.enumNames[...] or {} __delve.enumNames[...] = names names[#names + 1] = select(2, ...)", "=binding setup");
        foreach (var (global, type) in Types)
        {
            lua.DoString($"__delve.types.{global} = luanet.import_type('{type.FullName}')", "=binding setup");
            // The importer answers nil for a type it cannot find; a script would only fail much later.
            if (lua[$"__delve.types.{global}"] is null) throw new InvalidOperationException($"The Lua binding {global} could not import {type.FullName}");
            if (type.IsEnum)
                foreach (var name in Enum.GetNames(type)) addEnumName.Call(global, name);
        }
    }

    private static string ReadResource(string name)
    {
        using var stream = typeof(LuaBindings).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The binding script {name} is missing from the assembly");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
