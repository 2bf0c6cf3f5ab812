using Delve.Testing;

namespace Desktop.Tests.Host;

public sealed class HostCommandLineTests
{
    [Fact]
    public void HeadlessRunForAFixedNumberOfFramesExitsZero()
    {
        using var data = new TempFolder();
        var log = data.Combine("run.log");
        var (code, _, error) = HostProcess.Run("--headless", "--frames", "120", "--data", data.Combine("d"), "--log", log);
        Assert.True(code == 0, error);
        Assert.True(File.Exists(log));
    }

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames x", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--data", "--data")]
    [InlineData("--content-url ftp://x", "--content-url")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    public void BadFlagsGiveAOneLineErrorNamingTheFlagAndExitTwo(string args, string named)
    {
        var (code, _, error) = HostProcess.Run(args.Split(' '));
        Assert.Equal(2, code);
        var first = error.Split('\n')[0];
        Assert.Contains(named, first);
    }

    [Fact]
    public void WindowScreenshotIsWrittenAndNotBlank()
    {
        if (!HostProcess.HasDisplay) return; // test.sh runs this under Xvfb
        using var dir = new TempFolder();
        var png = dir.Combine("out.png");
        var (code, _, error) = HostProcess.Run("--frames", "20", "--screenshot", png, "--data", dir.Combine("d"));
        Assert.True(code == 0, error);
        var bytes = File.ReadAllBytes(png);
        Assert.Equal(0x89, bytes[0]);
        Assert.Equal((byte)'P', bytes[1]);
        // A one-colour frame compresses to almost nothing; drawn text does not.
        Assert.True(bytes.Length > 8_000, $"screenshot looks blank ({bytes.Length} bytes)");
    }
}
