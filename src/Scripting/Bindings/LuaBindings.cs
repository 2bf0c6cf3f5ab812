using System.Reflection;
using Delve.Scripting.Runtime;
using Framework.Events;
using Framework.Lua;
using Framework.Platform;
using NLua;

namespace Delve.Scripting.Bindings;

/// <summary>Puts the system's bindings into a new Lua state.</summary>
/// <remarks>
/// Scripts see each bound type under its global name with its public static members. The host's
/// class importer is removed afterwards: anything else of the system (the hub, the resource manager,
/// the updater) has no binding.
/// </remarks>
internal static class LuaBindings
{
    private const string SetupResource = "Delve.Scripting.Bindings.Setup.lua";

    /// <summary>The bound types by global name.</summary>
    internal static readonly IReadOnlyList<(string Global, Type Type)> Types =
    [
        ("GLayerMask", typeof(GLayerMask)),
        ("ToolHotfixDLL", typeof(ToolHotfixDLL)),
        // The type only, for comparisons: its methods are protected and stay out of reach.
        ("Controller", typeof(Controller)),
        .. UpdateResultEnums.Types,
    ];

    public static void Install(LuaRuntime runtime, Lua lua)
    {
        ImportTypes(lua);

        lua.NewTable("__delve");
        lua.RegisterFunction("__delve.print", typeof(LuaRuntime).GetMethod(nameof(LuaRuntime.Print), BindingFlags.NonPublic | BindingFlags.Static));
        lua.RegisterFunction("__delve.find", runtime, typeof(LuaRuntime).GetMethod(nameof(LuaRuntime.FindModule), BindingFlags.NonPublic | BindingFlags.Instance));
        lua.RegisterFunction("__delve.makeRegistFunction", new RegistFunctionFactory(runtime), typeof(RegistFunctionFactory).GetMethod(nameof(RegistFunctionFactory.Make)));
        lua.DoString(ReadSetup(), "=binding setup");

        // Layer names may hold dots or spaces, so the table is filled by value rather than by path.
        using var setLayer = lua.LoadString("Layer[select(1, ...)] = select(2, ...)", "=layer table");
        foreach (var (name, layer) in runtime.LayerTable) setLayer.Call(name, layer);
    }

    private static void ImportTypes(Lua lua)
    {
        foreach (var assembly in Types.Select(t => t.Type.Assembly.GetName().Name).Distinct())
            lua.DoString($"luanet.load_assembly('{assembly}')", "=binding setup");
        foreach (var (global, type) in Types)
        {
            lua.DoString($"{global} = luanet.import_type('{type.FullName}')", "=binding setup");
            // The importer answers nil for a type it cannot find; a script would only fail much later.
            if (lua[global] is null) throw new InvalidOperationException($"The Lua binding {global} could not import {type.FullName}");
        }
    }

    private static string ReadSetup()
    {
        using var stream = typeof(LuaBindings).Assembly.GetManifestResourceStream(SetupResource)
            ?? throw new InvalidOperationException($"The binding setup script {SetupResource} is missing from the assembly");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
