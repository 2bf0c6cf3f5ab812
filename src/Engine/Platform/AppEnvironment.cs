namespace Delve.Engine.Platform;

/// <summary>The kind of platform the application runs on.</summary>
public enum PlatformKind
{
    Desktop,
    Android,
    IPhone,
    Editor,
}

/// <summary>Whether and how the network can be reached.</summary>
public enum NetworkReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}

/// <summary>
/// The application environment: data paths, platform kind, editor and playing flags,
/// network reachability and quitting. The host sets it at start-up; tests set what they need.
/// </summary>
public static class AppEnvironment
{
    private static readonly object s_gate = new();
    private static string s_dataPath = AppContext.BaseDirectory;
    private static string s_streamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    private static string s_persistentDataPath = DefaultPersistentDataPath();

    /// <summary>The application's data path (on a packaged install, the package file).</summary>
    public static string DataPath { get { lock (s_gate) return s_dataPath; } set { lock (s_gate) s_dataPath = Require(value); } }

    /// <summary>The folder (or package-relative root) of the packaged streaming assets.</summary>
    public static string StreamingAssetsPath { get { lock (s_gate) return s_streamingAssetsPath; } set { lock (s_gate) s_streamingAssetsPath = Require(value); } }

    /// <summary>The writable per-user data folder.</summary>
    public static string PersistentDataPath { get { lock (s_gate) return s_persistentDataPath; } set { lock (s_gate) s_persistentDataPath = Require(value); } }

    /// <summary>The application package file (zip) when the packaged files are read from one, else null.</summary>
    public static string? PackagePath { get; set; }

    /// <summary>Extra split packages beside the main package.</summary>
    public static IReadOnlyList<string> SplitPackagePaths { get; set; } = [];

    public static PlatformKind Platform { get; set; } = PlatformKind.Desktop;

    /// <summary>Whether the application runs inside an authoring editor (never on the desktop host).</summary>
    public static bool IsEditor { get; set; }

    /// <summary>Whether the frame loop is running (play mode).</summary>
    public static bool IsPlaying { get; set; }

    public static NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;

    /// <summary>The product version of the installed application (used by version checks).</summary>
    public static string ApplicationVersion { get; set; } = "1.0.0";

    /// <summary>Set once <see cref="Quit"/> has been asked for.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>The exit code the host returns after a quit.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>Raised on the thread that asks to quit.</summary>
    public static event Action<int>? QuitRequestedEvent;

    /// <summary>Asks the host to quit after the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
        QuitRequestedEvent?.Invoke(exitCode);
    }

    /// <summary>Back to the start-up state (tests).</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            s_dataPath = AppContext.BaseDirectory;
            s_streamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
            s_persistentDataPath = DefaultPersistentDataPath();
        }
        PackagePath = null;
        SplitPackagePaths = [];
        Platform = PlatformKind.Desktop;
        IsEditor = false;
        IsPlaying = false;
        Reachability = NetworkReachability.ViaLocalAreaNetwork;
        ApplicationVersion = "1.0.0";
        QuitRequested = false;
        ExitCode = 0;
        QuitRequestedEvent = null;
    }

    private static string DefaultPersistentDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "delve-user");
        return Path.Combine(root, "Delve");
    }

    private static string Require(string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(value);
        return value;
    }
}
