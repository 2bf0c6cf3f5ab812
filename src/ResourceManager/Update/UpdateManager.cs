using Delve.Engine.Frame;
using Delve.Engine.Platform;

namespace ResourceManager;

/// <summary>
/// The content updater of one resource group: the update check compares the device with the content
/// server's version lists and plans what to fetch; the download run fetches, verifies, patches and commits it.
/// </summary>
/// <remarks>
/// The check and the run's completion step resume on the context that started them (the engine's main
/// thread); downloads and patches run on thread-pool threads. One check or run of a manager at a time.
/// </remarks>
public sealed partial class UpdateManager
{
    private Action<UpdateStage>? _onUpdateStageCall;
    /// <summary>The code of the last failed check or of the last final result of a run.</summary>
    public ErrorCode m_errorCode;
    /// <summary>The configuration of the last check; null until a check has passed its start.</summary>
    public UpdateConfig? m_updateConfig;
    /// <summary>The latest download run.</summary>
    public DownMgrImpl? m_downMgr;
    /// <summary>The speed cap and pause flag shared by every download of this manager.</summary>
    public readonly DownSpeedControl m_limitDownSpeed;
    /// <summary>The group's staging folder, set by the check.</summary>
    public string? m_tempPath;
    /// <summary>The download folder, set by the check.</summary>
    public string? m_downloadPath;
    /// <summary>The resource group; "default" for null.</summary>
    public readonly string m_groupName;

    /// <summary>
    /// Staging folder used for the empty group name. The plain rule would make it the shared staging root
    /// itself, which every other group's folder lies in: a version change or a finished check of the
    /// empty group would then delete the others' staged downloads.
    /// </summary>
    public const string EmptyGroupTempFolder = "_empty_group_";

    public UpdateManager(string? groupName) : this(groupName, new StopwatchTimeSource())
    {
    }

    /// <summary>A manager whose speed cap measures its intervals on <paramref name="speedClock"/> (tests step a manual one).</summary>
    internal UpdateManager(string? groupName, ITimeSource speedClock)
    {
        m_groupName = groupName ?? "default";
        m_limitDownSpeed = new DownSpeedControl(speedClock);
        BsDiffPatch.InitLog();
    }

    /// <summary>Stage reports of the check; adding and removing is safe from any thread.</summary>
    public event Action<UpdateStage>? onUpdateStageCall
    {
        add
        {
            while (true)
            {
                var current = _onUpdateStageCall;
                var combined = (Action<UpdateStage>?)Delegate.Combine(current, value);
                if (ReferenceEquals(Interlocked.CompareExchange(ref _onUpdateStageCall, combined, current), current)) return;
            }
        }
        remove
        {
            while (true)
            {
                var current = _onUpdateStageCall;
                var reduced = (Action<UpdateStage>?)Delegate.Remove(current, value);
                if (ReferenceEquals(Interlocked.CompareExchange(ref _onUpdateStageCall, reduced, current), current)) return;
            }
        }
    }

    public ErrorCode GetErrorCode() => m_errorCode;

    /// <summary>True when the platform reports that no network can be reached.</summary>
    public static bool IsNetWorkError() => AppEnvironment.Reachability == NetworkReachability.NotReachable;

    public string? GetTempPath() => m_tempPath;

    /// <summary>Starts the check and calls <paramref name="cb"/> once with its outcome on the caller's context.</summary>
    public async void CheckUpdate(UpdateConfig? updateConfig, Action<UpdateInfo.State, UpdateInfo?>? cb)
    {
        var (state, info) = await CheckUpdateAsync(updateConfig).ConfigureAwait(true);
        cb?.Invoke(state, info);
    }

    private void ReportStage(UpdateStage stage) => _onUpdateStageCall?.Invoke(stage);

    internal string StagingFolderOf(string downloadPath) =>
        DownloadHelper.GetTempRootByGroup(downloadPath, m_groupName.Length == 0 ? EmptyGroupTempFolder : m_groupName);
}
