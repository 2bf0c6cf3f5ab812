/*
 * Turns key presses into changes of the culler's settings and draws the culler's state as a text
 * panel. OnUpdate writes the display mode and X-ray flag straight to the culler, and OnGui reads
 * them back from it, so the overlay keeps no copy that could drift. Both methods do nothing while
 * Culler is unset or no longer alive. Each text is cached beside a key of the values it was made
 * from.
 */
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
    private string? _header;
    private (int Mode, bool XRay, PrecomputedVisibilityRuntimeRoom? Room, int Cell) _headerKey;
    private string? _stats;
    private (int, int, int) _statsKey;
    private string?[] _roomLines = [];
    private (int, int, bool)[] _roomKeys = [];

    /// <summary>
    /// DungeonLevel.Build assigns this after adding the component, so it starts out null.
    /// </summary>
    public PrecomputedVisibilityRuntimeCuller? Culler { get; set; }

    protected override void OnUpdate()
    {
        var culler = Culler;
        if (!culler.IsAlive()) return;
        if (InputState.GetKeyDown(Key.H))
        {
            // Disabled also goes to Highlight here, so H turns the culler back on after C.
            culler.DisplayMode = culler.DisplayMode == OccludeeDisplayMode.Highlight ? OccludeeDisplayMode.Cull : OccludeeDisplayMode.Highlight;
        }
        if (InputState.GetKeyDown(Key.C))
        {
            // Highlight goes to Disabled, and the next press gives Cull: the highlight is not
            // restored.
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
        // Grows by one 20-unit row per room: five rooms give 92 + 100 = 192, which leaves space
        // for the key help under the last row.
        DebugGui.Box(10, 10, 480, 92 + rooms.Count * 20, new Color32(10, 12, 18, 190));
        // Texts are made again only when what they show changes, so a steady frame allocates nothing.
        var header = ((int)culler.DisplayMode, culler.DebugXRay, room, culler.ActiveCellIndex);
        if (_header is null || header != _headerKey)
        {
            _headerKey = header;
            _header = string.Create(CultureInfo.InvariantCulture,
                $"mode {culler.DisplayMode}{(culler.DebugXRay ? " + x-ray" : "")}   room {(room is null ? "none" : room.Name)}   cell {culler.ActiveCellIndex}");
        }
        DebugGui.Label(20, 18, _header, 18);
        var stats = (RenderStatistics.DrawCalls, RenderStatistics.RenderersSuppressed, RenderStatistics.RenderersOutsideView);
        // The null test forces the first build: with all three counts at zero, the key would equal
        // the default _statsKey and no text would exist.
        if (_stats is null || stats != _statsKey)
        {
            _statsKey = stats;
            _stats = string.Create(CultureInfo.InvariantCulture, $"draws {stats.Item1}   suppressed {stats.Item2}   outside view {stats.Item3}");
        }
        DebugGui.Label(20, 42, _stats, 16, Color32.Gray);
        // Both arrays are replaced together, as they share the room index; the new null entries
        // make each line build again.
        if (_roomLines.Length != rooms.Count)
        {
            _roomLines = new string?[rooms.Count];
            _roomKeys = new (int, int, bool)[rooms.Count];
        }
        for (var i = 0; i < rooms.Count; i++)
        {
            var r = rooms[i];
            // A dead room leaves its row blank, since rows are placed by index.
            if (!r.IsAlive()) continue;
            var key = (r.CulledOccludeeCount, r.OccludeeCount, culler.HasLineOfSight(i));
            if (_roomLines[i] is null || key != _roomKeys[i])
            {
                _roomKeys[i] = key;
                _text.Clear();
                _text.Append(r.Name).Append(": hides ").Append(key.Item1.ToString(CultureInfo.InvariantCulture))
                    .Append(" of ").Append(key.Item2.ToString(CultureInfo.InvariantCulture))
                    .Append(key.Item3 ? "" : "  (no line of sight)");
                _roomLines[i] = _text.ToString();
            }
            // The colour is picked on each draw, so it needs no place in the key.
            DebugGui.Label(20, 66 + i * 20, _roomLines[i]!, 16, r.CulledOccludeeCount > 0 ? new Color32(240, 120, 100) : Color32.White);
        }
        DebugGui.Label(20, 70 + rooms.Count * 20, "WASD/QE move, right mouse look, H highlight, C culling, X x-ray", 14, Color32.Gray);
    }
}
