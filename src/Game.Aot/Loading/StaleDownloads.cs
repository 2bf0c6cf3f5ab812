namespace Game.Aot.Loading;

/// <summary>
/// The downloaded files the overwrite-install check found older than the installed package in this process.
/// A stale copy whose deletion failed is still on disk; the loader consults this list so it never runs it.
/// </summary>
internal static class StaleDownloads
{
    private static readonly object s_gate = new();
    private static readonly HashSet<string> s_paths = new(StringComparer.Ordinal);

    public static void Mark(string path)
    {
        lock (s_gate) s_paths.Add(Path.GetFullPath(path));
    }

    public static bool IsMarked(string path)
    {
        lock (s_gate) return s_paths.Contains(Path.GetFullPath(path));
    }

    /// <summary>Forgets every mark (tests).</summary>
    internal static void Reset()
    {
        lock (s_gate) s_paths.Clear();
    }
}
