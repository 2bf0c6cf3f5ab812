/*
 * Loads a second copy of three assemblies into its own load context, so that a test can see a
 * runtime start with fresh static state. The caller passes ordinary options; the copy is driven by
 * reflection and hands back plain strings. Dispose unloads the context, so the result must not
 * hold on to anything from it.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.Loader;
using Delve.Scripting.Runtime;

namespace Scripting.Tests.Bindings;

/// <summary>Private copies of the engine, Framework and scripting assemblies, whose static caches are untouched, as in a fresh process.</summary>
internal sealed class FreshScriptingCopy : IDisposable
{
    private static readonly string[] s_private = ["Delve.Engine", "Framework", "Delve.Scripting"];
    private readonly Context _context = new();

    /// <summary>The layer table of a runtime started in the copy with the given options.</summary>
    public IReadOnlyCollection<string> LayerTableOfNewRuntime(LuaRuntimeOptions options)
    {
        var scripting = _context.LoadFromAssemblyName(new AssemblyName("Delve.Scripting"));
        var optionsType = scripting.GetType(typeof(LuaRuntimeOptions).FullName!, throwOnError: true)!;
        // Types in the copy differ from the test's types of the same name, so the caller's options
        // object cannot be passed in. ScriptFolders is the only setting carried over; the others
        // keep their defaults.
        var copyOptions = Activator.CreateInstance(optionsType)!;
        optionsType.GetProperty(nameof(LuaRuntimeOptions.ScriptFolders))!.SetValue(copyOptions, options.ScriptFolders);

        var runtimeType = scripting.GetType(typeof(LuaRuntime).FullName!, throwOnError: true)!;
        // This cast works because IDisposable comes from the shared runtime library, not from a
        // copied assembly.
        using var runtime = (IDisposable)Activator.CreateInstance(runtimeType, copyOptions)!;
        var table = (IEnumerable)runtimeType.GetProperty(nameof(LuaRuntime.LayerTable))!.GetValue(runtime)!;
        // ToArray makes the strings now, while the runtime is still open, and leaves no object of
        // the copy in the result.
        return table.Cast<object>().Select(entry => entry.ToString()!).ToArray();
    }

    public void Dispose() => _context.Unload();

    private sealed class Context() : AssemblyLoadContext(isCollectible: true)
    {
        /// <summary>
        /// Returning null hands the other names to the default context, so those assemblies and
        /// their static state are shared with the test process.
        /// </summary>
        protected override Assembly? Load(AssemblyName name) =>
            Array.IndexOf(s_private, name.Name) >= 0
                ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"))
                : null;
    }
}
