using System.Numerics;
using Delve.Engine.Animation;
using Delve.Engine.Audio;
using Delve.Engine.Diagnostics;
using Delve.Engine.Frame;
using Delve.Engine.Input;
using Delve.Engine.Objects;
using Delve.Engine.Physics;
using Delve.Engine.Rendering;
using Delve.Gameplay.Common;

namespace Delve.Gameplay.ThirdPerson;

/// <summary>
/// A simple test character seen from behind: moves and jumps on the capsule mover of its own object, turns with the
/// mouse, keeps the main camera orbiting a pivot above it with a shoulder offset, bends two spine bones with the
/// camera's pitch, and drives one animator.
/// </summary>
public sealed class TPSCharacterController : Component
{
    [InspectorHeading("=== Movement ===")]
    public float moveSpeed = 5f;
    public float jumpForce = 8f;
    public float gravity = -20f;

    [InspectorHeading("=== Mouse Look ===")]
    public float mouseSensitivity = 2f;
    public float verticalLookSensitivity = 2f;
    /// <summary>Bounds of the pitch in degrees: X the minimum, Y the maximum.</summary>
    public Vector2 verticalLookLimits = new(-40f, 60f);

    [InspectorHeading("=== Camera - Orbit ===")]
    public float cameraDistance = 4f;
    public float cameraSmoothSpeed = 12f;
    public float cameraHorizontalSmoothSpeed = 12f;
    public float cameraPivotHeight = 1.5f;

    [InspectorHeading("=== Camera - Position Offset ===")]
    public float cameraOffsetRight = 0.6f;
    public float cameraOffsetUp = 1.5f;
    public float cameraOffsetForward;

    [InspectorHeading("=== Input Smoothing ===")]
    public float inputAccelSpeed = 20f;
    public float inputDecelSpeed = 20f;
    public float animatorDampTime = 0.08f;

    [InspectorHeading("=== Ground Check ===")]
    public int groundLayer = ~0;
    public float groundCheckDistance = 0.4f;

    [InspectorHeading("=== Jump ===")]
    public float jumpGroundingBlockTime = 0.2f;

    [InspectorHeading("=== Falling ===")]
    public float fallingThresholdTime = 0.5f;

    [InspectorHeading("=== Upper Body Follow ===")]
    public string spine1BoneName = "Spine_1";
    public string spine2BoneName = "Spine_2";
    [EditorRange(0, 1)]
    public float spineFollowWeight = 0.4f;
    [EditorRange(0, 1)]
    public float spine1ShareRatio = 0.5f;

    /// <summary>How far the camera stays from a surface between it and the pivot.</summary>
    private const float CameraClearance = 0.2f;

    private const string SpeedParam = "Speed";
    private const string JumpParam = "Jump";
    private const string IsGroundedParam = "IsGrounded";
    private const string VerticalVelocityParam = "VerticalVelocity";
    private const string VerticalInputParam = "VerticalInput";
    private const string HorizontalInputParam = "HorizontalInput";
    private const string MovingParam = "Moving";
    private const string FallingParam = "Falling";

    private CharacterMover? _cc;
    private Animator? _anim;
    internal Camera? _cam;
    internal Transform? _cameraTarget;
    internal Vector3 _velocity;
    internal bool _isGrounded;
    internal bool _isMoving;
    internal float _pitch;
    internal Vector2 _smoothInput;
    private float _fallingTimer;
    internal bool _isFalling;
    internal Transform? _spine1Bone;
    internal Transform? _spine2Bone;
    private float _jumpGroundingBlockTimer;

    private readonly SpineOffset _spine1Offset = new();
    private readonly SpineOffset _spine2Offset = new();

    /// <summary>
    /// The first object named <paramref name="name"/> below <paramref name="parent"/>, depth first (each child's
    /// subtree before the next child); <paramref name="parent"/> itself is not tested.
    /// </summary>
    public static Transform? FindChildRecursive(Transform parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        foreach (var child in parent.Children)
        {
            if (child.Owner.Name == name) return child;
            var below = FindChildRecursive(child, name);
            if (below is not null) return below;
        }
        return null;
    }

    protected override void OnStart()
    {
        _cc = GetComponent<CharacterMover>();
        _anim = GetComponent<Animator>() ?? Owner.GetComponentInChildren<Animator>();
        if (_anim is null)
        {
            Log.Error("[TPSCharacterController] Animator not found! Disabling.", this);
            Enabled = false;
            return;
        }
        if (_cc is null)
        {
            // Every frame moves the capsule; without one the component could only fail each frame.
            Log.Error("[TPSCharacterController] CharacterMover not found! Disabling.", this);
            Enabled = false;
            return;
        }

        _cam = Camera.Main;
        if (_cam is null)
        {
            var cameraObject = new SceneObject("TPSCamera") { Tag = Camera.MainCameraTag };
            _cam = cameraObject.AddComponent<Camera>();
            cameraObject.AddComponent<AudioListener>();
        }

        _cameraTarget = Transform.Find("CameraTarget");
        if (_cameraTarget is null)
        {
            var pivot = new SceneObject("CameraTarget");
            pivot.Transform.SetParent(Transform, keepWorldPlacement: false);
            pivot.Transform.LocalPosition = new Vector3(0, cameraPivotHeight, 0);
            _cameraTarget = pivot.Transform;
        }

        _spine1Bone = FindSpineBone(spine1BoneName);
        _spine2Bone = FindSpineBone(spine2BoneName);

        InputState.Source.SetCursorLocked(true);
    }

    private Transform? FindSpineBone(string boneName)
    {
        if (string.IsNullOrEmpty(boneName)) return null;
        var bone = FindChildRecursive(Transform, boneName);
        if (bone is null) Log.Warning("[TPSCharacterController] Spine bone '" + boneName + "' not found!", this);
        return bone;
    }

    protected override void OnFocusChanged(bool hasFocus) => InputState.Source.SetCursorLocked(hasFocus);

    /// <summary>One frame: ground check, turning and pitch, movement, jump, animation, falling.</summary>
    protected override void OnUpdate()
    {
        var dt = Clock.DeltaTime;
        CheckGround(dt);
        TurnAndPitch();
        Move(dt);
        Jump();
        Animate(dt);
        UpdateFalling(dt);
    }

    /// <summary>Late in the frame, after the animation pose: the camera, then the spine follow.</summary>
    protected override void OnLateUpdate()
    {
        var dt = Clock.DeltaTime;
        UpdateCamera(dt);
        FollowSpine();
    }

    private void CheckGround(float dt)
    {
        if (_jumpGroundingBlockTimer > 0)
        {
            // Just after take-off the mover may still touch the ground; counting that as grounded would land at once.
            _jumpGroundingBlockTimer -= dt;
            _isGrounded = false;
            return;
        }
        var cc = _cc!;
        var origin = Transform.Position + Vector3.UnitY * (cc.Radius + 0.05f);
        _isGrounded = cc.IsGrounded
            || PhysicsWorld.Raycast(origin, -Vector3.UnitY, out _, groundCheckDistance, groundLayer, QueryTriggers.Ignore);
    }

    private void TurnAndPitch()
    {
        Transform.LocalRotation *= Rotations.AboutY(InputState.GetAxis("Mouse X") * mouseSensitivity);
        _pitch = Math.Clamp(_pitch - InputState.GetAxis("Mouse Y") * verticalLookSensitivity, verticalLookLimits.X, verticalLookLimits.Y);
    }

    private void Move(float dt)
    {
        var input = new Vector2(InputState.GetAxisRaw("Horizontal"), InputState.GetAxisRaw("Vertical"));
        // Normalised: any deflection moves at full speed, diagonals included.
        input = input.Length() > 0.00001f ? Vector2.Normalize(input) : Vector2.Zero;
        var direction = Transform.TransformDirection(new Vector3(input.X, 0, input.Y));

        // -2 rather than 0 keeps the capsule pressed onto the ground, so the mover keeps reporting contact.
        if (_isGrounded && _velocity.Y < 0) _velocity.Y = -2f;
        _velocity.Y += gravity * dt;
        _cc!.Move(direction * moveSpeed * dt + new Vector3(0, _velocity.Y * dt, 0));
    }

    private void Jump()
    {
        if (!_isGrounded || !InputState.GetButtonDown("Jump")) return;
        _velocity.Y = jumpForce;
        _anim!.SetTrigger(JumpParam);
        _jumpGroundingBlockTimer = jumpGroundingBlockTime;
    }

    private void Animate(float dt)
    {
        var target = new Vector2(InputState.GetAxis("Vertical"), InputState.GetAxis("Horizontal"));
        var rate = target.Length() >= _smoothInput.Length() ? inputAccelSpeed : inputDecelSpeed;
        var t = Math.Clamp(1f - MathF.Exp(-rate * dt), 0f, 1f);
        _smoothInput = Vector2.Lerp(_smoothInput, target, t);

        var m = _smoothInput.Length();
        _isMoving = _isGrounded && m > 0.1f;

        var a = _anim!;
        a.SetFloat(VerticalInputParam, _smoothInput.X, animatorDampTime, dt);
        a.SetFloat(HorizontalInputParam, _smoothInput.Y, animatorDampTime, dt);
        a.SetFloat(SpeedParam, MathF.Min(m, 1f), animatorDampTime, dt);
        a.SetBool(MovingParam, _isMoving);
        a.SetBool(IsGroundedParam, _isGrounded);
        a.SetFloat(VerticalVelocityParam, _velocity.Y);
    }

    private void UpdateFalling(float dt)
    {
        if (_isGrounded)
        {
            _fallingTimer = 0;
            _isFalling = false;
        }
        else
        {
            _fallingTimer += dt;
            _isFalling = _fallingTimer >= fallingThresholdTime;
        }
        _anim!.SetBool(FallingParam, _isFalling);
    }

    private void UpdateCamera(float dt)
    {
        if (!_cam.IsAlive() || _cameraTarget is null || !_cameraTarget.Owner.IsAlive()) return;
        _cameraTarget.LocalPosition = new Vector3(0, cameraPivotHeight, 0);

        // Pitch about the orbit's own X after the character's yaw about world up.
        var orbit = Rotations.AboutY(Rotations.YawDegrees(Transform.Rotation)) * Rotations.AboutX(_pitch);
        var desired = _cameraTarget.Position
            + Vector3.Transform(new Vector3(0, 0, -cameraDistance), orbit)
            + Vector3.Transform(new Vector3(cameraOffsetRight, cameraOffsetUp, cameraOffsetForward), orbit);

        desired = CameraPlacement.KeepInFrontOfSurfaces(_cameraTarget.Position, desired, CameraClearance, groundLayer);

        var cam = _cam!.Transform;
        var a = Math.Clamp(1f - MathF.Exp(-cameraHorizontalSmoothSpeed * dt), 0f, 1f);
        var current = cam.Position;
        // Only X and Z are smoothed: a lagging height would show the character bobbing on jumps and stairs.
        cam.Position = new Vector3(current.X + (desired.X - current.X) * a, desired.Y, current.Z + (desired.Z - current.Z) * a);
        cam.Rotation = Rotations.Slerp(cam.Rotation, orbit, 1f - MathF.Exp(-cameraSmoothSpeed * dt));
    }

    private void FollowSpine()
    {
        if (spineFollowWeight <= 0) return;
        var total = spineFollowWeight * -_pitch;
        _spine1Offset.Apply(_spine1Bone, total * spine1ShareRatio);
        _spine2Offset.Apply(_spine2Bone, total * (1f - spine1ShareRatio));
    }

    /// <summary>
    /// Adds a bend about a bone's local Z on top of its pose. Animation normally rewrites the pose every frame;
    /// where nothing did (the bone still holds last frame's result), the bend goes on the remembered pose instead,
    /// so it never accumulates.
    /// </summary>
    private sealed class SpineOffset
    {
        private Quaternion _pose = Quaternion.Identity;
        private Quaternion _applied;
        private bool _hasApplied;

        public void Apply(Transform? bone, float degrees)
        {
            if (bone is null || !bone.Owner.IsAlive()) return;
            var current = bone.LocalRotation;
            if (!_hasApplied || current != _applied) _pose = current;
            bone.LocalRotation = _pose * Rotations.AboutZ(degrees);
            _applied = bone.LocalRotation;
            _hasApplied = true;
        }
    }
}
