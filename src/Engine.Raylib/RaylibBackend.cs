/*
 * Opens a raylib window and acts as both its display and its input source. A frame runs from
 * BeginFrame through the draw calls to EndFrame, which writes a pending screenshot, presents the
 * picture and lets raylib poll input for the next frame. Size, keys, mouse and focus are read from
 * raylib on demand, and raylib holds one window per process. Dispose must come last, because the
 * font texture can only be freed while the window exists.
 */
using System.Numerics;
using Delve.Engine.Backend;
using Delve.Engine.Input;
using Delve.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;

namespace Delve.Engine.Raylib;

/// <summary>A native window drawn through Raylib-cs.</summary>
public sealed partial class RaylibBackend : IDisplayBackend, IInputSource
{
    /// <summary>
    /// Full path of the pending screenshot, or null when none is pending; SaveScreenshot sets it
    /// and EndFrame clears it after the export.
    /// </summary>
    private string? _screenshotPath;

    /// <summary>Opens the window.</summary>
    /// <exception cref="InvalidOperationException">No window could be created (no display).</exception>
    public RaylibBackend(int width, int height, string title, int targetFps = 60)
    {
        // Checked before raylib is touched, so a known display problem surfaces as an exception
        // carrying its reason.
        if (DisplayProbe.Problem() is { } problem) throw new InvalidOperationException(problem);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Must precede InitWindow: multisampling is fixed when the window is created.
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be created (is a display available?).");
        // raylib's default exit key is Escape, which would make CloseRequested true; with none
        // set, Escape reaches the game as an ordinary key.
        Raylib_cs.Raylib.SetExitKey(RlKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(targetFps);
    }

    public bool IsHeadless => false;

    public int Width => Raylib_cs.Raylib.GetScreenWidth();

    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    public IInputSource Input => this;

    public Color32 ClearColor { get; set; } = new(24, 26, 32);

    public void BeginFrame()
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(ToRl(ClearColor));
    }

    public void EndFrame()
    {
        if (_captureRequested) CaptureCore();
        if (_screenshotPath is { } path)
        {
            // Flush the batched draw calls, then read the back buffer before it is swapped away.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            // ExportImage does not create missing folders, so the target's folder is made first.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Raylib_cs.Raylib.ExportImage(image, path);
            // The screen image is a copy in unmanaged memory, which the garbage collector does not
            // free.
            Raylib_cs.Raylib.UnloadImage(image);
            _screenshotPath = null;
        }
        Raylib_cs.Raylib.EndDrawing();
    }

    public void DrawRectangle(int x, int y, int width, int height, Color32 color) => Raylib_cs.Raylib.DrawRectangle(x, y, width, height, ToRl(color));

    public void DrawRectangleLines(int x, int y, int width, int height, Color32 color) => Raylib_cs.Raylib.DrawRectangleLines(x, y, width, height, ToRl(color));

    /// <summary>Saves the frame being drawn (or the next one) as PNG when it ends.</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Resolved now, so a later change of the working directory does not move the file. A
        // second request before the frame ends replaces the first.
        _screenshotPath = Path.GetFullPath(path);
    }

    /// <summary>
    /// Keys without a raylib counterpart map to Null and read as not pressed.
    /// </summary>
    public bool IsKeyDown(Key key) => Map(key) is var k && k != RlKey.Null && Raylib_cs.Raylib.IsKeyDown(k);

    public bool IsMouseButtonDown(Delve.Engine.Input.MouseButton button) => Raylib_cs.Raylib.IsMouseButtonDown(button switch
    {
        Delve.Engine.Input.MouseButton.Right => RlMouse.Right,
        Delve.Engine.Input.MouseButton.Middle => RlMouse.Middle,
        _ => RlMouse.Left,
    });

    public Vector2 MousePosition => Raylib_cs.Raylib.GetMousePosition();

    public Vector2 MouseDelta => Raylib_cs.Raylib.GetMouseDelta();

    public bool HasFocus => Raylib_cs.Raylib.IsWindowFocused();

    public void SetCursorLocked(bool locked)
    {
        if (locked) Raylib_cs.Raylib.DisableCursor();
        else Raylib_cs.Raylib.EnableCursor();
    }

    public void Dispose()
    {
        ReleaseSceneResources();
        // Needs the open window's graphics context; after CloseWindow the check skips both steps.
        if (Raylib_cs.Raylib.IsWindowReady()) ReleaseFont();
        if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.CloseWindow();
    }

    internal static RlColor ToRl(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// The range arms keep the offset within the range, so both enums must list these keys in the
    /// same unbroken order: a key 2 past Key.A gives RlKey.A + 2, which is RlKey.C.
    /// </summary>
    private static RlKey Map(Key key) => key switch
    {
        >= Key.A and <= Key.Z => (RlKey)((int)RlKey.A + (key - Key.A)),
        >= Key.Alpha0 and <= Key.Alpha9 => (RlKey)((int)RlKey.Zero + (key - Key.Alpha0)),
        >= Key.F1 and <= Key.F12 => (RlKey)((int)RlKey.F1 + (key - Key.F1)),
        Key.Space => RlKey.Space,
        Key.Enter => RlKey.Enter,
        Key.Escape => RlKey.Escape,
        Key.Tab => RlKey.Tab,
        Key.Backspace => RlKey.Backspace,
        Key.LeftShift => RlKey.LeftShift,
        Key.RightShift => RlKey.RightShift,
        Key.LeftControl => RlKey.LeftControl,
        Key.RightControl => RlKey.RightControl,
        Key.LeftAlt => RlKey.LeftAlt,
        Key.RightAlt => RlKey.RightAlt,
        Key.Up => RlKey.Up,
        Key.Down => RlKey.Down,
        Key.Left => RlKey.Left,
        Key.Right => RlKey.Right,
        _ => RlKey.Null,
    };
}
