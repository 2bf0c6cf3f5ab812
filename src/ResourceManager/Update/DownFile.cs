using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace ResourceManager;

/// <summary>
/// Fetches one file over HTTP into a local folder: resumes a partly written file with a byte range, starts
/// over when the server does not honour the range, retries connection failures and time-outs once, can be
/// cancelled, and counts its bytes for progress. Reads go through the shared <see cref="DownSpeedControl"/>.
/// </summary>
public sealed partial class DownFile
{
    /// <summary>Bytes of the read buffer, the largest single read.</summary>
    public static int DownSizeBuff = 1_048_576;

    /// <summary>Whether the latest transfer began at byte 0.</summary>
    public bool isNewFile;
    public readonly DownSpeedControl m_downSpeedCtrl;
    /// <summary>The folder files are saved in.</summary>
    public readonly string m_tempPath;
    /// <summary>Bytes the current transfer expects: the response's content length, -1 when the server gives none.</summary>
    public long m_needDownSize { get; set; }
    private long m_curDownSize;
    private State m_state;
    private string? m_saveFile;
    private DownFileResult m_result;

    private readonly object _lock = new();
    // Cancels the waits of the running attempt, so a cancel is not held up by a stalled body.
    private CancellationTokenSource? _attemptCancel;

    private enum State
    {
        Free = 0,
        Downloading = 1,
        Cancel = 2,
        Done = 3,
    }

    /// <summary>The result of one download.</summary>
    public enum DownFileResult
    {
        OK = 0,
        ErrorFileNotMatch = 1,
        Exception = 2,
        ConnectFailure = 3,
        FileNotFound = 4,
        TimeOut = 5,
        Cannel = 6,
    }

    public DownFile(DownSpeedControl downSpeedCtrl, string tempPath)
    {
        ArgumentNullException.ThrowIfNull(downSpeedCtrl);
        ArgumentNullException.ThrowIfNull(tempPath);
        m_downSpeedCtrl = downSpeedCtrl;
        m_tempPath = tempPath;
    }

    public DownFile(string? tempPath) : this(new DownSpeedControl(), tempPath ?? DownloadHelper.GetTempRoot(null))
    {
    }

    public bool isDone => ReadState() == State.Done;

    public DownFileResult result => m_result;

    public string? GetSaveFilePath() => m_saveFile;

    /// <summary>Bytes of the current transfer so far over the bytes it expects, at most 1 (NaN before any response).</summary>
    public float progress
    {
        get
        {
            lock (_lock) return (float)Math.Min(1.0, (double)m_curDownSize / m_needDownSize);
        }
    }

    public long GetTotalDownSize()
    {
        lock (_lock) return m_curDownSize;
    }

    public void AddDownSize(long n)
    {
        lock (_lock) m_curDownSize += n;
    }

    /// <summary>Stops the running transfer before its next read; does nothing unless it is downloading.</summary>
    public void Cannel()
    {
        lock (_lock)
        {
            if (m_state != State.Downloading) return;
            m_state = State.Cancel;
            _attemptCancel?.Cancel();
        }
    }

    internal bool IsDownloading => ReadState() == State.Downloading;

    internal void SetDone() => SetState(State.Done);

    private State ReadState()
    {
        lock (_lock) return m_state;
    }

    private void SetState(State state)
    {
        lock (_lock) m_state = state;
    }

    /// <summary>The saved file parsed as a <typeparamref name="T"/> when the download ended OK, else null.</summary>
    /// <exception cref="System.Text.Json.JsonException">The saved text is not such a record.</exception>
    public T? GetData<T>() where T : class =>
        m_result == DownFileResult.OK && m_saveFile is not null ? SerializeHelper.LoadFile<T>(m_saveFile) : null;

    public bool IsFileCorrect() => m_result == DownFileResult.OK && m_saveFile is not null && SerializeHelper.IsJson(m_saveFile);

    /// <summary>Starts <see cref="DownAsync"/> and calls <paramref name="cb"/> with its result on the caller's context.</summary>
    public async void Down(string url, string file, Action<DownFileResult>? cb, bool newFile)
    {
        var ret = await DownAsync(url, file, newFile).ConfigureAwait(true);
        cb?.Invoke(ret);
    }

    /// <summary>
    /// Fetches <paramref name="urlRoot"/> + <paramref name="fileName"/> into <paramref name="fileName"/> below the
    /// folder; <paramref name="newFile"/> starts from byte 0, else the bytes already saved are kept. Never raises
    /// for transfer failures.
    /// </summary>
    public Task<DownFileResult> DownAsync(string urlRoot, string fileName, bool newFile) => DownAsync(urlRoot, fileName, newFile, -1);

    /// <summary>
    /// <see cref="DownAsync(string, string, bool)"/> for a file that may hold at most <paramref name="maxBytes"/>
    /// bytes (its listed size, or the cap of a record not yet verified; negative for no bound). A response
    /// that would take the file past it is not written: the staged copy is deleted, so the next try starts
    /// from byte 0, and the result is <see cref="DownFileResult.ErrorFileNotMatch"/>.
    /// </summary>
    public async Task<DownFileResult> DownAsync(string urlRoot, string fileName, bool newFile, long maxBytes)
    {
        var state = ReadState();
        if (state is State.Downloading or State.Cancel)
        {
            ResLog.LogError("还没结束，不能重新开始下载" + state);
            return DownFileResult.Exception;
        }
        var ret = DownFileResult.Exception;
        var attempts = 0;
        while (attempts < BuildConst.httpTryCnt + 1)
        {
            ret = await DownAsyncImpl(urlRoot, fileName, newFile, maxBytes).ConfigureAwait(true);
            if (ret == DownFileResult.Exception)
            {
                if (isNewFile) return ret;
                ResLog.Log("文件断点续传异常，删除重试 file=" + fileName);
                ret = await DownAsyncImpl(urlRoot, fileName, true, maxBytes).ConfigureAwait(true);
            }
            if (ret is not (DownFileResult.ConnectFailure or DownFileResult.TimeOut)) return ret;
            if (attempts + 1 >= BuildConst.httpTryCnt + 1) break;

            // The wait between attempts stays cancellable: a cancel here ends the download.
            if (!await WaitBeforeRetryAsync().ConfigureAwait(true)) return m_result = DownFileResult.Cannel;
            ResLog.Log(string.Format(CultureInfo.InvariantCulture, "文件下载失败，正在重试 cnt={0} file={1} ret={2}", attempts, fileName, ret));
            attempts++;
        }
        return ret;
    }

    private async Task<bool> WaitBeforeRetryAsync()
    {
        using var cancel = new CancellationTokenSource();
        lock (_lock)
        {
            m_state = State.Downloading;
            _attemptCancel = cancel;
        }
        try
        {
            await Task.Delay(BuildConst.httpTryTimeDelay * 1000, cancel.Token).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
        }
        lock (_lock)
        {
            _attemptCancel = null;
            var cancelled = m_state == State.Cancel;
            m_state = State.Done;
            return !cancelled;
        }
    }
}
