using System.Reflection;
using System.Runtime.Loader;

namespace Framework.Tests.Lua;

/// <summary>
/// A private copy of the engine and Framework assemblies in their own load context, so a test sees
/// static classes before their first use, as a fresh process would.
/// </summary>
internal sealed class FreshFrameworkCopy : IDisposable
{
    private static readonly string[] s_privateAssemblies = ["Delve.Engine", "Framework"];
    private readonly Context _context = new();

    public Type Type(string fullName) =>
        _context.LoadFromAssemblyName(new AssemblyName(fullName.StartsWith("Delve.Engine.", StringComparison.Ordinal) ? "Delve.Engine" : "Framework"))
            .GetType(fullName, throwOnError: true)!;

    public void SetStatic(string typeName, string property, object? value) =>
        Type(typeName).GetProperty(property, BindingFlags.Public | BindingFlags.Static)!.SetValue(null, value);

    public object? GetField(string typeName, string field) =>
        Type(typeName).GetField(field, BindingFlags.Public | BindingFlags.Static)!.GetValue(null);

    public object? Call(string typeName, string method, params object?[] args) =>
        Type(typeName).GetMethod(method, BindingFlags.Public | BindingFlags.Static)!.Invoke(null, args);

    public void Dispose() => _context.Unload();

    private sealed class Context() : AssemblyLoadContext(isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name) =>
            Array.IndexOf(s_privateAssemblies, name.Name) >= 0
                ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"))
                : null;
    }
}
