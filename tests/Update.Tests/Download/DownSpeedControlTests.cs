using System.Diagnostics;
using Delve.Testing;
using Delve.Testing.Infrastructure;
using ResourceManager;

namespace Update.Tests.Download;

public sealed class DownSpeedControlTests
{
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
        Assert.Equal(10_000, await control.ReserveAsync(1 << 20, CancellationToken.None));
    }

    [Fact]
    public async Task IdleTimeSavesUpNoAllowance()
    {
        var control = new DownSpeedControl();
        control.SetSpeed(100_000);
        await control.ReserveAsync(10_000, CancellationToken.None);
        // Five intervals pass unused: a capped reader still gets one allowance, not five.
        await Task.Delay(500);
        Assert.Equal(10_000, await control.ReserveAsync(1 << 20, CancellationToken.None));
        var next = control.ReserveAsync(1, CancellationToken.None);
        Assert.False(next.IsCompleted);
        await next;
    }

    [Fact]
    public async Task WithoutACapNothingIsCountedOrAwaited()
    {
        var control = new DownSpeedControl();
        control.AddDownSize(1_000_000);
        Assert.Equal(0, control.m_curDownSize);
        Assert.True(control.WaitCanDown().IsCompleted);
        Assert.Equal(4096, await control.ReserveAsync(4096, CancellationToken.None));
    }

    [Fact]
    public async Task OneMegabyteAtTwoHundredKilobytesPerSecondTakesFourToSevenSeconds()
    {
        await using var server = await LoopbackContent.StartAsync();
        using var local = new TempFolder();
        var content = LoopbackContent.Bytes(1 << 20);
        server.Write("big.bin", content);
        var control = new DownSpeedControl();
        control.SetSpeed(200 * 1024);
        // Two downloaders share the cap: together they must still keep to it.
        var half = new DownFile(control, local.Combine("a"));
        var other = new DownFile(control, local.Combine("b"));
        var clock = Stopwatch.StartNew();
        server.Write("half.bin", content[..(1 << 19)]);
        server.Write("other.bin", content[(1 << 19)..]);
        var results = await Task.WhenAll(half.DownAsync(server.Url, "half.bin", true), other.DownAsync(server.Url, "other.bin", true));
        clock.Stop();
        Assert.All(results, r => Assert.Equal(DownFile.DownFileResult.OK, r));
        Assert.InRange(clock.Elapsed.TotalSeconds, 4, 7);
    }
}
