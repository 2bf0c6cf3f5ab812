namespace Delve.Desktop;

/// <summary>Host-level settings the scenes read when they are built.</summary>
internal static class HostSettings
{
    /// <summary>The content server's root URL from --content-url, or null for the default.</summary>
    public static string? ContentUrl { get; set; }
}
