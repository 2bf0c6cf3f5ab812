using Delve.Engine.Gui;
using Delve.Engine.Objects;
using Delve.Engine.Scenes;

namespace Delve.Desktop;

/// <summary>The scenes the host can start with; the first one is loaded at start-up.</summary>
internal static class HostScenes
{
    public const string FirstScene = "Boot";

    public static void Register(HostOptions options)
    {
        SceneManager.Register("Boot", _ => new SceneObject("Placeholder").AddComponent<PlaceholderView>());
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
