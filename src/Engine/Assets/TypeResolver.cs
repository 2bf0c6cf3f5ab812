using System.Reflection;
using Delve.Engine.Modules;

namespace Delve.Engine.Assets;

/// <summary>Finds component and record types named in stored assets, downloadable modules first.</summary>
public static class TypeResolver
{
    /// <summary>
    /// The type with the given full name, optionally followed by ", AssemblyName"; null when no loaded assembly has it.
    /// Downloadable modules are searched before the other assemblies, so a reloaded module's types win.
    /// </summary>
    public static Type? Find(string typeName)
    {
        if (string.IsNullOrWhiteSpace(typeName)) return null;
        var comma = typeName.IndexOf(',');
        var fullName = (comma < 0 ? typeName : typeName[..comma]).Trim();
        var assemblyName = comma < 0 ? null : typeName[(comma + 1)..].Split(',')[0].Trim();

        foreach (var module in ModuleRuntime.LoadedModules)
        {
            var t = Match(module, fullName, assemblyName);
            if (t is not null) return t;
        }
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic && asm.GetName().Name is null) continue;
            var t = Match(asm, fullName, assemblyName);
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>The name written into stored assets for a type: its full name and assembly name.</summary>
    public static string NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.FullName + ", " + type.Assembly.GetName().Name;
    }

    private static Type? Match(Assembly asm, string fullName, string? assemblyName)
    {
        if (assemblyName is not null && !string.Equals(asm.GetName().Name, assemblyName, StringComparison.Ordinal)) return null;
        try
        {
            return asm.GetType(fullName, throwOnError: false);
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }
}
