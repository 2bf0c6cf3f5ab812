using Delve.Testing;

namespace Desktop.Tests.Host;

/// <summary>The built game reaches the game stage with its base templates and first scene from the content bundles.</summary>
public sealed class GameStageContentTests
{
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
        if (window) Assert.True(new FileInfo(dir.Combine("stage.png")).Length > 8_000, "the game-stage screenshot looks blank");
    }
}
