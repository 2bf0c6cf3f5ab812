namespace ResourceManager;

public sealed partial class UpdateManager
{
    /// <summary>
    /// Runs the plan of the latest check: fetches, verifies, patches and commits it. <paramref name="onDone"/>
    /// gets <c>Finish</c> and then <c>Sucess</c> or <c>SucessNeedReboot</c>, or exactly one <c>Error</c>.
    /// </summary>
    /// <exception cref="InvalidOperationException">No check of this manager has passed its start.</exception>
    public void BeginUpdate(UpdateInfo info, Action<float>? onProgress, Action<UpdateResult, ErrorCode> onDone)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(onDone);
        if (m_updateConfig is null || m_downloadPath is null || m_tempPath is null)
            throw new InvalidOperationException("BeginUpdate needs a check of this manager first");
        var run = new DownMgrImpl(info, m_updateConfig, onProgress, (result, code) =>
        {
            m_errorCode = code;
            onDone(result, code);
        }, m_limitDownSpeed);
        m_downMgr = run;
        run.Begin(m_downloadPath, m_tempPath);
    }

    public void SetPause(bool pause) => m_limitDownSpeed.SetPause(pause);

    public bool IsPause() => m_limitDownSpeed.pause;

    /// <summary>Caps every download of this manager at <paramref name="speed"/> bytes per second; 0 removes the cap.</summary>
    public void SetDownSpeed(int speed) => m_limitDownSpeed.SetSpeed(speed);

    /// <summary>Cancels the latest run; <paramref name="cb"/> runs once the run has delivered its final result.</summary>
    public void Cancel(Action? cb)
    {
        var run = m_downMgr;
        if (run is null)
        {
            ResLog.Log("取消下载，但当前并有没有请求下载");
            cb?.Invoke();
            return;
        }
        if (run.IsCallFinish())
        {
            cb?.Invoke();
            return;
        }
        ResLog.Log("取消下载");
        run.m_downSizeHelper.CancelAsync(() =>
        {
            run.FinishUpdate(UpdateResult.Error, ErrorCode.Cannel);
            cb?.Invoke();
        });
    }

    public async Task CancelAsync()
    {
        var done = 0;
        Cancel(() => Volatile.Write(ref done, 1));
        while (Volatile.Read(ref done) == 0) await Task.Delay(1).ConfigureAwait(true);
    }

    /// <summary>Commits the staged files of the latest checked group, for example after <c>SucessNeedReboot</c>.</summary>
    public bool CopyTemp2Download() =>
        m_downloadPath is not null && m_tempPath is not null && CopyTemp2DownloadHelper.Copy(m_downloadPath, m_tempPath, false);
}
