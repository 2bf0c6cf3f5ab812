/*
 * Keeps keys, buttons, mouse values and focus as set by hand; InputState copies keys and buttons
 * at its next poll but reads the mouse values directly.
 */
using System.Numerics;

namespace Delve.Engine.Input;

/// <summary>Input that tests (and headless runs) set by hand.</summary>
public sealed class HeadlessInput : IInputSource
{
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<MouseButton> _buttons = [];

    public bool IsKeyDown(Key key) => _keys.Contains(key);

    public bool IsMouseButtonDown(MouseButton button) => _buttons.Contains(button);

    public Vector2 MousePosition { get; set; }

    /// <summary>
    /// Keeps its value until set again, so one frame's movement must be set back to zero
    /// afterwards.
    /// </summary>
    public Vector2 MouseDelta { get; set; }

    public bool HasFocus { get; set; } = true;

    public bool CursorLocked { get; private set; }

    public void SetKey(Key key, bool down)
    {
        // A set holds no duplicates, so one release undoes repeated presses.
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
