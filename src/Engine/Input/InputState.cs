using System.Numerics;

namespace Delve.Engine.Input;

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
