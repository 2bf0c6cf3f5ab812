using System.Collections.Concurrent;

namespace Delve.Engine.Rendering;

/// <summary>Numeric ids of shader property names: one id per distinct name for the life of the process.</summary>
public static class ShaderProperty
{
    private static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> s_names = new();
    private static int s_next;

    /// <summary>The id of a property name; the same name always gives the same id.</summary>
    /// <exception cref="ArgumentException">The name is null or empty.</exception>
    public static int ToId(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return s_ids.GetOrAdd(name, static n =>
        {
            var id = Interlocked.Increment(ref s_next);
            s_names[id] = n;
            return id;
        });
    }

    /// <summary>The name behind an id, or null for an id never handed out.</summary>
    public static string? NameOf(int id) => s_names.TryGetValue(id, out var name) ? name : null;

    /// <summary>Id of "_BaseColor", the colour the built-in shader reads.</summary>
    public static readonly int BaseColor = ToId("_BaseColor");

    /// <summary>Id of "_Color", the older name of the colour property; the built-in shader honours it too.</summary>
    public static readonly int Color = ToId("_Color");

    /// <summary>Id of "_MainTex", the colour texture.</summary>
    public static readonly int MainTexture = ToId("_MainTex");
}
