using Delve.Engine.Gui;
using Delve.Engine.Objects;
using Delve.Engine.Scenes;
using Game.Aot.Boot;

namespace Delve.Desktop;

/// <summary>The scenes the host can start with; the first one is loaded at start-up.</summary>
internal static class HostScenes
{
    public const string FirstScene = UpdateStageScene;

    /// <summary>The update stage: its boot component loads "Game.Update", whose flow moves on to the game stage.</summary>
    public const string UpdateStageScene = "UpdateStage";

    /// <summary>The game stage: its boot component loads "Game.Runtime" and hands over to the main logic.</summary>
    public const string GameStageScene = "GameStage";

    public static void Register(HostOptions options)
    {
        SceneManager.Register("Boot", _ => new SceneObject("Placeholder").AddComponent<PlaceholderView>());
        SceneManager.Register(UpdateStageScene, _ => new SceneObject("HotfixUpdateEntry").AddComponent<HotfixUpdateEntry>());
        SceneManager.Register(GameStageScene, _ => new SceneObject("HotFixMainEntry").AddComponent<HotFixMainEntry>());
        SceneManager.Register("Dungeon", _ => Dungeon.DungeonLevel.Build());
        SceneManager.Register(Samples.CharacterCourseScene.Name, Samples.CharacterCourseScene.Build);
        SceneManager.Register(Samples.OrbitCourseScene.Name, Samples.OrbitCourseScene.Build);
        SceneManager.Register(Samples.InstancingScene.Name, Samples.InstancingScene.Build);
    }

    /// <summary>Shows the game's name until the boot stages take over.</summary>
    private sealed class PlaceholderView : Component
    {
        protected override void OnGui()
        {
            DebugGui.Box(40, 40, 420, 90, new Delve.Engine.Rendering.Color32(50, 60, 90));
            DebugGui.Label(60, 60, "Delve", 40);
            DebugGui.Label(60, 104, "starting...", 18);
        }
    }
}
