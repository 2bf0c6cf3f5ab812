using System.Reflection;
using System.Runtime.Loader;
using Delve.Engine.Modules;

namespace Game.Aot.Loading;

/// <summary>The code modules loaded in the process: the host's, then those loaded from bytes, in load order.</summary>
internal static class ProcessModules
{
    public static IEnumerable<Assembly> All() => AssemblyLoadContext.Default.Assemblies.Concat(ModuleRuntime.LoadedModules);

    /// <summary>The first module of the process with exactly this simple name, or null.</summary>
    public static Assembly? FindBySimpleName(string name) =>
        All().FirstOrDefault(a => string.Equals(a.GetName().Name, name, StringComparison.Ordinal));

    /// <summary>
    /// The module's types. A module whose types cannot all be resolved answers the ones that can, so one broken
    /// type does not hide the rest (or crash a lookup); <paramref name="error"/> then says what failed.
    /// </summary>
    public static Type[] TypesOf(Assembly module, out string? error)
    {
        error = null;
        try
        {
            return module.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            error = ex.LoaderExceptions.FirstOrDefault(e => e is not null)?.Message ?? ex.Message;
            return ex.Types.Where(t => t is not null).ToArray()!;
        }
    }
}
