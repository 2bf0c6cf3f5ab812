/*
 * Middleware that spoils chosen HTTP exchanges. Set stores a rule under a path suffix, and
 * Intercept, called for each request, looks for a matching rule that still has uses left; without
 * one the request passes through unchanged. A struck request is either answered here, passed on
 * with altered request or response headers, or passed on with its body wrapped in a FaultStream.
 * Tests set rules while the server handles requests on other threads, so the rule table and the
 * counters in each rule are built for concurrent use.
 */
using System.Collections.Concurrent;
using Delve.Tools.ContentServer;
using Microsoft.AspNetCore.Http;

namespace Delve.Testing.Infrastructure;

/// <summary>
/// Injects faults into a real <see cref="ContentServer"/>: each rule names a request path suffix, a fault,
/// how many body bytes go out before it strikes and how many requests it applies to. Pass
/// <see cref="Intercept"/> to <see cref="ContentServer.StartAsync"/>.
/// </summary>
public sealed class FaultInjector
{
    private readonly ConcurrentDictionary<string, Rule> _rules = new(StringComparer.Ordinal);

    /// <summary>The pause between two bytes of a <see cref="FaultKind.Drip"/> body.</summary>
    public static readonly TimeSpan DripInterval = TimeSpan.FromMilliseconds(200);

    private sealed class Rule(FaultKind kind, long afterBytes, int times)
    {
        public FaultKind Kind { get; } = kind;
        public long AfterBytes { get; } = afterBytes;
        /// <summary>
        /// Uses left. It changes only through the compare-and-swap in Take, so it does not fall
        /// below zero.
        /// </summary>
        private int _left = times;
        /// <summary>
        /// A field rather than a property, because Interlocked and Volatile need a reference to it.
        /// </summary>
        public int Hits;

        /// <summary>
        /// Claims one use, or returns false when none is left. With times 1 and two requests at
        /// once, both may read 1; one swaps in 0 and strikes, the other's swap fails, and it reads
        /// 0 on the next turn and returns false.
        /// </summary>
        public bool Take()
        {
            while (true)
            {
                var left = Volatile.Read(ref _left);
                if (left <= 0) return false;
                if (Interlocked.CompareExchange(ref _left, left - 1, left) == left)
                {
                    Interlocked.Increment(ref Hits);
                    return true;
                }
            }
        }
    }

    /// <summary>Applies <paramref name="kind"/> to the next <paramref name="times"/> requests whose path ends with <paramref name="pathSuffix"/>.</summary>
    public void Set(string pathSuffix, FaultKind kind, long afterBytes = 0, int times = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(pathSuffix);
        // Setting a suffix again replaces the whole rule, so its remaining uses and its Hits start
        // afresh.
        _rules[pathSuffix] = new Rule(kind, afterBytes, times);
    }

    /// <summary>How many requests the rule for <paramref name="pathSuffix"/> has struck.</summary>
    public int Hits(string pathSuffix) => _rules.TryGetValue(pathSuffix, out var rule) ? Volatile.Read(ref rule.Hits) : 0;

    /// <summary>Removes every rule: the server behaves normally again.</summary>
    public void Clear() => _rules.Clear();

    public Task Intercept(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? string.Empty;
        Rule? rule = null;
        // The dictionary's order is not defined: when several suffixes match one path, do not rely
        // on which rule strikes.
        foreach (var (suffix, candidate) in _rules)
        {
            // The suffix is tested first so that requests for other paths do not use up the rule.
            // The break below keeps it to one use per request.
            if (path.EndsWith(suffix, StringComparison.Ordinal) && candidate.Take())
            {
                rule = candidate;
                break;
            }
        }
        if (rule is null) return next(context);

        switch (rule.Kind)
        {
            case FaultKind.NotFound:
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            case FaultKind.ServerError:
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return Task.CompletedTask;
            case FaultKind.IgnoreRange:
                context.Request.Headers.Remove("Range");
                context.Request.Headers.Remove("If-Range");
                return next(context);
            case FaultKind.WrongRange:
                return WrongRangeAsync(context, next);
            case FaultKind.StallHeaders:
                return StallAsync(context);
            case FaultKind.EndlessBody:
                return EndlessAsync(context);
            case FaultKind.ChunkedWithoutLength:
            case FaultKind.CloseDelimited:
                WithoutLength(context, rule.Kind == FaultKind.CloseDelimited);
                return next(context);
            // Stall, DropMidBody, WrongBytes and Drip come here. A new FaultKind without its own
            // case would too, and FaultStream would treat it as a stall.
            default:
                // The body must be replaced before next runs, so that what later handlers write
                // goes through the fault.
                context.Response.Body = new FaultStream(context, context.Response.Body, rule.Kind, rule.AfterBytes);
                return next(context);
        }
    }

    private static async Task EndlessAsync(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentLength = 1_000_000_000_000;
        var zeros = new byte[64 * 1024];
        try
        {
            while (!context.RequestAborted.IsCancellationRequested)
                await context.Response.Body.WriteAsync(zeros, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or InvalidOperationException)
        {
        }
        // Far fewer bytes than announced have usually gone out, so the connection is cut instead
        // of ending the response normally.
        context.Abort();
    }

    // The length goes just before the headers are sent, after the file server has set it. Without it the server
    // chunks the body; a transfer coding other than chunked makes it end the body by closing the connection instead.
    private static void WithoutLength(HttpContext context, bool closeDelimited) =>
        context.Response.OnStarting(() =>
        {
            context.Response.ContentLength = null;
            if (closeDelimited)
            {
                context.Response.Headers.Connection = "close";
                context.Response.Headers.TransferEncoding = "identity";
            }
            return Task.CompletedTask;
        });

    private static async Task StallAsync(HttpContext context)
    {
        try
        {
            // next is not called, so no response is produced while this waits; only the aborted
            // request ends the delay.
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    // Serves the asked range one byte further on, but labels it as the asked one, so only a client
    // that checks the Content-Range start notices.
    private static async Task WrongRangeAsync(HttpContext context, RequestDelegate next)
    {
        var range = context.Request.Headers.Range.ToString();
        // Only open-ended ranges are shifted: "bytes=100-" has length 10, so three characters from
        // index 6 give 100, and the header becomes "bytes=101-". The two tests ensure a length of
        // at least 7, and "bytes=-" fails to parse.
        if (range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            && long.TryParse(range.AsSpan(6, range.Length - 7), out var from))
        {
            context.Request.Headers.Range = "bytes=" + (from + 1) + "-";
        }
        // Content-Range exists only after the file server has run, so it is changed just before
        // the headers are sent.
        context.Response.OnStarting(() =>
        {
            var header = context.Response.Headers.ContentRange.ToString();
            if (header.StartsWith("bytes ", StringComparison.Ordinal))
            {
                var dash = header.IndexOf('-', StringComparison.Ordinal);
                if (dash > 6 && long.TryParse(header.AsSpan(6, dash - 6), out var start))
                    context.Response.Headers.ContentRange = "bytes " + (start + 7) + header[dash..];
            }
            return Task.CompletedTask;
        });
        await next(context).ConfigureAwait(false);
    }

    private sealed class FaultStream(HttpContext context, Stream inner, FaultKind kind, long afterBytes) : Stream
    {
        /// <summary>
        /// Body bytes counted over all writes, since the fault position may fall in any of them.
        /// </summary>
        private long _sent;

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

        /// <summary>
        /// Goes through the asynchronous path so that synchronous writers meet the same fault.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) =>
            WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (kind == FaultKind.WrongBytes)
            {
                // The buffer belongs to the caller, so the bytes are inverted in a copy. With
                // afterBytes 4 and two writes of 3 bytes, the first passes unchanged and the
                // second is inverted from its index 1.
                var copy = buffer.ToArray();
                for (var i = 0; i < copy.Length; i++)
                {
                    if (_sent + i >= afterBytes) copy[i] ^= 0xFF;
                }
                _sent += copy.Length;
                await inner.WriteAsync(copy, cancellationToken).ConfigureAwait(false);
                return;
            }

            // Bytes that may still pass untouched: with afterBytes 10 and 8 sent, a 5-byte write
            // has room for 2. Max covers Drip, which counts beyond afterBytes. A body no longer
            // than afterBytes meets no fault.
            var room = Math.Max(0, afterBytes - _sent);
            if (buffer.Length <= room)
            {
                _sent += buffer.Length;
                await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
                return;
            }
            if (room > 0) await inner.WriteAsync(buffer[..(int)room], cancellationToken).ConfigureAwait(false);
            _sent += room;
            // Pushes the good bytes out first, so the client receives them before the fault.
            await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
            if (kind == FaultKind.DropMidBody)
            {
                context.Abort();
                // The exception stops the handler from writing the rest to the aborted connection.
                throw new OperationCanceledException("fault: connection dropped");
            }
            if (kind == FaultKind.Drip)
            {
                for (var i = (int)room; i < buffer.Length; i++)
                {
                    await Task.Delay(DripInterval, context.RequestAborted).ConfigureAwait(false);
                    await inner.WriteAsync(buffer.Slice(i, 1), context.RequestAborted).ConfigureAwait(false);
                    await inner.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                    _sent++;
                }
                return;
            }
            // Stall: hold the exchange until the client gives up (or the server stops).
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false);
        }
    }
}
