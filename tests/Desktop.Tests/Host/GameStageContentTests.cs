/*
 * Runs the built host for 240 frames over the packaged content and checks what the game stage
 * loaded and drew. One test reads the log, headless and in a window, to see that templates and
 * scene came from the bundles. The other measures a screenshot pixel by pixel to keep the stage
 * panel clear of the resource overlay. Both need built content, and the window runs need a
 * display; without them they fail rather than skip.
 */
using Delve.Testing;

namespace Desktop.Tests.Host;

/// <summary>The built game reaches the game stage with its base templates and first scene from the content bundles.</summary>
public sealed class GameStageContentTests
{
    /// <summary>
    /// Null means either no repository root above the binaries or a package lacking the bundle list
    /// or the module folder; the callers turn it into a failure naming the build script.
    /// </summary>
    private static string? PackagedStreamingAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Delve.slnx"))) continue;
            var streaming = Path.Combine(dir.FullName, "artifacts", "StreamingAssets");
            return File.Exists(Path.Combine(streaming, "_ab_info.json")) && Directory.Exists(Path.Combine(streaming, "HotUpdateDlls")) ? streaming : null;
        }
        return null;
    }

    public static TheoryData<bool> Modes => new() { false, true };

    [Theory]
    [MemberData(nameof(Modes))]
    public void GameStageTakesItsTemplatesAndFirstSceneFromBundles(bool window)
    {
        var streaming = PackagedStreamingAssets();
        Assert.True(streaming is not null, "no packaged content: ./build.sh writes artifacts/StreamingAssets");
        if (window) HostProcess.RequireDisplay();
        using var dir = new TempFolder();
        var log = dir.Combine("run.log");
        var args = new List<string> { "--frames", "240", "--streaming-assets", streaming, "--data", dir.Combine("d"), "--log", log };
        if (window) args.AddRange(["--screenshot", dir.Combine("stage.png")]);
        else args.Insert(0, "--headless");

        var (code, _, error) = HostProcess.Run([.. args]);

        Assert.True(code == 0, error);
        var text = File.ReadAllText(log);
        Assert.Contains("[HotFixMainEntry] All base prefabs loaded. MainGame will take over.", text);
        foreach (var template in new[] { "Framework", "Main", "TempBaseCamera" })
            Assert.Contains("[ResourcesManager] Prefab/Base/" + template + " served from the bundles", text);
        Assert.Contains("[MainGame] First scene loaded: Assets/ResourcesAB/Scenes/GameStage.scene", text);
        Assert.DoesNotContain("[ResMgr][Error]", text);
        // A PNG of one flat colour compresses to very little, so the file size stands in for a
        // look at the picture.
        if (window) Assert.True(new FileInfo(dir.Combine("stage.png")).Length > 8_000, "the game-stage screenshot looks blank");
    }

    [Fact]
    public void GameStagePanelAndResourceOverlayDoNotOverlapAt1280x720()
    {
        var streaming = PackagedStreamingAssets();
        Assert.True(streaming is not null, "no packaged content: ./build.sh writes artifacts/StreamingAssets");
        HostProcess.RequireDisplay();
        using var dir = new TempFolder();
        var png = dir.Combine("stage.png");
        var (code, _, error) = HostProcess.Run("--frames", "240", "--streaming-assets", streaming, "--data", dir.Combine("d"), "--screenshot", png);
        Assert.True(code == 0, error);
        var image = PngImage.Read(png);
        // The overlay coordinates below are in pixels and hold only at this image size.
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The resource manager's overlay keeps its fixed place: 400 by 300 at (500, 50).
        var overlay = (Left: 500, Top: 50, Right: 900, Bottom: 350);
        // The game-stage panel's fill, seen directly or through the overlay's translucent black.
        static bool IsPanel(uint rgba, int scale) =>
            Near((int)(rgba >> 24), 40 * scale / 255) && Near((int)(rgba >> 16) & 0xFF, 70 * scale / 255) && Near((int)(rgba >> 8) & 0xFF, 60 * scale / 255);
        // One step of tolerance absorbs rounding in the blend.
        static bool Near(int a, int b) => Math.Abs(a - b) <= 1;
        // The extreme start values let the first matching pixel set all four edges. Right and
        // bottom are stored one past the last pixel, as in the overlay's box.
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1, count = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var p = image.Pixel(x, y);
                // Scale 255 is the bare fill (40, 70, 60). Under black with alpha 160, 95/255 of
                // it remains, which integer division makes (14, 26, 22).
                if (!IsPanel(p, 255) && !IsPanel(p, 255 - 160)) continue;
                count++;
                (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x + 1), Math.Max(bottom, y + 1));
            }
        }

        // Has to come before the overlap check: with no panel pixels left stays at int.MaxValue,
        // and the boxes would count as apart.
        Assert.True(count > 20_000, $"the game-stage panel is not on the screen ({count} pixels)");
        // Strict comparisons let the boxes touch: a panel whose right edge is 500 does not overlap
        // an overlay starting at 500.
        var intersects = left < overlay.Right && overlay.Left < right && top < overlay.Bottom && overlay.Top < bottom;
        Assert.False(intersects, $"the game-stage panel ({left},{top})-({right},{bottom}) overlaps the resource overlay {overlay}");
    }
}
