namespace ResourceManager;

public sealed partial class UpdateManager
{
    /// <summary>Stages of an update check, reported through <see cref="onUpdateStageCall"/>.</summary>
    public enum UpdateStage
    {
        BeginCheck = 0,
        RequestVersionInfoFile = 1,
        RequestVersionFile = 2,
        RequestBsDiffVersionFile = 3,
        CalculateUpdateInfo = 4,
        CheckFileMiss = 5,
        FinishCheck = 6,
    }

    /// <summary>Results of a download run: <c>Finish</c>, then one final result.</summary>
    public enum UpdateResult
    {
        Finish = 0,
        Sucess = 1,
        SucessNeedReboot = 2,
        Error = 3,
    }

    /// <summary>Why a check or run failed.</summary>
    public enum ErrorCode
    {
        None = 0,
        NetWorkError = 1,
        DownFileNotMatchError = 2,
        Cannel = 3,
        ConnectFailure = 4,
        TimeOut = 5,
        FileNotFound = 6,
        Exception = 7,
    }
}
