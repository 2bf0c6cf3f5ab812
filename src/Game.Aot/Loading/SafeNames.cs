namespace Game.Aot.Loading;

/// <summary>Module and folder names from settings become file paths: they must stay inside their folder.</summary>
internal static class SafeNames
{
    /// <summary>False for an empty name, a rooted one (separator, drive or UNC prefix) or one with a ".." part.</summary>
    public static bool IsSafe(string? name) => ResourceManager.SafePath.IsSafeRelative(name);
}
