namespace ResourceManager;

// The report's records; the JSON keys are their field names in this order.
public sealed partial class TarvexResourceUsageRecorder
{
    /// <summary>The groups that list a bundle or file path, and those of them that record usage; both sorted by code units.</summary>
    public sealed class Membership
    {
        public readonly SortedSet<string> groups = new(StringComparer.Ordinal);
        public readonly SortedSet<string> recordingGroups = new(StringComparer.Ordinal);
    }

    public sealed class UsageReport
    {
        public const int SchemaVersion = 2;
        public const string TimeOrigin = "ResourcesManager.Awake";

        public int schemaVersion = SchemaVersion;
        /// <summary>When the session began (UTC), as the caller wrote it.</summary>
        public string? sessionStartedUtc;
        /// <summary>The moment that is 0 seconds on the clock of every time in the report.</summary>
        public string timeOrigin = TimeOrigin;
        public string? applicationVersion;
        public int targetDurationMinutes;
        /// <summary>Seconds; recording began here.</summary>
        public double captureStartedSeconds;
        /// <summary>Seconds; the latest time the report covers.</summary>
        public double capturedThroughSeconds;
        /// <summary>The recording time has run out.</summary>
        public bool completedTargetDuration;
        public string[] recordingGroups = [];
        /// <summary>First uses of assets and loose files, in the order they happened.</summary>
        public List<AssetUsage> assets = [];
        /// <summary>First uses of bundles, in the order they happened.</summary>
        public List<BundleUsage> bundles = [];
    }

    public sealed class AssetUsage
    {
        public string? assetPath;
        /// <summary>Empty for a loose file.</summary>
        public string bundleName = "";
        /// <summary>The bundle or file through which the asset arrives.</summary>
        public string? deliveryFile;
        public string[] groups = [];
        public string[] recordingGroups = [];
        /// <summary>Seconds.</summary>
        public double firstUseSeconds;
    }

    public sealed class BundleUsage
    {
        public string? bundleName;
        public string[] groups = [];
        public string[] recordingGroups = [];
        /// <summary>Seconds.</summary>
        public double firstUseSeconds;
        /// <summary>An asset or scene of this bundle was used.</summary>
        public bool usedDirectly;
        /// <summary>Another used bundle needed this one.</summary>
        public bool usedAsDependency;
    }
}
