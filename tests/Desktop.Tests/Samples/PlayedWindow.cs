using System.Numerics;
using Delve.Engine.Backend;
using Delve.Engine.Input;
using Delve.Engine.Raylib;
using Delve.Engine.Rendering;

namespace Desktop.Tests.Samples;

/// <summary>
/// A real window whose keys and mouse are the test's: everything is drawn by the window, while what is pressed and
/// how far the mouse moves come from <see cref="Keys"/>, as with a headless run.
/// </summary>
internal sealed class PlayedWindow(RaylibBackend window) : IDisplayBackend, IRenderDevice, IGraphicsFeatureSource
{
    public RaylibBackend Window => window;

    public HeadlessInput Keys { get; } = new();

    public bool IsHeadless => false;

    public int Width => window.Width;

    public int Height => window.Height;

    public bool CloseRequested => false;

    public IInputSource Input => Keys;

    public Color32 ClearColor { get => window.ClearColor; set => window.ClearColor = value; }

    public GraphicsFeatures GraphicsFeatures => window.GraphicsFeatures;

    public void BeginFrame() => window.BeginFrame();

    public void EndFrame() => window.EndFrame();

    public void DrawText(string text, int x, int y, int fontSize, Color32 color) => window.DrawText(text, x, y, fontSize, color);

    public int MeasureText(string text, int fontSize) => window.MeasureText(text, fontSize);

    public void DrawRectangle(int x, int y, int width, int height, Color32 color) => window.DrawRectangle(x, y, width, height, color);

    public void DrawRectangleLines(int x, int y, int width, int height, Color32 color) => window.DrawRectangleLines(x, y, width, height, color);

    public void SaveScreenshot(string path) => window.SaveScreenshot(path);

    public void BeginScene(in SceneView view) => window.BeginScene(view);

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld, MaterialPropertyOverrides? overrides) =>
        window.DrawMesh(mesh, material, localToWorld, overrides);

    public void EndScene() => window.EndScene();

    public void Dispose() => window.Dispose();
}
