using Delve.Engine.Input;
using Delve.Engine.Rendering;

namespace Delve.Engine.Backend;

/// <summary>A display that shows nothing: the frame loop runs, drawing calls are counted and dropped.</summary>
public sealed class HeadlessBackend : IDisplayBackend, IGraphicsFeatureSource
{
    public HeadlessBackend(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public bool IsHeadless => true;

    public int Width { get; }

    public int Height { get; }

    public bool CloseRequested => false;

    /// <summary>What the device reports it can do; tests set it to stand for other devices.</summary>
    public GraphicsFeatures GraphicsFeatures { get; set; } = GraphicsFeatures.Default;

    /// <summary>Input set by tests.</summary>
    public HeadlessInput HeadlessInput { get; } = new();

    public IInputSource Input => HeadlessInput;

    public Color32 ClearColor { get; set; } = Color32.Black;

    /// <summary>Overlay draw calls of the last frame (tests).</summary>
    public int OverlayDrawCalls { get; private set; }

    private int _drawCalls;

    public void BeginFrame() => _drawCalls = 0;

    public void EndFrame() => OverlayDrawCalls = _drawCalls;

    public void DrawText(string text, int x, int y, int fontSize, Color32 color) => _drawCalls++;

    public int MeasureText(string text, int fontSize) => text.Length * fontSize / 2;

    public void DrawRectangle(int x, int y, int width, int height, Color32 color) => _drawCalls++;

    public void DrawRectangleLines(int x, int y, int width, int height, Color32 color) => _drawCalls++;

    public void SaveScreenshot(string path) => throw new NotSupportedException("A headless display has no pixels to save.");

    public void Dispose()
    {
    }
}
