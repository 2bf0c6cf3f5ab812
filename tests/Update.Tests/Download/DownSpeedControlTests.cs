/*
 * Checks the download speed cap: how much a reader is granted per interval, how a pause holds
 * readers and how cancelling ends a wait. Tests that depend on intervals hand the control a
 * ManualTimeSource, so time moves only when they advance it. They spend the current allowance
 * first, so that the next reservation has to wait, then move the clock or the pause and look at
 * the pending task. The last test sends real downloads from a loopback server through one control
 * shared by two DownFile objects.
 */
using Delve.Engine.Frame;
using Delve.Testing;
using Delve.Testing.Infrastructure;
using ResourceManager;
using static Delve.Testing.Poll;

namespace Update.Tests.Download;

public sealed class DownSpeedControlTests
{
    /// <summary>
    /// Real time, unlike the manual clock: it turns a reader that never wakes into a failed test
    /// instead of a hang.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    // A little more than one interval, so each step starts exactly one new interval.
    private static readonly double Step = DownSpeedControl.m_checkIntervalTick * 1.1;

    /// <summary>
    /// An interval is a tenth of a second, so 204,800 bytes per second gives 20,480 per interval.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(100_000, 10_000)]
    [InlineData(204_800, 20_480)]
    public void SetSpeedGrantsATenthOfTheRatePerInterval(int speed, long allowance)
    {
        var control = new DownSpeedControl();
        control.SetSpeed(speed);
        Assert.Equal(allowance, control.m_maxLimitSize);
    }

    [Fact]
    public async Task ReadsNeverExceedOneAllowance()
    {
        var control = new DownSpeedControl();
        control.SetSpeed(100_000);
        // The request is for 1,048,576 bytes and the grant is 10,000: a caller must use the
        // returned count, not the size it asked for.
        Assert.Equal(10_000, await control.ReserveAsync(1 << 20, CancellationToken.None));
    }

    [Fact]
    public async Task IdleTimeSavesUpNoAllowance()
    {
        var clock = new ManualTimeSource();
        var control = new DownSpeedControl(clock);
        control.SetSpeed(100_000);
        // Uses up the first interval's allowance, so the later grant can only come from time that
        // has passed.
        await control.ReserveAsync(10_000, CancellationToken.None);
        // Five intervals pass unused: a capped reader still gets one allowance, not five.
        clock.Advance(0.5);
        Assert.Equal(10_000, await control.ReserveAsync(1 << 20, CancellationToken.None));
        var next = control.ReserveAsync(1, CancellationToken.None);
        // The clock stands still: only the next interval can grant it.
        Assert.False(next.IsCompleted);
        clock.Advance(Step);
        Assert.Equal(1, await next.WaitAsync(Bound));
    }

    [Fact]
    public async Task PauseHoldsAWaitingReaderWhateverTheClockDoesUntilLifted()
    {
        var clock = new ManualTimeSource();
        var control = new DownSpeedControl(clock);
        control.SetSpeed(100_000);
        // With the allowance spent, the next reservation is already waiting for an interval when
        // the pause is set, rather than meeting the pause on entry.
        await control.ReserveAsync(10_000, CancellationToken.None);
        var held = control.ReserveAsync(4096, CancellationToken.None);
        control.SetPause(true);
        // Many intervals pass: the reader wakes for each and finds the pause, never an allowance.
        clock.Advance(1);
        // The reader wakes asynchronously after the clock moves, so its arrival at the pause is
        // polled for.
        await EventuallyAsync(() => control.PausedTransfers == 1, Bound, "the waiting reader meeting the pause");
        clock.Advance(1);
        Assert.False(held.IsCompleted);
        control.SetPause(false);
        // The clock is not moved after the pause is lifted: the intervals that passed meanwhile
        // already cover the 4,096 bytes.
        Assert.Equal(4096, await held.WaitAsync(Bound));
        Assert.Equal(0, control.PausedTransfers);
    }

    [Fact]
    public async Task PauseTurnedOnAndOffUnderManyReadersLosesNoWakeUp()
    {
        // No speed is set and the clock never moves, so only the pause can hold a reader here.
        var control = new DownSpeedControl(new ManualTimeSource());
        using var stop = new CancellationTokenSource();
        var toggler = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested) control.SetPause(!control.pause);
        });
        var readers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            for (var i = 0; i < 2_000; i++) await control.ReserveAsync(1, CancellationToken.None);
        })).ToArray();
        await Task.Delay(200);
        stop.Cancel();
        // The toggler must have ended before the pause is lifted, or a last toggle could set it
        // again and strand the readers.
        await toggler.WaitAsync(Bound);
        // Whatever state the toggling left, lifting the pause lets every reader finish.
        control.SetPause(false);
        await Task.WhenAll(readers).WaitAsync(Bound);
        Assert.Equal(0, control.PausedTransfers);
    }

    [Fact]
    public async Task CancelEndsAWaitOnThePause()
    {
        var control = new DownSpeedControl(new ManualTimeSource());
        control.SetPause(true);
        using var cancel = new CancellationTokenSource();
        var held = control.ReserveAsync(1, cancel.Token);
        cancel.Cancel();
        // A wait that ignored the token would end in a TimeoutException, which this assertion does
        // not accept.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => held.WaitAsync(Bound));
        await EventuallyAsync(() => control.PausedTransfers == 0, Bound, "the cancelled reader leaving the pause");
    }

    [Fact]
    public async Task WithoutACapNothingIsCountedOrAwaited()
    {
        var control = new DownSpeedControl();
        control.AddDownSize(1_000_000);
        // Without a cap the million bytes reported above leave the counter at zero.
        Assert.Equal(0, control.m_curDownSize);
        Assert.True(control.WaitCanDown().IsCompleted);
        Assert.Equal(4096, await control.ReserveAsync(4096, CancellationToken.None));
    }

    [Fact]
    public async Task TwoDownloadersTogetherKeepToOneAllowancePerIntervalOfTheClock()
    {
        await using var server = await LoopbackContent.StartAsync();
        using var local = new TempFolder();
        var content = LoopbackContent.Bytes(200_000);
        server.Write("half.bin", content[..100_000]);
        server.Write("other.bin", content[100_000..]);
        var clock = new ManualTimeSource();
        var control = new DownSpeedControl(clock);
        control.SetSpeed(200 * 1024);
        var allowance = control.m_maxLimitSize;
        // Two downloaders share the cap: together they must still keep to it.
        var half = new DownFile(control, local.Combine("a"));
        var other = new DownFile(control, local.Combine("b"));
        var both = Task.WhenAll(half.DownAsync(server.Url, "half.bin", true), other.DownAsync(server.Url, "other.bin", true));
        long Arrived() => half.GetTotalDownSize() + other.GetTotalDownSize();
        // At 20,480 bytes per interval, 200,000 bytes take ten intervals: nine bring 184,320 and
        // the tenth the remaining 15,680.
        for (var interval = 1; Arrived() < content.Length; interval++)
        {
            Assert.True(interval <= content.Length / allowance + 1, "more intervals than the cap needs");
            // Each interval's allowance is used up, and never more than it.
            var granted = Math.Min(content.Length, interval * allowance);
            // Stopping when both downloads have ended lets an early failure show up as a wrong
            // byte count below, without waiting out the bound.
            await EventuallyAsync(() => Arrived() >= granted || both.IsCompleted, Bound, $"the allowance of interval {interval}");
            Assert.Equal(granted, Arrived());
            // Advanced only after the exact total is confirmed, which keeps the loop counter in
            // step with the control's intervals.
            clock.Advance(Step);
        }
        Assert.All(await both.WaitAsync(Bound), r => Assert.Equal(DownFile.DownFileResult.OK, r));
        Assert.Equal(content[..100_000], File.ReadAllBytes(local.Combine("a", "half.bin")));
    }
}
