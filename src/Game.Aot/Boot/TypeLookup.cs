using System.Reflection;
using Delve.Engine.Diagnostics;
using Game.Aot.Loading;

namespace Game.Aot.Boot;

/// <summary>The two passes of the boot's type lookups: the modules a component loaded, then the allowed precompiled ones.</summary>
internal static class TypeLookup
{
    /// <summary>By full name (a top-level type by its name).</summary>
    public static Type? ByFullName(string fullTypeName, IEnumerable<Assembly> loaded, IReadOnlySet<string> allowed)
    {
        foreach (var module in loaded)
        {
            var type = module.GetType(fullTypeName, throwOnError: false);
            if (type is not null) return type;
        }
        foreach (var module in AllowedModules(allowed))
        {
            var type = module.GetType(fullTypeName, throwOnError: false);
            if (type is not null) return type;
        }
        return null;
    }

    /// <summary>By simple or full name, scanning each module's types in order.</summary>
    /// <param name="warned">Modules already reported as partly unlistable; each is reported once.</param>
    public static Type? BySimpleOrFullName(string typeName, IEnumerable<Assembly> loaded, IReadOnlySet<string> allowed, string tag, ISet<Assembly> warned)
    {
        foreach (var module in loaded)
        {
            // A module with types that cannot be resolved still offers the ones that can.
            var types = ProcessModules.TypesOf(module, out var error);
            if (error is not null && warned.Add(module)) Log.Warning($"{tag} Some types of {module.GetName().Name} cannot be loaded: {error}");
            var hit = Match(types, typeName);
            if (hit is not null) return hit;
        }
        foreach (var module in AllowedModules(allowed))
        {
            var hit = Match(ProcessModules.TypesOf(module, out _), typeName);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static Type? Match(Type[] types, string typeName) =>
        types.FirstOrDefault(t => t.Name == typeName || t.FullName == typeName);

    private static IEnumerable<Assembly> AllowedModules(IReadOnlySet<string> allowed) =>
        ProcessModules.All().Where(a => a.GetName().Name is { } n && allowed.Contains(n)).ToArray();
}
