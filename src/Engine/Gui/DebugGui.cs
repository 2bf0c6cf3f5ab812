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
    // Kept across frames so that drawing labels allocates nothing.
    private static readonly List<string> s_lastLabels = [];
    private const int MaxSplitLabels = 256;
    private static readonly Dictionary<string, string[]> s_splitLabels = new(StringComparer.Ordinal);

    /// <summary>Text of every label drawn in the last finished frame; the list is refilled at each frame's end.</summary>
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
        s_lastLabels.Clear();
        s_splitLabels.Clear();
    }

    internal static void BeginFrame() => s_items.Clear();

    internal static void Flush(IDisplayBackend backend)
    {
        s_lastLabels.Clear();
        foreach (var item in s_items)
        {
            if (item.Box)
            {
                backend.DrawRectangle(item.X, item.Y, item.W, item.H, item.Color);
                continue;
            }
            s_lastLabels.Add(item.Text);
            if (!item.Text.Contains('\n'))
            {
                backend.DrawText(item.Text, item.X, item.Y, item.Size, item.Color);
                continue;
            }
            var y = item.Y;
            foreach (var line in LinesOf(item.Text))
            {
                backend.DrawText(line, item.X, y, item.Size, item.Color);
                y += item.Size + 2;
            }
        }
        s_items.Clear();
    }

    // A multi-line label is usually the same text frame after frame: its lines are split once, not every frame.
    private static string[] LinesOf(string text)
    {
        if (s_splitLabels.TryGetValue(text, out var lines)) return lines;
        if (s_splitLabels.Count >= MaxSplitLabels) s_splitLabels.Clear();
        return s_splitLabels[text] = text.Split('\n');
    }
}
