using System.Globalization;
using System.Text;
using Delve.Engine.Gui;
using Delve.Engine.Input;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Visibility.Culling;
using Delve.Visibility.Rooms;

namespace Delve.Desktop.Dungeon;

/// <summary>
/// Shows the viewer's room and view cell, how many occludees each room hides and what was drawn; H switches the
/// highlight display mode, C turns culling off and on, X toggles the X-ray.
/// </summary>
public sealed class DungeonOverlay : Component
{
    private readonly StringBuilder _text = new();

    public PrecomputedVisibilityRuntimeCuller? Culler { get; set; }

    protected override void OnUpdate()
    {
        var culler = Culler;
        if (!culler.IsAlive()) return;
        if (InputState.GetKeyDown(Key.H))
        {
            culler.DisplayMode = culler.DisplayMode == OccludeeDisplayMode.Highlight ? OccludeeDisplayMode.Cull : OccludeeDisplayMode.Highlight;
        }
        if (InputState.GetKeyDown(Key.C))
        {
            culler.DisplayMode = culler.DisplayMode == OccludeeDisplayMode.Disabled ? OccludeeDisplayMode.Cull : OccludeeDisplayMode.Disabled;
        }
        if (InputState.GetKeyDown(Key.X)) culler.DebugXRay = !culler.DebugXRay;
    }

    protected override void OnGui()
    {
        var culler = Culler;
        if (!culler.IsAlive()) return;
        var room = culler.ActiveRoom;
        var rooms = culler.Rooms;
        DebugGui.Box(10, 10, 480, 92 + rooms.Count * 20, new Color32(10, 12, 18, 190));
        DebugGui.Label(20, 18, string.Create(CultureInfo.InvariantCulture,
            $"mode {culler.DisplayMode}{(culler.DebugXRay ? " + x-ray" : "")}   room {(room is null ? "none" : room.Name)}   cell {culler.ActiveCellIndex}"), 18);
        DebugGui.Label(20, 42, string.Create(CultureInfo.InvariantCulture,
            $"draws {RenderStatistics.DrawCalls}   suppressed {RenderStatistics.RenderersSuppressed}   outside view {RenderStatistics.RenderersOutsideView}"), 16, Color32.Gray);
        for (var i = 0; i < rooms.Count; i++)
        {
            var r = rooms[i];
            if (!r.IsAlive()) continue;
            _text.Clear();
            _text.Append(r.Name).Append(": hides ").Append(r.CulledOccludeeCount).Append(" of ").Append(r.OccludeeCount)
                .Append(culler.HasLineOfSight(i) ? "" : "  (no line of sight)");
            DebugGui.Label(20, 66 + i * 20, _text.ToString(), 16, r.CulledOccludeeCount > 0 ? new Color32(240, 120, 100) : Color32.White);
        }
        DebugGui.Label(20, 70 + rooms.Count * 20, "WASD/QE move, right mouse look, H highlight, C culling, X x-ray", 14, Color32.Gray);
    }
}
