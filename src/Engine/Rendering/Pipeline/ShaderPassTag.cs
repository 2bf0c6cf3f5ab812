using System.Collections.Concurrent;

namespace Delve.Engine.Rendering;

/// <summary>The id of a shader pass tag: passes of a shader are picked by tag when extra passes draw renderers.</summary>
public readonly record struct ShaderPassTag(int Id)
{
    private static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> s_names = new();
    private static int s_next;

    /// <summary>The tag id of a name; the same name always gives the same id.</summary>
    /// <exception cref="ArgumentException">The name is null or empty.</exception>
    public static ShaderPassTag Get(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return new ShaderPassTag(s_ids.GetOrAdd(name, static n =>
        {
            var id = Interlocked.Increment(ref s_next);
            s_names[id] = n;
            return id;
        }));
    }

    /// <summary>The tag's name, or none for an id never handed out.</summary>
    public string? Name => s_names.TryGetValue(Id, out var n) ? n : null;

    public override string ToString() => Name ?? $"#{Id}";
}
