namespace ResourceManager;

/// <summary>The group configuration "group_config.json": which bundles belong to which resource group.</summary>
public class TarvexGroupConfig
{
    public const int DefaultResourceUsageDurationMinutes = 30;

    /// <summary>Whether resource use is recorded at all.</summary>
    public bool recordResourceUsage;
    /// <summary>Minutes resource use is recorded; 0 or less means the default.</summary>
    public int resourceUsageDurationMinutes = DefaultResourceUsageDurationMinutes;
    public List<TarvexGroup> groups = [];
}

public class TarvexGroup
{
    public string? name;
    public bool recordResourceUsage;
    public List<TarvexGroupItem> items = [];
    /// <summary>Read by nothing in the system.</summary>
    public string? policy;
}

public class TarvexGroupItem
{
    /// <summary>A bundle's relative path, "/"-separated.</summary>
    public string? f;
}
