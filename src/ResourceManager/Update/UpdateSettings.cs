namespace ResourceManager;

/// <summary>Process-wide settings of the content updater that the host fills in at start-up.</summary>
public static class UpdateSettings
{
    /// <summary>Root URL of the content server (the host's --content-url); null when none is configured.</summary>
    public static string? ContentUrl { get; set; }
}
