using System.Net;
using Delve.Engine.Async;

namespace Delve.Engine.Web;

/// <summary>
/// Reads a file or a text by URL (file paths, "file://" and "http(s)://"), asynchronously. A missing file or an
/// HTTP error status is a failure with <see cref="Error"/> set, never an empty success. Completes on the main thread.
/// </summary>
/// <remarks>
/// The owner disposes it when done with it: that frees its time-out timer; a request still running is aborted
/// and frees it when it ends. The results stay readable after disposal.
/// </remarks>
public sealed class UrlRequest : AsyncRequest, IDisposable
{
    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _cancel = new();
    private readonly object _gate = new();
    private bool _ended;
    private bool _disposed;
    private float _progress;

    private UrlRequest(string url) => Url = url;

    public string Url { get; }

    /// <summary>The body, when it succeeded.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body as UTF-8 text, when it succeeded.</summary>
    public string? Text => Bytes is null ? null : System.Text.Encoding.UTF8.GetString(StripBom(Bytes));

    /// <summary>Why it failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status (200 for a file that was read), 0 when no response arrived.</summary>
    public int ResponseCode { get; private set; }

    public bool IsSuccess => IsDone && Error is null;

    public override float Progress => IsDone ? 1f : _progress;

    /// <summary>Starts a GET; <paramref name="timeout"/> bounds the whole request (none by default).</summary>
    public static UrlRequest Get(string url, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        var request = new UrlRequest(url);
        if (timeout is { } t) request._cancel.CancelAfter(t);
        _ = request.RunAsync(headers);
        return request;
    }

    /// <summary>
    /// The "file://" URL of a local path (made absolute), each name escaped on its own: '#', '?', blanks, non-ASCII
    /// letters and '%' (always, also before two hex digits) stay part of the name, so the URL reads back as exactly
    /// that path.
    /// </summary>
    /// <exception cref="ArgumentException">The path is null or empty.</exception>
    public static string FileUrl(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        if (Path.DirectorySeparatorChar != '/') full = full.Replace(Path.DirectorySeparatorChar, '/');
        var names = full.Split('/');
        var url = new System.Text.StringBuilder("file://", full.Length * 3 + 8);
        // "/a/b" gives "file:///a/b"; a drive ("C:/a") gets its own slash, a share ("//host/x") keeps its two.
        if (!full.StartsWith('/')) url.Append('/');
        for (var i = 0; i < names.Length; i++)
        {
            if (i > 0) url.Append('/');
            var name = names[i];
            var drive = i == 0 && name.Length == 2 && name[1] == ':' && char.IsAsciiLetter(name[0]);
            url.Append(drive ? name : Uri.EscapeDataString(name));
        }
        return url.ToString();
    }

    /// <summary>Stops the request; it completes as failed. Does nothing once it has ended or been disposed.</summary>
    public void Abort()
    {
        lock (_gate)
        {
            if (!_ended && !_disposed) _cancel.Cancel();
        }
    }

    /// <summary>Aborts the request if it still runs and frees its cancellation source (at once, or when the run ends).</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            // The running transfer still holds the source's token: it is freed by the run's end instead.
            if (!_ended) _cancel.Cancel();
            else _cancel.Dispose();
        }
    }

    private void EndRun()
    {
        lock (_gate)
        {
            _ended = true;
            if (_disposed) _cancel.Dispose();
        }
    }

    private async Task RunAsync(IReadOnlyDictionary<string, string>? headers)
    {
        try
        {
            await RunCoreAsync(headers).ConfigureAwait(false);
        }
        finally
        {
            EndRun();
        }
    }

    private async Task RunCoreAsync(IReadOnlyDictionary<string, string>? headers)
    {
        try
        {
            if (TryFilePath(Url, out var path))
            {
                if (!File.Exists(path))
                {
                    Fail(404, $"File not found: {path}");
                    return;
                }
                var bytes = await File.ReadAllBytesAsync(path, _cancel.Token).ConfigureAwait(false);
                Succeed(200, bytes);
                return;
            }

            using var message = new HttpRequestMessage(HttpMethod.Get, Url);
            if (headers is not null)
            {
                foreach (var (k, v) in headers) message.Headers.TryAddWithoutValidation(k, v);
            }
            using var response = await s_http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Fail(code, $"HTTP/1.1 {code} {response.ReasonPhrase}");
                return;
            }
            var length = response.Content.Headers.ContentLength;
            await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length : 0);
            var chunk = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, read);
                if (length > 0) _progress = (float)buffer.Length / length.Value;
            }
            Succeed(code, buffer.ToArray());
        }
        catch (OperationCanceledException)
        {
            Fail(0, "Request timeout or aborted");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException or UriFormatException or InvalidOperationException)
        {
            Fail(0, ex.Message);
        }
    }

    private void Succeed(int code, byte[] bytes)
    {
        ResponseCode = code;
        Bytes = bytes;
        Complete();
    }

    private void Fail(int code, string error)
    {
        ResponseCode = code;
        Error = error;
        Complete();
    }

    private static bool TryFilePath(string url, out string path)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.LocalPath : url["file://".Length..];
            return true;
        }
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            path = "";
            return false;
        }
        path = url;
        return true;
    }

    private static ReadOnlySpan<byte> StripBom(byte[] b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b.AsSpan(3) : b;
}
