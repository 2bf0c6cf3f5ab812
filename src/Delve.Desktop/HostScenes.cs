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

    // One line per scene: its name for --scene and scene loads, and what builds it.
    private static readonly (string Name, Action<Scene> Build)[] s_scenes =
    [
        ("Boot", _ => new SceneObject("Placeholder").AddComponent<PlaceholderView>()),
        (UpdateStageScene, _ => new SceneObject("HotfixUpdateEntry").AddComponent<HotfixUpdateEntry>()),
        (GameStageScene, _ => new SceneObject("HotFixMainEntry").AddComponent<HotFixMainEntry>()),
        ("Dungeon", _ => Dungeon.DungeonLevel.Build()),
        (Samples.CharacterCourseScene.Name, Samples.CharacterCourseScene.Build),
        (Samples.OrbitCourseScene.Name, Samples.OrbitCourseScene.Build),
        (Samples.InstancingScene.Name, Samples.InstancingScene.Build),
    ];

    /// <summary>The names of the host's scenes, in registration order.</summary>
    public static IEnumerable<string> Names => s_scenes.Select(s => s.Name);

    public static void Register()
    {
        foreach (var (name, build) in s_scenes) SceneManager.Register(name, build);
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
