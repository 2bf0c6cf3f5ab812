using Delve.Engine.Gui;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;

/// <summary>The update stage's default interface (stand-in): a title bar.</summary>
public sealed class UIClientUpdateDefault : Component
{
    protected override void OnGui()
    {
        DebugGui.Box(0, 0, 1280, 56, new Color32(30, 36, 52));
        DebugGui.Label(24, 16, "Delve", 26);
    }
}
