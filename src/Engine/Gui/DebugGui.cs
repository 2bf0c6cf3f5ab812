using Delve.Engine.Backend;
using Delve.Engine.Rendering;

namespace Delve.Engine.Gui;

/// <summary>
/// Immediate-mode overlay text and boxes, called from <c>OnGui</c>. Calls are collected during the frame and
/// drawn on top of the scene; the last frame's labels stay readable for tests.
/// </summary>
public static class DebugGui
{
    private static readonly List<(int X, int Y, int W, int H, string Text, int Size, Color32 Color, bool Box)> s_items = [];
    private static string[] s_lastLabels = [];

    /// <summary>Text of every label drawn in the last finished frame.</summary>
    public static IReadOnlyList<string> LastFrameLabels => s_lastLabels;

    /// <summary>Queues a text label at a pixel position.</summary>
    public static void Label(int x, int y, string text, int fontSize = 16, Color32? color = null)
    {
        s_items.Add((x, y, 0, 0, text ?? "", fontSize, color ?? Color32.White, false));
    }

    /// <summary>Queues a filled box (drawn behind labels queued after it).</summary>
    public static void Box(int x, int y, int width, int height, Color32 color)
    {
        s_items.Add((x, y, width, height, "", 0, color, true));
    }

    internal static void Reset()
    {
        s_items.Clear();
        s_lastLabels = [];
    }

    internal static void BeginFrame() => s_items.Clear();

    internal static void Flush(IDisplayBackend backend)
    {
        var labels = new List<string>();
        foreach (var item in s_items)
        {
            if (item.Box)
            {
                backend.DrawRectangle(item.X, item.Y, item.W, item.H, item.Color);
                continue;
            }
            labels.Add(item.Text);
            var y = item.Y;
            foreach (var line in item.Text.Split('\n'))
            {
                backend.DrawText(line, item.X, y, item.Size, item.Color);
                y += item.Size + 2;
            }
        }
        s_lastLabels = labels.ToArray();
        s_items.Clear();
    }
}
