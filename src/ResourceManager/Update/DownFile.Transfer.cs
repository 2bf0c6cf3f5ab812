using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace ResourceManager;

public sealed partial class DownFile
{
    /// <summary>
    /// Seconds a response body may send nothing before the transfer counts as timed out. Only reads are
    /// timed (not pauses or speed-cap waits), so a slow capped download never trips it; 0 or less takes
    /// <see cref="BuildConst.httpTimeOut"/>. The least average rate (<see cref="BuildConst.httpMinBytesPerSecond"/>)
    /// is measured on the same read time.
    /// </summary>
    public static int s_bodyInactivitySeconds;

    // How the transfer loop ended.
    private enum BodyEnd
    {
        // Every announced byte arrived.
        Complete,
        // The body ended (a read gave nothing): the end of a body without a length.
        Ended,
        // The connection broke off; the bytes so far stay for a resume.
        Broken,
        // The body sent nothing for longer than the inactivity limit.
        Silent,
        // The body kept below the least average rate.
        TooSlow,
        // The download was cancelled or left its downloading state.
        Stopped,
    }

    // No proxy: content servers are reached directly, and the environment must not redirect them. A body the
    // transfer gives up on (timed out, too slow, too large, cancelled) is not drained to keep its connection:
    // that would hold the end of the transfer for the drain's own time-out.
    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        ResponseDrainTimeout = TimeSpan.Zero,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static TimeSpan HeaderTimeout => TimeSpan.FromSeconds(Math.Max(1, BuildConst.httpTimeOut));

    private static TimeSpan BodyTimeout => TimeSpan.FromSeconds(s_bodyInactivitySeconds > 0 ? s_bodyInactivitySeconds : Math.Max(1, BuildConst.httpTimeOut));

    /// <summary>One attempt of a download; see <see cref="DownAsync"/>.</summary>
    public Task<DownFileResult> DownAsyncImpl(string urlRoot, string fileName, bool newFile) => DownAsyncImpl(urlRoot, fileName, newFile, -1);

    /// <summary>One attempt of a bounded download; see <see cref="DownAsync(string, string, bool, long)"/>.</summary>
    public async Task<DownFileResult> DownAsyncImpl(string urlRoot, string fileName, bool newFile, long maxBytes)
    {
        using var cancel = new CancellationTokenSource();
        lock (_lock)
        {
            m_curDownSize = 0;
            m_state = State.Downloading;
            _attemptCancel = cancel;
        }
        var url = urlRoot + fileName;
        var oversize = false;
        FileStream? file = null;
        HttpResponseMessage? response = null;
        Stream? body = null;
        byte[]? buffer = null;
        DownFileResult ret;
        try
        {
            // A name from a downloaded list is a path from the network: it must stay inside the folder.
            if (!SafePath.CheckRelative(fileName, "download")) throw new InvalidDataException("unsafe download file name: " + fileName);
            m_saveFile = Path.Combine(m_tempPath, fileName);
            SerializeHelper.CreateFolderOf(m_saveFile);
            // A staged copy already longer than the file may be cannot be resumed.
            if ((newFile || (maxBytes >= 0 && FileHelper.GetFileSize(m_saveFile) > maxBytes)) && File.Exists(m_saveFile)) File.Delete(m_saveFile);
            ResLog.Debug("download start url=" + url + " file=" + m_saveFile);

            file = new FileStream(m_saveFile, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 1);
            var offset = file.Length;
            var begin = offset;
            response = await SendAsync(url, offset, cancel.Token).ConfigureAwait(true);
            if (offset >= 1 && !RangeHonoured(response, offset))
            {
                // A 206 for another range (or a 416) carries no usable body: ask again for the whole file.
                if (response.StatusCode is HttpStatusCode.PartialContent or HttpStatusCode.RequestedRangeNotSatisfiable)
                {
                    response.Dispose();
                    response = await SendAsync(url, 0, cancel.Token).ConfigureAwait(true);
                }
                file.Position = 0;
                file.SetLength(0);
                file.Flush();
                offset = 0;
                begin = 0;
                ResLog.LogError("服务器不支持断点续传");
            }
            else
            {
                file.Position = offset;
            }
            response.EnsureSuccessStatusCode();

            isNewFile = offset == 0;
            m_needDownSize = response.Content.Headers.ContentLength ?? -1;
            // The server's length is not trusted: a file never grows past what it may hold.
            var allowed = maxBytes < 0 ? long.MaxValue : maxBytes - offset;
            if (m_needDownSize > allowed) throw new OversizeException(url, offset + m_needDownSize, maxBytes);
            body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(true);
            buffer = ArrayPool<byte>.Shared.Rent(DownSizeBuff);
            var end = await TransferAsync(body, file, buffer, allowed, cancel.Token).ConfigureAwait(true);
            if (end == BodyEnd.Silent) throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"no data for {BodyTimeout.TotalSeconds} s"));
            if (end == BodyEnd.TooSlow)
                throw new TimeoutException(string.Create(CultureInfo.InvariantCulture,
                    $"slower than {BuildConst.httpMinBytesPerSecond} bytes/s over {BuildConst.httpRateWindowSeconds} s of waiting"));
            // A body without a length is whole when it ended by itself; one that broke off is not.
            if (m_needDownSize < 0 && end == BodyEnd.Ended) m_needDownSize = GetTotalDownSize();

            var cur = GetTotalDownSize();
            ResLog.Debug(string.Format(CultureInfo.InvariantCulture, "download end url={0} begin={1} downsize={2} needDown={3} total={4} file={5}",
                url, begin, cur, m_needDownSize, m_needDownSize + begin, m_saveFile));
            await file.FlushAsync(CancellationToken.None).ConfigureAwait(true);
            if (ReadState() == State.Cancel) ret = DownFileResult.Cannel;
            else if (cur != m_needDownSize) ret = DownFileResult.ErrorFileNotMatch;
            else ret = DownFileResult.OK;
        }
        catch (OversizeException ex)
        {
            ResLog.LogError(ex.Message);
            oversize = true;
            ret = DownFileResult.ErrorFileNotMatch;
        }
        catch (Exception ex)
        {
            if (ReadState() == State.Cancel)
            {
                ret = DownFileResult.Cannel;
            }
            else
            {
                ResLog.LogWarning(url + " down fail \r" + ex);
                ret = Classify(ex);
            }
        }
        finally
        {
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
            try
            {
                file?.Dispose();
            }
            catch (IOException ex)
            {
                // The last buffered bytes could not be written (a full disk): the attempt cannot be trusted.
                ResLog.LogWarning(url + " down fail \r" + ex);
            }
            body?.Dispose();
            response?.Dispose();
            if (oversize && m_saveFile is not null) FileHelper.FileSafeDelete(m_saveFile);
            lock (_lock)
            {
                _attemptCancel = null;
                m_state = State.Done;
            }
        }
        m_result = ret;
        return ret;
    }

    // Reads the body to its announced end, or to its own end when it announces no length. A body that breaks
    // off (connection dropped) just ends the loop: the bytes written so far stay in the file for the next resume.
    // Raises OversizeException before writing a chunk that would take the body past `allowed` bytes.
    private async Task<BodyEnd> TransferAsync(Stream body, FileStream file, byte[] buffer, long allowed, CancellationToken cancel)
    {
        var speed = m_downSpeedCtrl;
        var readSize = Math.Min(buffer.Length, DownSizeBuff);
        // One timer for the whole body, pushed back before every read: no allocation per read, so memory
        // stays flat however large the file is.
        using var idle = new CancellationTokenSource();
        using var link = cancel.Register(static state => ((CancellationTokenSource)state!).Cancel(), idle);
        // The least average rate is judged on time spent waiting on the server only, window by window: a
        // pause or a speed-cap wait is not the server's slowness, and a server that drips a byte now and then
        // (never silent for long) still ends within about one window.
        var windowSeconds = Math.Max(1L, BuildConst.httpRateWindowSeconds);
        var windowLeast = Math.Max(0L, BuildConst.httpMinBytesPerSecond) * windowSeconds;
        var window = Stopwatch.Frequency * windowSeconds;
        long windowWaited = 0, windowBytes = 0;
        var unknownLength = m_needDownSize < 0;
        while (unknownLength || GetTotalDownSize() < m_needDownSize)
        {
            if (ReadState() != State.Downloading) return BodyEnd.Stopped;
            if (speed.pause)
            {
                await speed.WhilePausedAsync(cancel).ConfigureAwait(true);
                continue;
            }
            var request = readSize;
            var capped = speed.m_maxLimitSize >= 1;
            if (capped) request = await speed.ReserveAsync((int)Math.Min(request, speed.m_maxLimitSize), cancel).ConfigureAwait(true);

            int n;
            idle.CancelAfter(BodyTimeout);
            var waitStart = Stopwatch.GetTimestamp();
            try
            {
                n = await body.ReadAsync(buffer.AsMemory(0, request), idle.Token).ConfigureAwait(true);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                if (capped) speed.Unreserve(request);
                return BodyEnd.Silent;
            }
            catch (IOException) when (!cancel.IsCancellationRequested)
            {
                if (capped) speed.Unreserve(request);
                return BodyEnd.Broken;
            }
            // Waits between reads (pause, speed cap) are not inactivity of the server.
            idle.CancelAfter(Timeout.InfiniteTimeSpan);
            windowWaited += Stopwatch.GetTimestamp() - waitStart;
            if (capped) speed.Unreserve(request - n);
            if (n == 0) return unknownLength ? BodyEnd.Ended : BodyEnd.Broken;
            if (GetTotalDownSize() + n > allowed) throw new OversizeException(m_saveFile!, file.Length + n, file.Length + allowed - GetTotalDownSize());
            // A plain write: the file's asynchronous form would queue each chunk to the thread pool
            // (a task and a hop per read) for no gain on a local disk.
            file.Write(buffer, 0, n);
            AddDownSize(n);
            windowBytes += n;
            if (windowWaited >= window)
            {
                if (windowBytes < windowLeast) return BodyEnd.TooSlow;
                windowWaited = 0;
                windowBytes = 0;
            }
        }
        return BodyEnd.Complete;
    }

    // Time-outs come out as TimeoutException: that alone classifies the attempt as timed out.
    private static async Task<HttpResponseMessage> SendAsync(string url, long offset, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (offset >= 1) request.Headers.Range = new RangeHeaderValue(offset, null);
        using var headers = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        headers.CancelAfter(HeaderTimeout);
        try
        {
            return await s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headers.Token).ConfigureAwait(true);
        }
        catch (OperationCanceledException ex) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"no response headers within {HeaderTimeout.TotalSeconds} s"), ex);
        }
    }

    // Honoured means a 206 whose Content-Range starts exactly where the file ends.
    private static bool RangeHonoured(HttpResponseMessage response, long offset) =>
        response.StatusCode == HttpStatusCode.PartialContent
        && response.Content.Headers.ContentRange is { HasRange: true } range
        && range.From == offset;

    private static DownFileResult Classify(Exception ex)
    {
        if (ex is TimeoutException) return DownFileResult.TimeOut;
        if (ex is HttpRequestException http)
        {
            if (http.StatusCode == HttpStatusCode.NotFound) return DownFileResult.FileNotFound;
            if (http.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError
                || http.InnerException is SocketException)
                return DownFileResult.ConnectFailure;
        }
        return DownFileResult.Exception;
    }

    private sealed class OversizeException(string what, long size, long max)
        : Exception(string.Format(CultureInfo.InvariantCulture, "download refused: {0} would be {1} bytes, more than the {2} it may hold", what, size, max));
}
