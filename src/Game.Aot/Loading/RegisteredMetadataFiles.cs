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

    /// <summary>Whether the file was registered; then its size in bytes.</summary>
    public static bool TryGetSize(string path, out int size)
    {
        lock (s_gate) return s_sizes.TryGetValue(Path.GetFullPath(path), out size);
    }

    /// <summary>Forgets every file (tests).</summary>
    internal static void Reset()
    {
        lock (s_gate) s_sizes.Clear();
    }
}
