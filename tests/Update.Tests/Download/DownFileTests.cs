/*
 * Tests the single-file downloader against a loopback HTTP server that can be told to misbehave
 * for a given file. A test sets a fault, runs DownAsync into a temporary folder and then compares
 * the result code, the bytes on disk and often the requests the server saw. Time-outs, retry delay
 * and least rate are static settings, which tests shorten and Dispose puts back. Tests that stop a
 * transfer midway first wait until a known number of bytes has arrived.
 */
using Delve.Testing;
using Delve.Testing.Infrastructure;
using ResourceManager;
using static Delve.Testing.Poll;
using static ResourceManager.DownFile;

namespace Update.Tests.Download;

public sealed class DownFileTests : IDisposable
{
    private readonly LoopbackContent _server = LoopbackContent.Start();
    private readonly TempFolder _local = new();
    /// <summary>
    /// 300,000 bytes is the full size behind the numbers in the tests, such as the 200,000 left
    /// after a resume at 100,000.
    /// </summary>
    private readonly byte[] _content = LoopbackContent.Bytes(300_000);
    /// <summary>
    /// These four settings are process-wide, so their values are taken before a test can change
    /// them and restored in Dispose.
    /// </summary>
    private readonly int _savedTimeOut = BuildConst.httpTimeOut;
    private readonly int _savedDelay = BuildConst.httpTryTimeDelay;
    private readonly int _savedMinRate = BuildConst.httpMinBytesPerSecond;
    private readonly int _savedRateWindow = BuildConst.httpRateWindowSeconds;

    public DownFileTests()
    {
        _server.Write("v/a/data.bin", _content);
    }

    public void Dispose()
    {
        BuildConst.httpTimeOut = _savedTimeOut;
        BuildConst.httpTryTimeDelay = _savedDelay;
        BuildConst.httpMinBytesPerSecond = _savedMinRate;
        BuildConst.httpRateWindowSeconds = _savedRateWindow;
        _server.Dispose();
        _local.Dispose();
    }

    /// <summary>
    /// Turns a transfer that hangs into a failed test after 30 seconds; it is no part of the
    /// downloader's own timing.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private string Saved => _local.Combine("a", "data.bin");

    /// <summary>
    /// Without a speed control given, the transfer runs under a new one on which no cap or pause
    /// has been set.
    /// </summary>
    private DownFile NewDownFile(DownSpeedControl? speed = null) => new(speed ?? new DownSpeedControl(), _local.Path);

    [Fact]
    public async Task DownloadsWholeFileIntoNestedFolder()
    {
        var down = NewDownFile();
        Assert.Equal(DownFileResult.OK, await down.DownAsync(_server.Url + "v/", "a/data.bin", true));
        Assert.Equal(_content, File.ReadAllBytes(Saved));
        Assert.True(down.isNewFile);
        Assert.True(down.isDone);
        Assert.Equal(1f, down.progress);
    }

    /// <summary>
    /// The last argument, false, lets the download go on from the saved bytes. With 100,000 of
    /// 300,000 bytes on disk the request asks for "bytes=100000-", gets status 206 and receives the
    /// other 200,000.
    /// </summary>
    [Fact]
    public async Task ResumeFetchesExactlyTheMissingRange()
    {
        _local.Write("a/data.bin", _content[..100_000]);
        var down = NewDownFile();
        Assert.Equal(DownFileResult.OK, await down.DownAsync(_server.Url + "v/", "a/data.bin", false));
        Assert.Equal(_content, File.ReadAllBytes(Saved));
        Assert.False(down.isNewFile);
        var served = Assert.Single(_server.Server.ServedOnceAnswered());
        Assert.Equal("bytes=100000-", served.Range);
        Assert.Equal(206, served.Status);
        Assert.Equal(200_000, served.BodyBytes);
    }

    [Theory]
    [InlineData(FaultKind.IgnoreRange)]
    [InlineData(FaultKind.WrongRange)]
    public async Task ResumeStartsOverWhenTheRangeIsNotHonoured(FaultKind fault)
    {
        // Wrong local bytes: a client that appended the whole body (or a shifted range) would corrupt the file.
        _local.Write("a/data.bin", new byte[100_000]);
        // The fault applies to one request, so a client that asks again gets a normal answer.
        _server.Faults.Set("data.bin", fault, times: 1);
        var down = NewDownFile();
        Assert.Equal(DownFileResult.OK, await down.DownAsync(_server.Url + "v/", "a/data.bin", false));
        Assert.Equal(_content, File.ReadAllBytes(Saved));
        // True here, unlike after a real resume, because none of the earlier bytes were kept.
        Assert.True(down.isNewFile);
    }

    // An endless body behind a huge Content-Length, or a real file longer than the list says: nothing is
    // written past the listed size, the staged copy is gone and the next try starts from byte 0.
    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 100)]
    [InlineData(false, 0)]
    public async Task EndlessBodyIsNeverWrittenPastTheListedSize(bool endless, int alreadySaved)
    {
        // Far below the 300,000 bytes on the server, so even the real file is too long. In the row
        // with 100 bytes already saved only 70 more may be written.
        const long listed = 170;
        if (alreadySaved > 0) _local.Write("a/data.bin", _content[..alreadySaved]);
        if (endless) _server.Faults.Set("data.bin", FaultKind.EndlessBody, times: 1);
        var down = NewDownFile();
        // The whole staged file goes, including the 100 bytes that were there before the call.
        Assert.Equal(DownFileResult.ErrorFileNotMatch, await down.DownAsync(_server.Url + "v/", "a/data.bin", alreadySaved == 0, listed));
        Assert.False(File.Exists(Saved));

        _server.Faults.Clear();
        // With no staged bytes left the next try cannot resume from a poisoned offset; a right-sized
        // file passes the same bound.
        _server.Write("v/a/data.bin", _content[..(int)listed]);
        // Resuming is allowed here, yet the full 170 bytes must come out right; bytes left by the
        // failed try would show up in the comparison.
        Assert.Equal(DownFileResult.OK, await NewDownFile().DownAsync(_server.Url + "v/", "a/data.bin", false, listed));
        Assert.Equal(_content[..(int)listed], File.ReadAllBytes(Saved));
    }

    // No Content-Length: the body is read to its end, and a listed size still bounds it.
    [Theory]
    [InlineData(FaultKind.ChunkedWithoutLength, 0)]
    [InlineData(FaultKind.ChunkedWithoutLength, 100_000)]
    [InlineData(FaultKind.CloseDelimited, 0)]
    [InlineData(FaultKind.CloseDelimited, 100_000)]
    public async Task BodyWithoutALengthIsReadToItsEndButNeverPastTheListedSize(FaultKind fault, int alreadySaved)
    {
        if (alreadySaved > 0) _local.Write("a/data.bin", _content[..alreadySaved]);
        // Set without a count, so the fault also covers the second download below.
        _server.Faults.Set("data.bin", fault);
        var down = NewDownFile();
        Assert.Equal(DownFileResult.OK, await down.DownAsync(_server.Url + "v/", "a/data.bin", false, _content.Length).WaitAsync(Bound));
        Assert.Equal(_content, File.ReadAllBytes(Saved));
        // No length came with the response, and progress must still end at exactly 1.
        Assert.Equal(1f, down.progress);

        // Listed smaller than what the server sends: nothing is kept past the listed size.
        File.Delete(Saved);
        // This body ends normally but is longer than the 170 bytes listed, so it is refused just
        // like an endless one.
        Assert.Equal(DownFileResult.ErrorFileNotMatch, await NewDownFile().DownAsync(_server.Url + "v/", "a/data.bin", true, 170).WaitAsync(Bound));
        Assert.False(File.Exists(Saved));
    }

    /// <summary>
    /// A body that is too short gives the same result code as one that is too long, but its bytes
    /// are a correct beginning and stay on disk for the next try.
    /// </summary>
    [Fact]
    public async Task BodyDroppedMidFileKeepsItsBytesForTheResume()
    {
        _server.Faults.Set("data.bin", FaultKind.DropMidBody, afterBytes: 120_000, times: 1);
        var down = NewDownFile();
        Assert.Equal(DownFileResult.ErrorFileNotMatch, await down.DownAsync(_server.Url + "v/", "a/data.bin", true));
        var kept = new FileInfo(Saved).Length;
        // The server stops after 120,000 bytes, but the client may have read fewer when the
        // connection breaks, so only a range can be checked.
        Assert.InRange(kept, 1, 120_000);
        Assert.Equal(_content[..(int)kept], File.ReadAllBytes(Saved));

        // Forgets the first request, so that Assert.Single below sees only the resume.
        _server.Server.ClearServedOnceAnswered();
        Assert.Equal(DownFileResult.OK, await NewDownFile().DownAsync(_server.Url + "v/", "a/data.bin", false));
        Assert.Equal(_content, File.ReadAllBytes(Saved));
        // The two transfers add up to the file: if 120,000 bytes were kept, the resume carries
        // 180,000.
        Assert.Equal(_content.Length - kept, Assert.Single(_server.Server.ServedOnceAnswered()).BodyBytes);
    }

    /// <summary>
    /// The server accepts the request but sends no headers. The short time-out and zero delay keep
    /// the test quick, and two hits mean the first try plus one retry.
    /// </summary>
    [Fact]
    public async Task MissingResponseHeadersTimeOut()
    {
        BuildConst.httpTimeOut = 1;
        BuildConst.httpTryTimeDelay = 0;
        _server.Faults.Set("data.bin", FaultKind.StallHeaders);
        Assert.Equal(DownFileResult.TimeOut, await NewDownFile().DownAsync(_server.Url + "v/", "a/data.bin", true));
        Assert.Equal(2, _server.Faults.Hits("data.bin"));
    }

    [Fact]
    public async Task StalledBodyTimesOutAndIsRetriedOnce()
    {
        BuildConst.httpTimeOut = 1;
        BuildConst.httpTryTimeDelay = 0;
        // The fault has no count, so the retry stalls as well and the final result is TimeOut.
        _server.Faults.Set("data.bin", FaultKind.Stall, afterBytes: 50_000);
        var down = NewDownFile();
        Assert.Equal(DownFileResult.TimeOut, await down.DownAsync(_server.Url + "v/", "a/data.bin", false));
        Assert.Equal(2, _server.Faults.Hits("data.bin"));
        // The second attempt resumed after the bytes of the first.
        Assert.Equal(_content[..50_000], File.ReadAllBytes(Saved)[..50_000]);
    }

    /// <summary>
    /// A time-out on silence alone would not catch this body, as each byte ends the silence; the
    /// average over the window does. At least 1,000 bytes must arrive in the one-second window.
    /// </summary>
    [Fact]
    public async Task DrippingBodyTimesOutBelowTheLeastAverageRateAndIsRetriedOnce()
    {
        // A byte now and then: never silent for long, far below the least rate over a one-second window.
        BuildConst.httpMinBytesPerSecond = 1000;
        BuildConst.httpRateWindowSeconds = 1;
        BuildConst.httpTryTimeDelay = 0;
        _server.Faults.Set("data.bin", FaultKind.Drip, afterBytes: 20_000);
        var down = NewDownFile();
        Assert.Equal(DownFileResult.TimeOut, await down.DownAsync(_server.Url + "v/", "a/data.bin", true, _content.Length).WaitAsync(Bound));
        Assert.Equal(2, _server.Faults.Hits("data.bin"));
        // The bytes that came stay for a resume.
        var kept = File.ReadAllBytes(Saved);
        // The lower bound is what the server sends at full speed before the drip starts.
        Assert.InRange(kept.Length, 20_000, 40_000);
        Assert.Equal(_content[..kept.Length], kept);
    }

    [Fact]
    public async Task ASpeedCapBelowTheLeastRateIsNotTheServersSlowness()
    {
        // Only time spent waiting on the server counts: the reader's own cap waits do not make the body slow. The
        // capped transfer takes about two windows, so cap waits taken for the server's would end it as too slow.
        BuildConst.httpMinBytesPerSecond = 2_000_000;
        BuildConst.httpRateWindowSeconds = 1;
        var speed = new DownSpeedControl();
        // At this cap the 300,000 bytes need about two seconds, at a rate well under the 2,000,000
        // asked of the server.
        speed.SetSpeed(150_000);
        Assert.Equal(DownFileResult.OK, await NewDownFile(speed).DownAsync(_server.Url + "v/", "a/data.bin", true, _content.Length).WaitAsync(Bound));
        Assert.Equal(_content, File.ReadAllBytes(Saved));
    }

    [Theory]
    [InlineData(FaultKind.NotFound, DownFileResult.FileNotFound)]
    [InlineData(FaultKind.ServerError, DownFileResult.Exception)]
    public async Task ErrorStatusesMapToResults(FaultKind fault, DownFileResult expected)
    {
        _server.Faults.Set("data.bin", fault);
        Assert.Equal(expected, await NewDownFile().DownAsync(_server.Url + "v/", "a/data.bin", true));
    }

    [Fact]
    public async Task MissingFileIsFileNotFound()
    {
        Assert.Equal(DownFileResult.FileNotFound, await NewDownFile().DownAsync(_server.Url + "v/", "nothing.bin", true));
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. Stopping the listener leaves that port with
    /// nobody listening, so the connection is refused.
    /// </summary>
    [Fact]
    public async Task UnreachableServerIsConnectFailureAfterOneRetry()
    {
        BuildConst.httpTryTimeDelay = 0;
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var lines = new List<string>();
        // The log sink is static, so the finally block must reset it even when the assert fails.
        ResLog.s_log = lines.Add;
        try
        {
            Assert.Equal(DownFileResult.ConnectFailure, await NewDownFile().DownAsync($"http://127.0.0.1:{port}/", "a/data.bin", true));
        }
        finally
        {
            ResLog.ResetSinks();
        }
        // The text says that the download failed and is being retried. Exactly one such line, with
        // count 0, means one retry.
        Assert.Single(lines, l => l.Contains("文件下载失败，正在重试 cnt=0", StringComparison.Ordinal));
    }

    /// <summary>
    /// The names leave the folder in three ways: by a leading parent step, by an absolute path, and
    /// by parent steps behind a harmless start, where "a/.." cancels out and the next ".." climbs
    /// above the folder.
    /// </summary>
    [Theory]
    [InlineData("../escape.bin")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../escape.bin")]
    public async Task NamesLeavingTheFolderAreRefused(string name)
    {
        Assert.Equal(DownFileResult.Exception, await NewDownFile().DownAsync(_server.Url + "v/", name, true));
        // Looks in the parent of the local folder, where both "escape.bin" names would land.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_local.Path)!, "escape.bin")));
    }

    [Fact]
    public async Task CancelEndsAStalledTransferAtOnce()
    {
        _server.Faults.Set("data.bin", FaultKind.Stall, afterBytes: 10_000);
        var down = NewDownFile();
        var task = down.DownAsync(_server.Url + "v/", "a/data.bin", true);
        // Also stops waiting when the task ends early, so the next assert reports the result at
        // once instead of after the full bound.
        await EventuallyAsync(() => down.GetTotalDownSize() >= 10_000 || task.IsCompleted, Bound, "the first 10,000 bytes of the stalled body");
        Assert.False(task.IsCompleted, "the stalled transfer ended by itself: " + down.result);
        down.Cannel();
        Assert.Equal(DownFileResult.Cannel, await task.WaitAsync(Bound));
        Assert.True(down.isDone);
        // Cancelling again after the end must do no harm: the downloader stays done.
        down.Cannel();
        Assert.True(down.isDone);
    }

    /// <summary>
    /// Shows that a pause gives nothing away: allowances that fall due while paused are not taken,
    /// and lifting it completes the file.
    /// </summary>
    [Fact]
    public async Task PauseHoldsTheTransferUntilLifted()
    {
        // The cap's clock only moves when stepped: the transfer gets its first allowance and then waits on it.
        var clock = new Delve.Engine.Frame.ManualTimeSource();
        var speed = new DownSpeedControl(clock);
        speed.SetSpeed(100_000);
        // With the clock standing still this is all the transfer can get, so the byte count stops
        // exactly here.
        var allowance = speed.m_maxLimitSize;
        var down = NewDownFile(speed);
        var task = down.DownAsync(_server.Url + "v/", "a/data.bin", true);
        await EventuallyAsync(() => down.GetTotalDownSize() >= allowance || task.IsCompleted, Bound, "the first allowance of the capped transfer");
        // The pause must be set before the clock moves, or the transfer would take a second
        // allowance and the count below would be wrong.
        speed.SetPause(true);
        // Intervals pass during the pause: none of their allowances is taken.
        clock.Advance(1);
        // The first step of the clock releases the transfer from its cap wait so that it meets the
        // pause. Only once it is held there does the second step test the pause itself.
        await EventuallyAsync(() => speed.PausedTransfers == 1, Bound, "the transfer meeting the pause");
        clock.Advance(1);
        Assert.Equal(allowance, down.GetTotalDownSize());
        Assert.False(task.IsCompleted);
        speed.SetPause(false);
        // Nobody moves the clock after this, so the cap has to be lifted as well; otherwise the
        // transfer would wait for its next allowance for ever.
        speed.SetSpeed(0);
        Assert.Equal(DownFileResult.OK, await task.WaitAsync(Bound));
        Assert.Equal(_content, File.ReadAllBytes(Saved));
    }

    /// <summary>
    /// One downloader object carries one transfer at a time. The stall keeps the first one running,
    /// the second start is refused with Exception, and the first must still answer to the cancel
    /// afterwards.
    /// </summary>
    [Fact]
    public async Task BusyDownloaderRefusesASecondStart()
    {
        _server.Faults.Set("data.bin", FaultKind.Stall, afterBytes: 1000);
        var down = NewDownFile();
        var first = down.DownAsync(_server.Url + "v/", "a/data.bin", true);
        await EventuallyAsync(() => down.GetTotalDownSize() > 0 || first.IsCompleted, Bound, "the first bytes of the stalled body");
        Assert.False(first.IsCompleted, "the stalled transfer ended by itself: " + down.result);
        Assert.Equal(DownFileResult.Exception, await down.DownAsync(_server.Url + "v/", "a/data.bin", true));
        down.Cannel();
        Assert.Equal(DownFileResult.Cannel, await first.WaitAsync(Bound));
    }

    /// <summary>
    /// Before any transfer progress is NaN, which compares false with every number, so code that
    /// shows it must test for it explicitly.
    /// </summary>
    [Fact]
    public void ProgressOfANewDownloaderIsNotANumber() => Assert.True(float.IsNaN(NewDownFile().progress));
}
