/*
 * Tests UrlRequest against files in the test world's folder and against servers on loopback. A
 * request is started, then the world is stepped until IsDone, and only then are success, text,
 * bytes, error or status checked. The HTTP tests run their server inside the test process, on a
 * background task or as a socket that never answers, so no outside network is needed.
 */
using System.Net;
using System.Net.Sockets;
using Delve.Engine.Web;
using Delve.Testing;

namespace Delve.Engine.Tests.Web;

public sealed class UrlRequestTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ReadsAFileByPathAndByFileUrl()
    {
        var path = _world.Folder.Write("a.txt", "héllo");
        // AbsoluteUri percent-escapes the path, so the two spellings differ but must read the same
        // file; the é also checks the text decoding.
        foreach (var url in new[] { path, new Uri(path).AbsoluteUri })
        {
            using var r = UrlRequest.Get(url);
            Assert.True(_world.StepUntil(() => r.IsDone));
            Assert.True(r.IsSuccess, r.Error);
            Assert.Equal("héllo", r.Text);
        }
    }

    /// <summary>
    /// Each folder name holds characters that a URL would read as a fragment, a query or an escape.
    /// The folder "a%20b" must appear in the URL as "a%2520b", because one decoding then gives back
    /// "a%20b"; left unescaped, it would decode to "a b", another folder.
    /// </summary>
    [Theory]
    [InlineData("sa#1")]
    [InlineData("a%20b")]
    [InlineData("a%b")]
    [InlineData("q?x")]
    [InlineData("a b")]
    [InlineData("pct%41")]
    [InlineData("%2F")]
    [InlineData("%25")]
    [InlineData("données-日本")]
    public void FileUrlOfAFolderWithUrlCharactersReadsThatFile(string folder)
    {
        var path = _world.Folder.Write(Path.Combine(folder, "m#1.bytes"), "inside");
        var url = UrlRequest.FileUrl(path);
        Assert.StartsWith("file:///", url, StringComparison.Ordinal);
        Assert.Equal(path, new Uri(url).LocalPath);

        using var r = UrlRequest.Get(url);
        Assert.True(_world.StepUntil(() => r.IsDone));
        Assert.True(r.IsSuccess, r.Error);
        Assert.Equal("inside", r.Text);
    }

    [Fact]
    public void MissingFileIsAFailureNotAnEmptySuccess()
    {
        using var r = UrlRequest.Get(_world.Folder.Combine("missing.bin"));
        Assert.True(_world.StepUntil(() => r.IsDone));
        Assert.False(r.IsSuccess);
        Assert.Null(r.Bytes);
        Assert.Contains("not found", r.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void HttpBodyAndErrorStatusOverLoopback()
    {
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(async () =>
        {
            // Answers exactly two requests, /ok and /missing; another request added to this test
            // needs a higher bound or it waits without an answer.
            for (var i = 0; i < 2; i++)
            {
                var ctx = await listener.GetContextAsync();
                if (ctx.Request.Url!.AbsolutePath == "/ok")
                {
                    var body = "content"u8.ToArray();
                    ctx.Response.ContentLength64 = body.Length;
                    await ctx.Response.OutputStream.WriteAsync(body);
                }
                else
                {
                    ctx.Response.StatusCode = 404;
                }
                ctx.Response.Close();
            }
        });
        using var ok = UrlRequest.Get($"http://127.0.0.1:{port}/ok");
        Assert.True(_world.StepUntil(() => ok.IsDone));
        Assert.Equal("content", ok.Text);
        using var missing = UrlRequest.Get($"http://127.0.0.1:{port}/missing");
        Assert.True(_world.StepUntil(() => missing.IsDone));
        Assert.Equal(404, missing.ResponseCode);
        Assert.False(missing.IsSuccess);
    }

    [Fact]
    public void DisposingARunningRequestAbortsItAndKeepsItsResultReadable()
    {
        // A server that accepts and never answers: only the disposal can end the request.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        // The ten-minute limit is far beyond the test's length, so a timeout cannot be what ends
        // the request.
        var request = UrlRequest.Get($"http://127.0.0.1:{port}/never", TimeSpan.FromMinutes(10));
        request.Dispose();
        Assert.True(_world.StepUntil(() => request.IsDone));
        Assert.False(request.IsSuccess);
        Assert.Equal("Request timeout or aborted", request.Error);
        // Nothing left to free or stop: neither raises.
        request.Abort();
        request.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is disposed on return, which
        // releases the port for HttpListener, whose prefix needs a concrete number.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
