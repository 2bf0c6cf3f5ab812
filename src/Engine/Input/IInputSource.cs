using System.Numerics;

namespace Delve.Engine.Input;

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
