namespace Game.Aot.Loading;

/// <summary>
/// The metadata files whose registration succeeded (or was already done) in this process, with their sizes.
/// Registration lasts for the process, so both stages and every scene reload read each file once.
/// </summary>
internal static class RegisteredMetadataFiles
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, int> s_sizes = new(StringComparer.Ordinal);

    public static void Add(string path, int size)
    {
        lock (s_gate) s_sizes[Path.GetFullPath(path)] = size;
    }

    public static bool Contains(string path)
    {
        lock (s_gate) return s_sizes.ContainsKey(Path.GetFullPath(path));
    }

    /// <summary>The registered file's size in bytes; 0 when it was not registered.</summary>
    public static int SizeOf(string path)
    {
        lock (s_gate) return s_sizes.GetValueOrDefault(Path.GetFullPath(path));
    }

    /// <summary>Forgets every file (tests).</summary>
    internal static void Reset()
    {
        lock (s_gate) s_sizes.Clear();
    }
}
