using Delve.Engine.Diagnostics;
using Delve.Engine.Gui;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Engine.Scenes;
using Framework.Platform;
using Framework.Update;
using Game.Aot.Boot;

/// <summary>
/// The downloadable update flow (stand-in): shows the update stage for a moment, then moves to the game stage.
/// </summary>
public sealed class MainDownloadRes : Component
{
    public bool editorBundleRes;
    public bool editorBundleLua;
    public string customEditorBudleResPath = "";

    /// <summary>The update mode handed over by the boot and read by the game stage.</summary>
    public static EUpdateType UpdateType;

    /// <summary>The scene carrying the game-stage boot.</summary>
    public string gameStageScene = "GameStage";

    /// <summary>How long the update stage stays on screen.</summary>
    public int framesOnScreen = 45;

    private int _frames;
    private bool _leaving;

    protected override void OnStart() =>
        Log.Info($"[MainDownloadRes] Update stage running. UpdateType={UpdateType}, PatchDLLLoadError={ToolHotfixDLL.PatchDLLLoadError}");

    protected override void OnUpdate()
    {
        if (_leaving || ++_frames < framesOnScreen) return;
        _leaving = true;
        Log.Info("[MainDownloadRes] Update stage done, loading " + gameStageScene);
        SceneManager.LoadSceneAsync(gameStageScene);
    }

    protected override void OnGui()
    {
        DebugGui.Box(40, 90, 620, 170, new Color32(44, 52, 80));
        DebugGui.Label(60, 106, "Update stage", 30);
        var md5 = HotfixUpdateEntry.LoadedDllMd5Map.TryGetValue("Game.Update", out var h) ? h : "(not loaded)";
        DebugGui.Label(60, 150, "Game.Update " + md5, 16);
        DebugGui.Label(60, 176, ToolHotfixDLL.PatchDLLLoadError ? "downloaded module rejected: packaged copy in use" : "modules verified", 16);
        var progress = Math.Clamp(_frames / (float)framesOnScreen, 0f, 1f);
        DebugGui.Box(60, 214, 580, 18, new Color32(70, 70, 80));
        DebugGui.Box(60, 214, (int)(580 * progress), 18, new Color32(90, 170, 110));
    }
}
