using Delve.Engine.Input;
using Delve.Engine.Rendering;

namespace Delve.Engine.Backend;

/// <summary>
/// What the frame loop needs of a display: begin and end a frame, 2D overlay drawing, input, a screenshot.
/// The headless back-end does nothing visible; the window back-end lives in its own module.
/// </summary>
public interface IDisplayBackend : IDisposable
{
    /// <summary>True when nothing is shown (tests, servers).</summary>
    bool IsHeadless { get; }

    int Width { get; }

    int Height { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Where input comes from.</summary>
    IInputSource Input { get; }

    /// <summary>Colour the frame is cleared to.</summary>
    Color32 ClearColor { get; set; }

    void BeginFrame();

    void EndFrame();

    void DrawText(string text, int x, int y, int fontSize, Color32 color);

    /// <summary>Width in pixels the text takes at the font size.</summary>
    int MeasureText(string text, int fontSize);

    void DrawRectangle(int x, int y, int width, int height, Color32 color);

    void DrawRectangleLines(int x, int y, int width, int height, Color32 color);

    /// <summary>Saves the last finished frame as a PNG file.</summary>
    /// <exception cref="NotSupportedException">The back-end has no pixels (headless).</exception>
    void SaveScreenshot(string path);
}
