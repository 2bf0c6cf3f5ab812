using Delve.Engine.Diagnostics;
using Delve.Engine.Platform;
using Delve.Testing;
using ResourceManager;

namespace ResourceManager.Tests.Infrastructure;

/// <summary>
/// Per-test state for resource-manager tests: a temp folder, a capture log, recorded retry waits
/// (nothing sleeps), and the module's process-wide state put back afterwards.
/// </summary>
public abstract class ResourceFixture : IDisposable
{
    private readonly string _savedGameData = DownloadHelper.PersistenDataPath;

    protected ResourceFixture()
    {
        Folder = new TempFolder();
        DownloadHelper.PersistenDataPath = Folder.Combine("_game_data_");
        Log = new CaptureLogSink();
        ResLog.ResetSinks();
        ResourceSettings.Reset();
        ResourceSettings.RetryWait = ms => { lock (Waits) Waits.Add(ms); };
        ObjectPool.Release();
    }

    protected TempFolder Folder { get; }

    protected CaptureLogSink Log { get; }

    /// <summary>The waits the retried file operations asked for, in order.</summary>
    protected List<int> Waits { get; } = [];

    protected int CountLines(string text, LogLevel? level = null) =>
        Log.Messages(level).Count(m => m.Contains(text, StringComparison.Ordinal));

    public virtual void Dispose()
    {
        LoadGlobal.fileManager?.Release();
        LoadGlobal.fileManager = null;
        LoadGlobal.config = null;
        LoadGlobal.nextFrameCallMgr = null;
        BuildConst.DebugApkPathInEditor = null;
        ObjectPool.Release();
        ResourceSettings.Reset();
        ResLog.ResetSinks();
        AppEnvironment.PackagePath = null;
        AppEnvironment.SplitPackagePaths = [];
        DownloadHelper.PersistenDataPath = _savedGameData;
        Log.Dispose();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
