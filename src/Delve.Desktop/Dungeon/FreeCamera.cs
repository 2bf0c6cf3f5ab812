using System.Numerics;
using Delve.Engine.Frame;
using Delve.Engine.Input;
using Delve.Engine.Objects;
using Delve.Engine.Physics;

namespace Delve.Desktop.Dungeon;

/// <summary>
/// Flies the object: WASD to move, Q and E down and up, Shift faster, mouse (right button held) to look. With a
/// <see cref="CharacterMover"/> on the object it flies through that, so it stops and slides at solid colliders.
/// </summary>
public sealed class FreeCamera : Component
{
    private float _yaw;
    private float _pitch;
    private bool _cursorLocked;
    private CharacterMover? _mover;

    /// <summary>Units per second.</summary>
    public float Speed { get; set; } = 4f;

    /// <summary>Lowest and highest the camera flies; the sample keeps it inside the rooms' height.</summary>
    public float MinHeight { get; set; } = float.NegativeInfinity;

    public float MaxHeight { get; set; } = float.PositiveInfinity;

    /// <summary>Degrees per mouse-axis unit.</summary>
    public float LookSpeed { get; set; } = 2.5f;

    /// <summary>Puts the camera at a position facing a direction (yaw 0 faces +Z, positive pitch looks down).</summary>
    public void Place(Vector3 position, float yawDegrees, float pitchDegrees)
    {
        _yaw = yawDegrees;
        _pitch = Math.Clamp(pitchDegrees, -89f, 89f);
        Transform.Position = position;
        ApplyRotation();
    }

    protected override void OnUpdate()
    {
        var looking = InputState.GetMouseButton(MouseButton.Right);
        if (looking != _cursorLocked)
        {
            _cursorLocked = looking;
            InputState.Source.SetCursorLocked(looking);
        }
        if (looking)
        {
            // Moving the mouse right turns right: +yaw turns +Z towards +X, which is screen right.
            _yaw += InputState.GetAxisRaw("Mouse X") * LookSpeed;
            _pitch = Math.Clamp(_pitch - InputState.GetAxisRaw("Mouse Y") * LookSpeed, -89f, 89f);
            ApplyRotation();
        }

        var forward = Transform.Forward;
        // Level, as the rotation has no roll.
        var right = Transform.Right;
        var move = Vector3.Zero;
        if (InputState.GetKey(Key.W)) move += forward;
        if (InputState.GetKey(Key.S)) move -= forward;
        if (InputState.GetKey(Key.D)) move += right;
        if (InputState.GetKey(Key.A)) move -= right;
        if (InputState.GetKey(Key.E)) move += Vector3.UnitY;
        if (InputState.GetKey(Key.Q)) move -= Vector3.UnitY;
        if (move == Vector3.Zero) return;
        var speed = Speed * (InputState.GetKey(Key.LeftShift) ? 3f : 1f);
        var position = Transform.Position;
        var next = position + Vector3.Normalize(move) * speed * Clock.DeltaTime;
        next.Y = Math.Clamp(next.Y, MinHeight, MaxHeight);
        if (_mover.IsAlive()) _mover.Move(next - position);
        else Transform.Position = next;
    }

    protected override void OnStart() => _mover = GetComponent<CharacterMover>();

    private void ApplyRotation()
    {
        const float toRadians = MathF.PI / 180f;
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(_yaw * toRadians, _pitch * toRadians, 0f);
    }
}
