using System.Reflection;
using System.Runtime.Loader;

namespace Delve.Scripting.Bindings;

/// <summary>Tells the member lookup of host objects which values a script may not hold.</summary>
/// <remarks>
/// From a type, an assembly or a member handle a script could reach any type of the process and call it
/// (start processes, open files), which would undo the sandbox; collections of them count the same.
/// </remarks>
internal static class ReflectionGuard
{
    public static bool IsReflective(object? value) => value is not null && IsReflectiveType(value.GetType());

    private static bool IsReflectiveType(Type type)
    {
        if (typeof(MemberInfo).IsAssignableFrom(type)
            || typeof(Assembly).IsAssignableFrom(type)
            || typeof(Module).IsAssignableFrom(type)
            || typeof(ParameterInfo).IsAssignableFrom(type)
            || typeof(AssemblyLoadContext).IsAssignableFrom(type)
            || type == typeof(AppDomain)
            || type == typeof(RuntimeTypeHandle) || type == typeof(RuntimeMethodHandle) || type == typeof(RuntimeFieldHandle))
            return true;
        var ns = type.Namespace ?? "";
        if (ns.StartsWith("System.Reflection", StringComparison.Ordinal) || ns.StartsWith("System.Runtime.Loader", StringComparison.Ordinal))
            return true;
        if (type.HasElementType && IsReflectiveType(type.GetElementType()!)) return true;
        return type.IsGenericType && type.GetGenericArguments().Any(IsReflectiveType);
    }
}
