using System.Numerics;

namespace Delve.Engine.Input;

/// <summary>Keys the engine knows by name (the subset games here use).</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Mouse buttons.</summary>
public enum MouseButton
{
    Left,
    Right,
    Middle,
}

/// <summary>What a back-end reports each frame about keys and the mouse.</summary>
public interface IInputSource
{
    bool IsKeyDown(Key key);

    bool IsMouseButtonDown(MouseButton button);

    /// <summary>Mouse position in window pixels.</summary>
    Vector2 MousePosition { get; }

    /// <summary>Mouse movement since the previous frame, in pixels.</summary>
    Vector2 MouseDelta { get; }

    /// <summary>Whether the window has input focus.</summary>
    bool HasFocus { get; }

    /// <summary>Locks and hides the cursor, or frees it.</summary>
    void SetCursorLocked(bool locked);
}

/// <summary>Input that tests (and headless runs) set by hand.</summary>
public sealed class HeadlessInput : IInputSource
{
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<MouseButton> _buttons = [];

    public bool IsKeyDown(Key key) => _keys.Contains(key);

    public bool IsMouseButtonDown(MouseButton button) => _buttons.Contains(button);

    public Vector2 MousePosition { get; set; }

    public Vector2 MouseDelta { get; set; }

    public bool HasFocus { get; set; } = true;

    public bool CursorLocked { get; private set; }

    public void SetKey(Key key, bool down)
    {
        if (down) _keys.Add(key);
        else _keys.Remove(key);
    }

    public void SetMouseButton(MouseButton button, bool down)
    {
        if (down) _buttons.Add(button);
        else _buttons.Remove(button);
    }

    public void SetCursorLocked(bool locked) => CursorLocked = locked;
}

/// <summary>
/// Input as gameplay code reads it, sampled once per frame: held keys, keys pressed or released this frame,
/// the mouse, and the named axes "Horizontal", "Vertical", "Mouse X", "Mouse Y" and the button "Jump".
/// </summary>
public static class InputState
{
    private static IInputSource s_source = new HeadlessInput();
    private static readonly Key[] s_allKeys = Enum.GetValues<Key>();
    private static readonly bool[] s_now = new bool[s_allKeys.Length];
    private static readonly bool[] s_before = new bool[s_allKeys.Length];
    private static readonly bool[] s_buttonsNow = new bool[3];
    private static readonly bool[] s_buttonsBefore = new bool[3];

    /// <summary>Mouse-axis units per pixel of movement.</summary>
    public static float MouseSensitivity { get; set; } = 0.1f;

    public static IInputSource Source => s_source;

    public static bool GetKey(Key key) => s_now[(int)key];

    public static bool GetKeyDown(Key key) => s_now[(int)key] && !s_before[(int)key];

    public static bool GetKeyUp(Key key) => !s_now[(int)key] && s_before[(int)key];

    public static bool GetMouseButton(MouseButton b) => s_buttonsNow[(int)b];

    public static bool GetMouseButtonDown(MouseButton b) => s_buttonsNow[(int)b] && !s_buttonsBefore[(int)b];

    public static Vector2 MousePosition => s_source.MousePosition;

    /// <summary>How fast the smoothed keyboard axes follow their keys, in units per second.</summary>
    public static float AxisSensitivity { get; set; } = 3f;

    /// <summary>How fast the smoothed keyboard axes fall back to 0 when released, in units per second.</summary>
    public static float AxisGravity { get; set; } = 3f;

    private static float s_horizontal;
    private static float s_vertical;

    /// <summary>
    /// A named axis, smoothed: "Horizontal" and "Vertical" move towards their keys at <see cref="AxisSensitivity"/>
    /// and fall back at <see cref="AxisGravity"/> (snapping through 0 on reversal); mouse axes are as raw. 0 for unknown names.
    /// </summary>
    public static float GetAxis(string name) => name switch
    {
        "Horizontal" => s_horizontal,
        "Vertical" => s_vertical,
        _ => GetAxisRaw(name),
    };

    /// <summary>A named axis without smoothing: -1, 0 or 1 for keys; mouse movement for mouse axes.</summary>
    public static float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => (GetKey(Key.D) || GetKey(Key.Right) ? 1f : 0f) - (GetKey(Key.A) || GetKey(Key.Left) ? 1f : 0f),
        "Vertical" => (GetKey(Key.W) || GetKey(Key.Up) ? 1f : 0f) - (GetKey(Key.S) || GetKey(Key.Down) ? 1f : 0f),
        "Mouse X" => s_source.MouseDelta.X * MouseSensitivity,
        "Mouse Y" => -s_source.MouseDelta.Y * MouseSensitivity,
        _ => 0f,
    };

    /// <summary>A named button: "Jump" is the space bar.</summary>
    public static bool GetButton(string name) => name == "Jump" && GetKey(Key.Space);

    public static bool GetButtonDown(string name) => name == "Jump" && GetKeyDown(Key.Space);

    internal static void Reset(IInputSource source)
    {
        s_source = source;
        Array.Clear(s_now);
        Array.Clear(s_before);
        Array.Clear(s_buttonsNow);
        Array.Clear(s_buttonsBefore);
        s_horizontal = s_vertical = 0;
    }

    internal static void Poll()
    {
        Array.Copy(s_now, s_before, s_now.Length);
        Array.Copy(s_buttonsNow, s_buttonsBefore, s_buttonsNow.Length);
        for (var i = 0; i < s_allKeys.Length; i++) s_now[i] = s_source.IsKeyDown(s_allKeys[i]);
        for (var i = 0; i < 3; i++) s_buttonsNow[i] = s_source.IsMouseButtonDown((MouseButton)i);
        var dt = Frame.Clock.DeltaTime;
        s_horizontal = Smooth(s_horizontal, GetAxisRaw("Horizontal"), dt);
        s_vertical = Smooth(s_vertical, GetAxisRaw("Vertical"), dt);
    }

    private static float Smooth(float current, float target, float dt)
    {
        if (target != 0 && MathF.Sign(target) != MathF.Sign(current) && current != 0) current = 0;
        var rate = target == 0 ? AxisGravity : AxisSensitivity;
        var step = rate * dt;
        return MathF.Abs(target - current) <= step ? target : current + MathF.Sign(target - current) * step;
    }
}
