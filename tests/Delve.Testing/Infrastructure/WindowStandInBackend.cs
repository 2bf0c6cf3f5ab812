using Delve.Engine.Backend;
using Delve.Engine.Input;
using Delve.Engine.Rendering;

namespace Delve.Testing.Infrastructure;

/// <summary>
/// A display that reports a window (someone may be there to press a dialog's button) but draws nothing, for
/// tests of what differs between a window and a headless run without opening one.
/// </summary>
public sealed class WindowStandInBackend : IDisplayBackend
{
    public bool IsHeadless => false;

    public int Width => 1280;

    public int Height => 720;

    public bool CloseRequested => false;

    public HeadlessInput HeadlessInput { get; } = new();

    public IInputSource Input => HeadlessInput;

    public Color32 ClearColor { get; set; } = Color32.Black;

    public void BeginFrame()
    {
    }

    public void EndFrame()
    {
    }

    public void DrawText(string text, int x, int y, int fontSize, Color32 color)
    {
    }

    public int MeasureText(string text, int fontSize) => text.Length * fontSize / 2;

    public void DrawRectangle(int x, int y, int width, int height, Color32 color)
    {
    }

    public void DrawRectangleLines(int x, int y, int width, int height, Color32 color)
    {
    }

    public void SaveScreenshot(string path) => throw new NotSupportedException("The stand-in has no pixels to save.");

    public void Dispose()
    {
    }
}
