using System.Globalization;
using System.Numerics;
using Delve.Engine.Animation;
using Delve.Engine.Diagnostics;
using Delve.Engine.Input;
using Delve.Engine.Objects;
using Delve.Engine.Physics;

namespace Delve.Gameplay.Characters;

/// <summary>
/// The animation-test character: walks, crouches, jumps and falls on the capsule mover of its own object, climbs
/// ladders and swims at a fixed surface height, turns with the mouse and pitches a look target (third person) or
/// the first-person camera group. It drives the parameters of whichever of its two rigs ("Tps", "Fps") is active.
/// </summary>
public sealed partial class AdvancedCharacterController : Component
{
    [InspectorHeading("=== 移动参数（角色局部空间） ===")]
    public float moveSpeed = 5f;
    public float jumpForce = 8f;
    public float gravity = -20f;

    [InspectorHeading("=== 下蹲系统（单Layer方案） ===")]
    public float crouchSpeedMultiplier = 0.4f;
    public float crouchHeight = 1f;
    public Vector3 crouchCenter = new(0, 0.5f, 0);
    public float crouchTransitionSpeed = 10f;
    public Key crouchKey = Key.C;

    [InspectorHeading("=== 摄像机下蹲偏移 ===")]
    public float cameraCrouchOffset = 0.5f;
    public float cameraCrouchSpeed = 5f;
    public bool fpsUseZAxisForCrouch = true;

    [InspectorHeading("=== 角色旋转（鼠标X轴） ===")]
    public float mouseSensitivity = 2f;
    public bool invertMouseX;

    [InspectorHeading("=== 输入平滑参数 ===")]
    [EditorRange(1, 200)]
    public float inputResponseSpeed = 5f;
    [EditorRange(0.01f, 1)]
    public float animatorDampTime = 0.5f;

    [InspectorHeading("=== 看向物体控制 ===")]
    public SceneObject? lookTarget;
    [EditorRange(0.1f, 5)]
    public float lookSensitivity = 1.5f;
    public bool invertMouseY;
    [EditorRange(0, 0.5f)]
    public float lookSmoothTime = 0.1f;

    [InspectorHeading("=== 攀爬系统 ===")]
    public int ladderLayer;
    public int groundLayer;
    public float climbSpeed = 3f;
    public float interactDistance = 2f;

    [InspectorHeading("=== 地面检测参数（可精确调整） ===")]
    public float groundCheckDistance = 0.4f;
    public bool useCustomGroundCheck;
    public float customRayLength = 0.3f;
    public float customRayOffset = 0.1f;
    public Key interactKey = Key.F;

    [InspectorHeading("=== 坠落检测 ===")]
    public float fallingThresholdTime = 0.5f;

    [InspectorHeading("=== 水面游泳系统 ===")]
    public float swimSpeed = 3f;
    public float swimHeight = 0.5f;
    public float buoyancyForce = 5f;

    [InspectorHeading("=== 视角系统 ===")]
    public SceneObject? tpsRoot;
    public SceneObject? fpsRoot;
    public SceneObject? tpBody;
    public SceneObject? fpBody;

    [InspectorHeading("=== 摄像机引用 ===")]
    public SceneObject? tpsCamObj;
    public SceneObject? fpsCamObj;

    [InspectorHeading("=== 垂直视角限制（Tps 基准） ===")]
    public float verticalLookSensitivity = 2f;
    /// <summary>Bounds of the shared pitch in degrees: X the minimum, Y the maximum.</summary>
    public Vector2 verticalLookLimits = new(-50f, 50f);
    public bool invertMouseYForFps;

    private const float GroundedGraceSeconds = 0.02f;

    private CharacterMover? _mover;
    private Animator? tpsAnimator;
    private Animator? fpsAnimator;

    internal bool isThirdPerson = true;
    internal Vector3 velocity;
    internal bool isGrounded;
    private float currentGroundedTime;
    private readonly float groundedTimer = GroundedGraceSeconds;

    internal bool isCrouching;
    internal float targetHeight;
    internal Vector3 targetCenter;
    private float originalHeight;
    private Vector3 originalCenter;

    internal bool isOnLadder;
    internal bool nearLadder;
    internal Ladder? currentLadder;
    internal Vector3 ladderForward;
    internal bool isSwimming;
    internal SwimDirection currentSwimDirection;
    internal SwimDirection targetSwimDirection;

    internal bool isFalling;
    private float fallingTimer;

    internal bool moving;
    private float smoothedVertical;
    private float smoothedHorizontal;

    private Quaternion initialLookRot = Quaternion.Identity;
    internal float sharedPitch;

    private Vector3 tpsCamStandingPos;
    private Vector3 fpsCamStandingPos;
    private bool cameraStandingPosRecorded;
    internal bool isCameraCrouching;

    /// <summary>The active rig's animation controller: the third-person rig while in third person.</summary>
    public Animator GetActiveAnimator() => (isThirdPerson ? tpsAnimator : fpsAnimator)!;

    /// <summary>True while a ladder is within reach and the character is not climbing it.</summary>
    public bool IsNearLadder() => nearLadder && !isOnLadder;

    public bool IsMoving => moving;

    public bool IsSwimming => isSwimming;

    /// <summary>Clears the crouch offset of the camera groups; they return to their standing places.</summary>
    public void ResetCameraOffset() => isCameraCrouching = false;

    /// <summary>
    /// Shows the body and camera group of one view and hides the other's, then applies the pitch for the view
    /// <c>isThirdPerson</c> names. The view flag itself is not changed.
    /// </summary>
    public void SetPerspectiveMode(bool thirdPerson)
    {
        tpBody?.SetActive(thirdPerson);
        tpsCamObj?.SetActive(thirdPerson);
        fpBody?.SetActive(!thirdPerson);
        fpsCamObj?.SetActive(!thirdPerson);
        ApplyPitch();
    }

    protected override void OnStart()
    {
        _mover = GetComponent<CharacterMover>();
        if (_mover is null)
        {
            // Every step moves or measures the capsule; without one the component could only fail each frame.
            Log.Error("CharacterMover missing on character!", this);
            Enabled = false;
            return;
        }

        tpsRoot ??= Owner.FindChild("Tps");
        fpsRoot ??= Owner.FindChild("Fps");
        if (tpsRoot is not null)
        {
            tpBody ??= tpsRoot.FindChild("Tp_Body");
            tpsCamObj ??= tpsRoot.FindChild("Tp_Cam_Grp");
        }
        if (fpsRoot is not null)
        {
            fpBody ??= fpsRoot.FindChild("Fp_Body");
            fpsCamObj ??= fpsRoot.FindChild("Root/Fp_Cam_Grp");
        }
        if (tpsRoot is null || fpsRoot is null)
        {
            Log.Error("Missing 'Tps' or 'Fps' root under character!", this);
            Enabled = false;
            return;
        }

        tpsAnimator = tpsRoot.GetComponent<Animator>();
        fpsAnimator = fpsRoot.GetComponent<Animator>();
        if (tpsAnimator is null || fpsAnimator is null)
        {
            Log.Error("Animator missing on Tps or Fps object!", this);
            Enabled = false;
            return;
        }

        if (tpBody is null || fpBody is null) Log.Warning("Tp_Body or Fp_Body not found! Body activation will be skipped.", this);

        sharedPitch = 0;
        initialLookRot = lookTarget is not null ? lookTarget.Transform.LocalRotation : Quaternion.Identity;
        SetPerspectiveMode(isThirdPerson);

        originalHeight = targetHeight = _mover.Height;
        originalCenter = targetCenter = _mover.Center;

        InputState.Source.SetCursorLocked(true);
    }

    protected override void OnFocusChanged(bool hasFocus) => InputState.Source.SetCursorLocked(hasFocus);

    /// <summary>
    /// One frame:
    /// 1. V flips the view; 2. P toggles swimming; 3. Left Control + P logs the state after the toggle;
    /// 4. the swimming step while swimming (U logs the directions), else the normal step;
    /// 5. turning, pitch, capsule and camera offset.
    /// </summary>
    protected override void OnUpdate()
    {
        if (InputState.GetKeyDown(Key.V))
        {
            var previous = GetActiveAnimator();
            isThirdPerson = !isThirdPerson;
            SetPerspectiveMode(isThirdPerson);
            CatchUpActiveRig(previous);
        }

        if (InputState.GetKeyDown(Key.P)) ToggleSwimState();

        if (InputState.GetKey(Key.LeftControl) && InputState.GetKeyDown(Key.P)) LogDebugState();

        if (isSwimming)
        {
            if (InputState.GetKeyDown(Key.U)) LogSwimDirections();
            SwimStep();
        }
        else
        {
            NormalStep();
        }

        Turn();
        Pitch();
        UpdateCapsule();
        UpdateCameraOffset();
    }

    /// <summary>
    /// Brings the rig that just became active up to the controller's state: while it was inactive it heard
    /// nothing, and readers of the active rig (the weapon system) would otherwise see a climb or swim long over.
    /// </summary>
    private void CatchUpActiveRig(Animator previous)
    {
        var a = GetActiveAnimator();
        a.SetBool(P.IsClimbing, isOnLadder);
        a.SetBool(P.IsSwimming, isSwimming);
        a.SetBool(P.NearLadder, nearLadder && !isOnLadder);
        a.SetBool(P.IsGrounded, isGrounded && !isOnLadder && !isSwimming);
        a.SetBool(P.IsCrouching, isCrouching);
        a.SetBool(P.Falling, isFalling);
        a.SetBool(P.Moving, moving);
        a.SetInteger(P.SwimDirection, isSwimming ? (int)currentSwimDirection : 0);
        a.SetInteger(P.ClimbState, isOnLadder ? previous.GetInteger(P.ClimbState) : 0);
    }

    private float DeltaTime => Delve.Engine.Frame.Clock.DeltaTime;

    private CharacterMover Mover => _mover!;

    private void LogDebugState()
    {
        var c = CultureInfo.InvariantCulture;
        Log.Info(
            string.Format(c, "[DEBUG] isOnLadder:{0}, nearLadder:{1}, isGrounded:{2}, ", isOnLadder, nearLadder, isGrounded)
            + string.Format(c, "isSwimming:{0}, currentDir:{1}, targetDir:{2}, ", isSwimming, currentSwimDirection, targetSwimDirection)
            + string.Format(c, "isCrouching:{0}, velocity.y:{1:F2}, moving:{2}", isCrouching, velocity.Y, moving),
            this);
    }

    private void LogSwimDirections()
    {
        var shown = GetActiveAnimator().GetInteger(P.SwimDirection);
        Log.Info(
            string.Format(CultureInfo.InvariantCulture, "[SWIM DIRECTION] Target:{0}({1}), ", targetSwimDirection, (int)targetSwimDirection)
            + string.Format(CultureInfo.InvariantCulture, "Current:{0}({1}), ", currentSwimDirection, (int)currentSwimDirection)
            + string.Format(CultureInfo.InvariantCulture, "Animator:{0} ({1})", shown, (SwimDirection)shown),
            this);
    }

    /// <summary>The names of the fourteen parameters both rigs define.</summary>
    private static class P
    {
        public const string Speed = "Speed";
        public const string VerticalInput = "VerticalInput";
        public const string HorizontalInput = "HorizontalInput";
        public const string VerticalVelocity = "VerticalVelocity";
        public const string Jump = "Jump";
        public const string IsGrounded = "IsGrounded";
        public const string IsCrouching = "IsCrouching";
        public const string IsClimbing = "IsClimbing";
        public const string NearLadder = "NearLadder";
        public const string Moving = "Moving";
        public const string Falling = "Falling";
        public const string IsSwimming = "IsSwimming";
        public const string ClimbState = "ClimbState";
        public const string SwimDirection = "SwimDirection";
    }
}
