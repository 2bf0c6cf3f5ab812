using System.Text;
using System.Text.Json;
using Delve.Engine.Json;

namespace ResourceManager;

/// <summary>
/// Records, during the first minutes of a run, which assets, bundles and loose files of the watched
/// resource groups are used for the first time and when, and writes that as an indented JSON report.
/// The caller reports each use with the time on its own clock (seconds since <see cref="UsageReport.TimeOrigin"/>).
/// </summary>
/// <remarks>
/// Each asset name and file path is considered once, even when its first use was not recordable.
/// Main thread only.
/// </remarks>
public sealed partial class TarvexResourceUsageRecorder
{
    private const string AssetsFolderPrefix = "Assets/";

    private readonly Dictionary<string, Membership> memberships = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleUsage> bundles = new(StringComparer.Ordinal);
    private readonly HashSet<string> seenAssets = new(StringComparer.Ordinal);
    private readonly HashSet<string> seenFiles = new(StringComparer.Ordinal);
    private readonly IABManifest? manifest;
    private readonly ResMgr.InitConfig loadConfig;
    private readonly UsageReport report;
    private bool dirty;
    private string? _checkedReportPath;

    /// <param name="config">The group configuration; null records nothing.</param>
    /// <param name="manifest">The bundle manifest; without one no asset or scene is recorded.</param>
    /// <param name="loadConfig">The resource manager's configuration; null means its defaults.</param>
    /// <param name="startedUtc">When the session began, written into the report as given.</param>
    /// <param name="applicationVersion">Written into the report as given.</param>
    /// <param name="captureStartedSeconds">When recording begins; below 0 counts as 0.</param>
    public TarvexResourceUsageRecorder(TarvexGroupConfig? config, IABManifest? manifest, ResMgr.InitConfig? loadConfig,
        string? startedUtc, string? applicationVersion, double captureStartedSeconds)
    {
        this.manifest = manifest;
        this.loadConfig = loadConfig ?? new ResMgr.InitConfig();
        report = new UsageReport
        {
            sessionStartedUtc = startedUtc,
            applicationVersion = applicationVersion,
            targetDurationMinutes = config is { resourceUsageDurationMinutes: > 0 }
                ? config.resourceUsageDurationMinutes
                : TarvexGroupConfig.DefaultResourceUsageDurationMinutes,
            captureStartedSeconds = Math.Max(0, captureStartedSeconds),
        };
        if (config is not { recordResourceUsage: true, groups: not null }) return;

        var recordingGroupNames = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var group in config.groups)
        {
            if (group is null || string.IsNullOrEmpty(group.name) || group.items is null) continue;
            if (group.recordResourceUsage) recordingGroupNames.Add(group.name);
            foreach (var item in group.items)
            {
                if (item is null || string.IsNullOrEmpty(item.f)) continue;
                var key = Slashes(item.f);
                if (!memberships.TryGetValue(key, out var membership)) memberships[key] = membership = new Membership();
                membership.groups.Add(group.name);
                if (group.recordResourceUsage)
                {
                    membership.recordingGroups.Add(group.name);
                    Enabled = true;
                }
            }
        }
        report.recordingGroups = [.. recordingGroupNames];
        dirty = Enabled;
    }

    /// <summary>Whether anything is recorded.</summary>
    public bool Enabled { get; set; }

    /// <summary>The length of the recording, seconds.</summary>
    public double DurationSeconds => report.targetDurationMinutes * 60.0;

    public bool HasReachedDuration(double seconds) => Enabled && seconds >= DurationSeconds;

    public bool CanRecord(double seconds) =>
        Enabled && !report.completedTargetDuration && seconds >= report.captureStartedSeconds && seconds < DurationSeconds;

    /// <summary>The first use of an asset, or of a scene given by its path when <paramref name="scene"/>.</summary>
    public void RecordAsset(string? assetPath, double seconds, bool scene)
    {
        if (!CanRecord(seconds) || manifest is null || string.IsNullOrEmpty(assetPath)) return;
        var path = Slashes(assetPath);
        var name = scene ? path : FileHelper.GetResourcesABAssetName(loadConfig.assetRelativePath, path, loadConfig.loadAssetWithSuffix);
        if (!seenAssets.Add(name)) return;

        var bundle = scene ? manifest.GetSceneABName(name) : manifest.IsAssetExist(name) ? manifest.GetAssetABName(name) : null;
        if (string.IsNullOrEmpty(bundle)) return;

        if (TryRecordable(bundle, out var membership))
        {
            var recordedPath = scene ? path : manifest.GetAssetPath(name);
            if (!recordedPath.StartsWith(AssetsFolderPrefix, StringComparison.Ordinal)) recordedPath = loadConfig.assetRelativePath + recordedPath;
            report.assets.Add(new AssetUsage
            {
                assetPath = recordedPath,
                bundleName = bundle,
                deliveryFile = bundle,
                groups = [.. membership.groups],
                recordingGroups = [.. membership.recordingGroups],
                firstUseSeconds = seconds,
            });
            dirty = true;
        }

        RecordBundle(bundle, seconds, dependency: false);
        foreach (var dependency in manifest.GetAllDependencies(bundle))
        {
            if (dependency != bundle) RecordBundle(dependency, seconds, dependency: true);
        }
    }

    /// <summary>The first use of a loose content file, resolved to its delivery file through <paramref name="fileManager"/>.</summary>
    public void RecordFile(string? assetPath, IFileManager fileManager, double seconds)
    {
        ArgumentNullException.ThrowIfNull(fileManager);
        if (!CanRecord(seconds) || string.IsNullOrEmpty(assetPath) || !seenFiles.Add(assetPath)) return;

        var key = Slashes(assetPath);
        if (!memberships.ContainsKey(key))
        {
            if (!fileManager.TryGetFile(assetPath, out var truePath, out _) || truePath is null) return;
            key = LongestKeyEndingOf(Slashes(truePath));
            if (key is null) return;
        }
        if (!TryRecordable(key, out var membership)) return;

        report.assets.Add(new AssetUsage
        {
            assetPath = assetPath,
            deliveryFile = key,
            groups = [.. membership.groups],
            recordingGroups = [.. membership.recordingGroups],
            firstUseSeconds = seconds,
        });
        dirty = true;
    }

    /// <summary>Brings the covered time and the completion flag up to <paramref name="seconds"/> and gives the report as indented JSON.</summary>
    public string ToJson(double seconds)
    {
        report.capturedThroughSeconds = Math.Max(report.capturedThroughSeconds, Math.Min(seconds, DurationSeconds));
        if (HasReachedDuration(seconds)) report.completedTargetDuration = true;
        return JsonRecords.ToJson(report, indented: true);
    }

    /// <summary>
    /// Writes the report to <paramref name="path"/> when it changed since the last save, or always when
    /// <paramref name="force"/>; never when not <see cref="Enabled"/>. True when written.
    /// </summary>
    /// <remarks>
    /// The text goes to <paramref name="path"/> + ".tmp", reaches the storage device, and only then
    /// replaces the report, so a crash mid-write leaves the previous report whole.
    /// </remarks>
    /// <exception cref="IOException">The folder, the file, or the replace failed; the report stays unsaved.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written; the report stays unsaved.</exception>
    public bool Save(string path, double seconds, bool force)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!Enabled || (!dirty && !force)) return false;

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        WarnWhenReplacingForeignReport(path);

        var tmp = path + ".tmp";
        var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(ToJson(seconds));
        using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }
        if (File.Exists(path)) File.Replace(tmp, path, destinationBackupFileName: null);
        else File.Move(tmp, path);

        dirty = false;
        return true;
    }

    private void RecordBundle(string bundle, double seconds, bool dependency)
    {
        if (!TryRecordable(bundle, out var membership)) return;
        if (!bundles.TryGetValue(bundle, out var usage))
        {
            usage = new BundleUsage
            {
                bundleName = bundle,
                groups = [.. membership.groups],
                recordingGroups = [.. membership.recordingGroups],
                firstUseSeconds = seconds,
            };
            bundles[bundle] = usage;
            report.bundles.Add(usage);
            dirty = true;
        }
        if (dependency && !usage.usedAsDependency)
        {
            usage.usedAsDependency = true;
            dirty = true;
        }
        else if (!dependency && !usage.usedDirectly)
        {
            usage.usedDirectly = true;
            dirty = true;
        }
    }

    private bool TryRecordable(string key, out Membership membership) =>
        memberships.TryGetValue(key, out membership!) && membership.recordingGroups.Count > 0;

    /// <summary>The longest membership key k for which the real path ends with "/" + k; the first met among equals.</summary>
    private string? LongestKeyEndingOf(string truePath)
    {
        string? best = null;
        foreach (var key in memberships.Keys)
        {
            if ((best is null || key.Length > best.Length)
                && truePath.Length > key.Length
                && truePath.EndsWith(key, StringComparison.Ordinal)
                && truePath[truePath.Length - key.Length - 1] == '/')
            {
                best = key;
            }
        }
        return best;
    }

    // The recorder only ever replaces its report. What stands at the path the first time is checked once,
    // so someone who pointed two tools at one file learns that the other file is being overwritten.
    private void WarnWhenReplacingForeignReport(string path)
    {
        if (_checkedReportPath == path) return;
        _checkedReportPath = path;
        if (!File.Exists(path)) return;
        string reason;
        try
        {
            var existing = JsonRecords.FromJson<UsageReport>(File.ReadAllText(path));
            if (existing is not null && existing.schemaVersion == UsageReport.SchemaVersion && existing.timeOrigin == UsageReport.TimeOrigin) return;
            reason = existing is null ? "it is empty" : $"its schema version is {existing.schemaVersion}";
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            reason = "it cannot be read as a report (" + ex.Message + ")";
        }
        ResLog.LogWarning($"resource usage report {path} is replaced by a fresh report: {reason}");
    }

    private static string Slashes(string path) => path.Replace('\\', '/');
}
