using Delve.Engine.Diagnostics;
using Delve.Engine.Gui;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Framework.Platform;
using Framework.Update;
using Game.Runtime.Scripting;
using ResourceManager;

/// <summary>The game's main logic (stand-in): shows the game stage with what the boot published.</summary>
public sealed class MainGame : Component
{
    /// <summary>Copied by the boot from the update flow.</summary>
    public static EUpdateType UpdateType;

    public static string? CustomEditorBudleResPath;

    /// <summary>The first scene of the game stage, from the content bundles.</summary>
    public const string FirstScene = "Assets/ResourcesAB/Scenes/GameStage.scene";

    private IDisposable? _scripts;

    protected override void OnStart()
    {
        Log.Info($"[MainGame] Game stage running. UpdateType={UpdateType}, modules={ToolEngine.LoadedDllMd5Map.Count}, PatchDLLLoadError={ToolHotfixDLL.PatchDLLLoadError}");
        // Additive: the boot's objects (and the event hub on them) stay.
        if (LoadGlobal.loadManager is not null) ResMgr.LoadSceneAsync(FirstScene, Delve.Engine.Scenes.SceneLoadMode.Additive).AddFinishCall(() => Log.Info("[MainGame] First scene loaded: " + FirstScene));
        try
        {
            _scripts = StartupScript.Run();
        }
        catch (Exception ex)
        {
            // The logic runs without scripts when none are packaged.
            Log.Warning("[MainGame] start-up script not run: " + ex.Message);
        }
    }

    protected override void OnDestroy() => _scripts?.Dispose();

    protected override void OnGui()
    {
        // Left of the resource manager's overlay (x 500 to 900), which has a fixed place: both stay readable.
        DebugGui.Box(40, 90, 440, 200, new Color32(40, 70, 60));
        DebugGui.Label(60, 106, "Game stage", 30);
        var y = 150;
        foreach (var (name, md5) in ToolEngine.LoadedDllMd5Map)
        {
            DebugGui.Label(60, y, name + " " + md5, 16);
            y += 24;
        }
        DebugGui.Label(60, y, $"modules loaded at {ToolEngine.DllLoadTimestampUtc:HH:mm:ss} UTC", 16);
    }
}
