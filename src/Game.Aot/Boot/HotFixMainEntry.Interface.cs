using System.Reflection;
using Delve.Engine.Diagnostics;
using Framework.Platform;

namespace Game.Aot.Boot;

// The programming interface for the loaded code, and the publication of the load state to it.
public sealed partial class HotFixMainEntry
{
    /// <summary>A type of the loaded modules (then of the allowed precompiled ones) by full name, or null.</summary>
    public Type? GetHotUpdateType(string fullTypeName) => FindType(fullTypeName);

    /// <summary>
    /// Calls the public static method <paramref name="methodName"/> of the type with <paramref name="args"/> (none
    /// when empty or null) and answers its result; null with a warning when the type or method is missing. Among
    /// overloads the one whose parameters accept the arguments is taken. An exception of the method reaches the caller.
    /// </summary>
    public object? InvokeHotUpdateMethod(string typeName, string methodName, object?[]? args)
    {
        var type = GetHotUpdateType(typeName);
        if (type is null)
        {
            Log.Warning(Tag + " Type not found: " + typeName);
            return null;
        }
        args ??= [];
        var method = SelectMethod(type, methodName, args);
        if (method is null)
        {
            Log.Warning(Tag + " Method not found: " + typeName + "." + methodName);
            return null;
        }
        return method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args.Length == 0 ? null : args, null);
    }

    /// <summary>The module this component loaded or reused under that name, or null.</summary>
    public Assembly? GetLoadedHotUpdateAssembly(string assemblyName) =>
        _loadedAssemblies.TryGetValue(assemblyName, out var module) ? module : null;

    /// <summary>At least one module was loaded or reused by this component.</summary>
    public bool IsHotUpdateLoaded => _loadedAssemblies.Count > 0;

    // A plain lookup by name raises an ambiguity error for overloads; pick the overload the arguments fit instead.
    private static MethodInfo? SelectMethod(Type type, string name, object?[] args)
    {
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == name).ToArray();
        if (candidates.Length <= 1) return candidates.FirstOrDefault();
        return candidates.FirstOrDefault(m => Accepts(m.GetParameters(), args, exact: true))
               ?? candidates.FirstOrDefault(m => Accepts(m.GetParameters(), args, exact: false));
    }

    private static bool Accepts(ParameterInfo[] parameters, object?[] args, bool exact)
    {
        if (parameters.Length != args.Length) return false;
        for (var i = 0; i < args.Length; i++)
        {
            var p = parameters[i].ParameterType;
            var a = args[i];
            if (a is null)
            {
                if (p.IsValueType && Nullable.GetUnderlyingType(p) is null) return false;
                continue;
            }
            if (exact ? a.GetType() != p : !p.IsInstanceOfType(a)) return false;
        }
        return true;
    }

    private void SyncDllLoadTimestamp()
    {
        var toolEngine = FindType("ToolEngine");
        var timeField = toolEngine?.GetField("DllLoadTimestampUtc", BindingFlags.Public | BindingFlags.Static);
        timeField?.SetValue(null, DllLoadTimestampUtc);

        var updateStageTime = HotfixUpdateEntry.DllLoadTimestampUtc;
        if (updateStageTime != DateTime.MinValue && updateStageTime < DllLoadTimestampUtc)
        {
            DllLoadTimestampUtc = updateStageTime;
            timeField?.SetValue(null, DllLoadTimestampUtc);
        }

        var merged = new Dictionary<string, string>(LoadedDllMd5Map, StringComparer.Ordinal);
        foreach (var (name, md5) in HotfixUpdateEntry.LoadedDllMd5Map) merged.TryAdd(name, md5);
        if (toolEngine is not null)
        {
            toolEngine.GetField("LoadedDllMd5Map", BindingFlags.Public | BindingFlags.Static)?.SetValue(null, merged);
            Log.Info($"{Tag} LoadedDllMd5Map synced to ToolEngine, count={merged.Count}");
        }
        Log.Info($"{Tag} DllLoadTimestampUtc synced: {DllLoadTimestampUtc:O}");

        var failed = PatchDLLLoadFailed || HotfixUpdateEntry.PatchDLLLoadFailed;
        ToolHotfixDLL.PatchDLLLoadError = failed;
        if (failed) Log.Warning($"{Tag} PatchDLLLoadError set to ToolHotfixDLL: {failed}");
    }
}
