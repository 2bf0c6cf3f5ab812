using Delve.Engine.Gui;
using Delve.Engine.Rendering;

namespace ResourceManager;

/// <summary>The resource manager's debug overlay; call <see cref="OnGUI"/> from a component's GUI pass.</summary>
public static class ResMgrGUI
{
    private static readonly Color32 s_background = new(0, 0, 0, 160);

    /// <summary>Draws the asset, pool and bundle reports in a text area at (500, 50), 400 by 300.</summary>
    public static void OnGUI()
    {
        var manager = LoadGlobal.loadManager;
        if (manager is null) return;
        var text = manager.Debug_GetAllAssetInfo() + manager.Debug_GetPoolInfo() + manager.Debug_GetAllAB();
        DebugGui.Box(500, 50, 400, 300, s_background);
        DebugGui.Label(504, 54, Clip(text, 300 / 14), 12);
    }

    // The area is a fixed size; lines beyond it would spill over the scene.
    private static string Clip(string text, int maxLines)
    {
        var lines = text.Split('\n');
        return lines.Length <= maxLines ? text : string.Join('\n', lines.Take(maxLines));
    }
}
