using Delve.Engine.Platform;

namespace ResourceManager;

/// <summary>Data-file names and suffixes, and the process-wide HTTP settings of downloads.</summary>
public static class BuildConst
{
    public const string AbInfoFile = "_ab_info.json";
    public const string abSuffix = ".ab";
    public const string PatchFile = "_patch_config.json";
    public const string VersionFile = "_version.json";
    public const string VersionInfoFile = "_version_info.json";
    public const string BsDiffVersionFile = "_bsdiff_version.json";
    public const string DownFileMd5 = "_down_md5.json";
    public const string BsDiffSuffix = ".bsdiff";
    public const string ArchiveSuffix = ".archive";
    public const string BaseArchiveFile = "base";

    /// <summary>When set, the packaged files are read from this application package on any platform.</summary>
    public static string? DebugApkPathInEditor;

    public const string PluginVersion = "0.26";
    public const string BigVersion = "1";

    /// <summary>Seconds before a download request times out.</summary>
    public static int httpTimeOut = 25;
    /// <summary>Further attempts of a download after a connect failure or time-out.</summary>
    public static int httpTryCnt = 1;
    /// <summary>Seconds between download attempts.</summary>
    public static int httpTryTimeDelay = 1;
    /// <summary>
    /// Least average rate, in bytes per second, a response body must keep over each window of
    /// <see cref="httpRateWindowSeconds"/> spent waiting on the server; a slower one (a server that drips bytes)
    /// ends the transfer as timed out. 0 or less turns the check off.
    /// </summary>
    public static int httpMinBytesPerSecond = 4096;
    /// <summary>Seconds spent waiting on the server over which <see cref="httpMinBytesPerSecond"/> is averaged.</summary>
    public static int httpRateWindowSeconds = 30;
    /// <summary>
    /// Largest version list, signature, patch list, manifest or other record read into memory or fetched
    /// before it can be verified, in bytes; larger ones fail with "entry too large".
    /// </summary>
    public static long maxRecordBytes = 8L * 1024 * 1024;
    /// <summary>Read by nothing.</summary>
    public static bool UseDependceCache;

    /// <summary>The running platform's short name: "osx", "pc", "ios", "android" or "other".</summary>
    public static string GetRuntimePlaform()
    {
        if (AppEnvironment.Platform == PlatformKind.Android) return "android";
        if (AppEnvironment.Platform == PlatformKind.IPhone) return "ios";
        if (OperatingSystem.IsMacOS()) return "osx";
        if (OperatingSystem.IsWindows() && !AppEnvironment.IsEditor) return "pc";
        return "other";
    }

    /// <exception cref="InvalidOperationException">Always.</exception>
    public static string GetBuildPlaform() => throw new InvalidOperationException("GetBuildPlaform error");
}
