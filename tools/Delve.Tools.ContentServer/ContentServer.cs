using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Delve.Tools.ContentServer;

/// <summary>One request as the server answered it: what was asked and how many body bytes went out.</summary>
public sealed record ServedRequest(string Path, string? Range, int Status, long BodyBytes);

/// <summary>
/// A static HTTP server over a content root, bound to 127.0.0.1 only. Answers GET and HEAD with byte
/// ranges (206 with Content-Range), 404 for what the root does not hold, and never serves outside the root.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<ServedRequest> _served = new();
    private int _answering;

    private ContentServer(WebApplication app, string root)
    {
        _app = app;
        Root = root;
    }

    /// <summary>The folder being served.</summary>
    public string Root { get; }

    /// <summary>The loopback port the server listens on.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port + "/";

    /// <summary>Every answered request so far, in the order the answers ended.</summary>
    public IReadOnlyList<ServedRequest> Served => _served.ToArray();

    /// <summary>Forgets the answered requests.</summary>
    public void ClearServed() => _served.Clear();

    /// <summary>
    /// Requests whose answer has not ended yet. A client can have read the last byte (or given up) before the
    /// server's side of the exchange ends and lands in <see cref="Served"/>.
    /// </summary>
    public int Answering => Volatile.Read(ref _answering);

    /// <summary>
    /// Starts serving <paramref name="root"/> on 127.0.0.1:<paramref name="port"/> (0 picks a free port).
    /// <paramref name="intercept"/>, when given, runs before the file is served and may answer or alter the
    /// exchange itself (tests use it to inject faults).
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The root folder does not exist.</exception>
    public static async Task<ContentServer> StartAsync(string root, int port = 0, Func<HttpContext, RequestDelegate, Task>? intercept = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException("content root does not exist: " + full);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = full, WebRootPath = full });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, port);
            o.AddServerHeader = false;
        });
        // A stalled test exchange must not hold the shutdown for long.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        // The server lives inside other programs (the serve command, benchmarks, tests): the default console
        // lifetime would claim their SIGTERM and SIGINT and leave them running. The program owns its signals.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var app = builder.Build();
        var server = new ContentServer(app, full);

        app.Use(server.RecordAsync);
        if (intercept is not null) app.Use(next => context => intercept(context, next));
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(full),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        app.Run(static context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        await app.StartAsync().ConfigureAwait(false);
        var address = app.Urls.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    private async Task RecordAsync(HttpContext context, RequestDelegate next)
    {
        var counter = new CountingStream(context.Response.Body);
        context.Response.Body = counter;
        var range = context.Request.Headers.Range.ToString();
        Interlocked.Increment(ref _answering);
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            _served.Enqueue(new ServedRequest(context.Request.Path.Value ?? "", range.Length == 0 ? null : range,
                context.Response.StatusCode, counter.Written));
            Interlocked.Decrement(ref _answering);
        }
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await _app.StopAsync(stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>A host lifetime that waits for nothing and takes no signals.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private sealed class CountingStream(Stream inner) : Stream
    {
        private long _written;

        public long Written => Interlocked.Read(ref _written);

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush() => inner.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            Interlocked.Add(ref _written, count);
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
            Interlocked.Add(ref _written, buffer.Length);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }
}
