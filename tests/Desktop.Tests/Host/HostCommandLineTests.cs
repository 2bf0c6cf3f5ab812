/*
 * Checks the host's command line from outside, through exit codes, stderr and the files it writes.
 * Code 0 stands for a finished run or printed help, 2 for a flag or value the host refuses, and 1
 * for a window that cannot open. Refusals must name the flag in the first line of stderr, so the
 * tests look there. Cases that need real paths build them in a temporary folder and swap them in
 * for placeholders, since attribute arguments must be constants.
 */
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
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless --help")]
    [InlineData("--streaming-assets {dir} --frames 5 -h")] // as the start script passes it, flags of its own first
    [InlineData("--frames 0 --help")] // help wins over a bad flag before it
    public void HelpAnywhereOnTheLinePrintsTheUsageAndExitsZero(string args)
    {
        using var dir = new TempFolder();
        // Splitting comes before the swap, so a temporary path containing a space still arrives as
        // one argument.
        var (code, output, error) = HostProcess.Run([.. args.Split(' ').Select(a => a == "{dir}" ? dir.Path : a)]);
        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.StartsWith("usage: Delve.Desktop", output);
        Assert.Contains("--content-url", output);
    }

    /// <summary>
    /// Covers an unknown flag, a missing value, text that is no number, a number out of range, a
    /// refused URL scheme and two flags that exclude each other.
    /// </summary>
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

    [Theory]
    [InlineData("--data {file}", "--data")] // a file where the data folder should be
    [InlineData("--data {long}", "--data")] // a path the file system refuses
    [InlineData("--log {dir}", "--log")] // a folder where the log file should be
    [InlineData("--log {long}", "--log")]
    [InlineData("--screenshot {dir}", "--screenshot")]
    [InlineData("--split-package {missing}", "--split-package")]
    [InlineData("--scene NoSuchScene", "--scene")]
    public void UnusablePathsAndNamesGiveAOneLineErrorNamingTheFlagAndExitTwo(string args, string named)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.Combine("a-file"), "");
        Directory.CreateDirectory(dir.Combine("a-folder"));
        // The long entry is a single name of 100,000 characters, far above the 255 that common
        // file systems allow.
        var values = new Dictionary<string, string>
        {
            ["{file}"] = dir.Combine("a-file"),
            ["{dir}"] = dir.Combine("a-folder"),
            ["{missing}"] = dir.Combine("missing.apk"),
            ["{long}"] = dir.Combine(new string('x', 100_000)),
        };
        // Only a word that is exactly a placeholder is replaced; other words fall back to
        // themselves.
        var argv = args.Split(' ').Select(a => values.GetValueOrDefault(a, a));
        // Headless unless a window is the point: the check must come before any window opens.
        string[] common = named == "--screenshot" ? ["--frames", "5"] : ["--headless", "--frames", "5"];
        // The data folder is added only when --data is not under test, so that flag never appears
        // twice on the line.
        if (named != "--data") common = [.. common, "--data", dir.Combine("d")];

        var (code, _, error) = HostProcess.Run([.. common, .. argv]);

        // The message is cut because the host's stderr could repeat the 100,000-character path.
        Assert.True(code == 2, $"exit {code}: {error[..Math.Min(error.Length, 2000)]}");
        var first = error.Split('\n')[0];
        Assert.StartsWith("Delve.Desktop: " + named, first);
        // With the long path this also proves that the host does not echo it in full.
        Assert.True(first.Length < 400, "the reason is not one short line: " + first[..Math.Min(first.Length, 400)]);
        Assert.DoesNotContain("Unhandled exception", error);
    }

    [Fact]
    public void UnknownSceneListsTheKnownScenes()
    {
        // The scene name is checked in full quotes below, so the message has to repeat what the
        // user typed as well as list the choices.
        var (code, _, error) = HostProcess.Run("--headless", "--scene", "NoSuchScene");
        Assert.Equal(2, code);
        var first = error.Split('\n')[0];
        Assert.Contains("'NoSuchScene'", first);
        foreach (var scene in new[] { "UpdateStage", "GameStage", "Dungeon" }) Assert.Contains(scene, first);
    }

    [Theory]
    [InlineData(null)] // no desktop session at all
    [InlineData("")]
    [InlineData(":987")] // a display nobody serves
    public void WithoutADisplayTheWindowFailsWithOneLineAndExitOne(string? display)
    {
        using var dir = new TempFolder();
        // A null removes the variable from the child's environment, while "" leaves it set but
        // empty. WAYLAND_DISPLAY is removed in each case, otherwise a Wayland session on the test
        // machine could still give the host a window.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };

        var (code, _, error) = HostProcess.RunWith(environment, "--scene", "Boot", "--frames", "10", "--data", dir.Combine("d"));

        Assert.True(code == 1, $"exit {code}: {error}");
        // Other lines, such as a windowing library's own complaints, are let through; exactly one
        // may come from the host itself.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("Delve.Desktop:", StringComparison.Ordinal));
        Assert.Contains("cannot open a window", line);
        Assert.Contains("use --headless or run under a display", line);
    }

    [Fact]
    public void WindowScreenshotIsWrittenAndNotBlank()
    {
        HostProcess.RequireDisplay();
        using var dir = new TempFolder();
        var png = dir.Combine("out.png");
        var (code, _, error) = HostProcess.Run("--scene", "Boot", "--frames", "20", "--screenshot", png, "--data", dir.Combine("d"));
        Assert.True(code == 0, error);
        var image = PngImage.Read(png);
        // No size is passed on the command line, so this also pins the default window size.
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The placeholder draws a panel and white text over the clear colour: three colours at least.
        Assert.True(image.DistinctColors() >= 3, $"screenshot looks blank ({image.DistinctColors()} colours)");
    }
}
