/*
 * Runs the third-person character controller in a headless test world and checks its setup,
 * jumping, input smoothing, spine bending and orbit camera. The constructor builds a floor and a
 * character with a mover, an animator and a small bone chain but leaves the controller out, so a
 * test can remove or add parts first. Start then attaches the controller, applies settings and
 * runs ten frames. Tests feed keys and mouse movement through the headless backend, step the
 * world, and read results from the animator parameters, transforms and controller fields. xUnit
 * makes a new instance for each test case and disposes it afterwards, so the world is not shared
 * between cases.
 */
using System.Numerics;
using Delve.Engine.Animation;
using Delve.Engine.Audio;
using Delve.Engine.Backend;
using Delve.Engine.Diagnostics;
using Delve.Engine.Frame;
using Delve.Engine.Input;
using Delve.Engine.Objects;
using Delve.Engine.Physics;
using Delve.Engine.Rendering;
using Delve.Gameplay.Tests.Infrastructure;
using Delve.Gameplay.ThirdPerson;
using Delve.Testing;

namespace Delve.Gameplay.Tests.ThirdPerson;

public sealed class TpsCharacterControllerTests : IDisposable
{
    /// <summary>
    /// Animator parameters as name and type: F is read back as a float, B as a bool and T as a
    /// trigger.
    /// </summary>
    private static readonly string[] Parameters =
        ["Speed:F", "Jump:T", "IsGrounded:B", "VerticalVelocity:F", "VerticalInput:F", "HorizontalInput:F", "Moving:B", "Falling:B"];

    private readonly TestWorld _world = new();
    private readonly SceneObject _character;
    private readonly Animator _anim;
    private readonly SceneObject _spine1;
    private readonly SceneObject _spine2;

    public TpsCharacterControllerTests()
    {
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, the height the standing
        // and camera tests measure from.
        CharacterFixture.AddBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), 0);
        _character = new SceneObject("Hero");
        var mover = _character.AddComponent<CharacterMover>();
        mover.Radius = 0.3f;
        // The animator sits on a child of the character, so the controller has to look below its
        // own object to find it.
        var model = CharacterFixture.Child(_character, "Model", Vector3.Zero);
        _anim = model.AddComponent<Animator>();
        _anim.Controller = CharacterFixture.MakeController(Parameters);
        var hips = CharacterFixture.Child(CharacterFixture.Child(model, "Armature", Vector3.Zero), "Hips", new Vector3(0, 1, 0));
        // The bone names match the controller's default settings; a test that wants a missing bone
        // changes the setting instead of the rig.
        _spine1 = CharacterFixture.Child(hips, "Spine_1", new Vector3(0, 0.2f, 0));
        _spine2 = CharacterFixture.Child(_spine1, "Spine_2", new Vector3(0, 0.2f, 0));
    }

    public void Dispose() => _world.Dispose();

    private HeadlessInput Input => ((HeadlessBackend)World.Backend).HeadlessInput;

    private Vector3 Position => _character.Transform.Position;

    /// <summary>
    /// The configure callback runs after the component is added but before any frame, so its values
    /// are in place when the controller sets itself up on the first step. The ten frames also let
    /// the character come to rest on the floor.
    /// </summary>
    private TPSCharacterController Start(Action<TPSCharacterController>? configure = null)
    {
        var c = _character.AddComponent<TPSCharacterController>();
        configure?.Invoke(c);
        _world.Step(10);
        return c;
    }

    /// <summary>
    /// The key is down for exactly one frame. The release is set after the step, so the controller
    /// sees it on the next one, and a later Press of the same key counts as a new press.
    /// </summary>
    private void Press(Key key)
    {
        Input.SetKey(key, true);
        _world.Step();
        Input.SetKey(key, false);
    }

    /// <summary>
    /// Turns the X axis by q and measures its angle in the XY plane, in degrees. This equals the
    /// rotation angle when q turns about Z: at -12 degrees the axis becomes (0.978, -0.208), and
    /// Atan2 gives -12 back.
    /// </summary>
    private static float ZAngle(Quaternion q)
    {
        var right = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
    }

    [Fact]
    public void FirstFrameMakesAMainCameraAndPivotWhenMissingAndLocksTheCursor()
    {
        var c = Start();

        var cameraObject = SceneObject.Find("TPSCamera");
        Assert.NotNull(cameraObject);
        Assert.Equal("MainCamera", cameraObject!.Tag);
        Assert.NotNull(cameraObject.GetComponent<AudioListener>());
        Assert.Same(cameraObject.GetComponent<Camera>(), Camera.Main);
        var pivot = _character.FindChild("CameraTarget");
        Assert.NotNull(pivot);
        Assert.Equal(new Vector3(0, 1.5f, 0), pivot!.Transform.LocalPosition);
        Assert.Same(_spine1.Transform, c._spine1Bone);
        Assert.True(Input.CursorLocked);

        // Losing window focus must give the cursor back to the user.
        World.NotifyFocus(false);
        Assert.False(Input.CursorLocked);
    }

    [Fact]
    public void AnExistingMainCameraAndPivotAreUsed()
    {
        var existing = new SceneObject("Cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        // The pivot starts at height 3, so finding it at 2 afterwards shows that the setting
        // overwrites the height of a pivot that already existed.
        var pivot = CharacterFixture.Child(_character, "CameraTarget", new Vector3(0, 3, 0));

        var c = Start(c => c.cameraPivotHeight = 2f);

        Assert.Same(existing, c._cam);
        Assert.Null(SceneObject.Find("TPSCamera"));
        Assert.Same(pivot.Transform, c._cameraTarget);
        Assert.Equal(new Vector3(0, 2f, 0), pivot.Transform.LocalPosition); // the height setting applies at once
    }

    [Fact]
    public void MissingAnimatorSwitchesTheControllerOff()
    {
        // Removed before the controller is added, so its first frame already finds no animator.
        EngineObject.DestroyImmediate(_anim);
        var c = Start();

        Assert.False(c.Enabled);
        Assert.True(_world.Log.Contains("[TPSCharacterController] Animator not found! Disabling.", LogLevel.Error));
    }

    [Fact]
    public void MissingMoverSwitchesTheControllerOff()
    {
        EngineObject.DestroyImmediate(_character.GetComponent<CharacterMover>()!);
        var c = Start();

        Assert.False(c.Enabled);
        // Ten frames have run by now, so a single matching entry also shows that the error is not
        // logged again on later frames.
        Assert.Single(_world.Log.Messages(LogLevel.Error), "[TPSCharacterController] CharacterMover not found! Disabling.");
    }

    [Fact]
    public void MissingSpineBoneWarnsAndIsSkipped()
    {
        var c = Start(c => c.spine2BoneName = "Nope");
        Input.MouseDelta = new Vector2(0, 1000);
        _world.Step(2);

        Assert.True(c.Enabled);
        Assert.Null(c._spine2Bone);
        Assert.True(_world.Log.Contains("[TPSCharacterController] Spine bone 'Nope' not found!", LogLevel.Warning));
        // The bone that was found still gets its full share of the pitch, so the missing one does
        // not stop the spine code.
        Assert.Equal(-12f, ZAngle(_spine1.Transform.LocalRotation), 2);
    }

    [Fact]
    public void StandingVerticalVelocitySettlesAtMinusTwoPlusOneFrameOfGravity()
    {
        Start();

        Assert.True(_anim.GetBool("IsGrounded"));
        // On the ground the velocity is held at -2, and one frame of gravity at 20 units per
        // second squared is added before the animator gets it: -2 - 20/60 = -2.3333.
        Assert.Equal(-2f - 20f / 60f, _anim.GetFloat("VerticalVelocity"), 4);
        Assert.InRange(Position.Y, -0.001f, 0.001f);
    }

    [Fact]
    public void ForTwoTenthsOfASecondAfterAJumpTheCharacterIsAirborneAndCannotJumpAgain()
    {
        Start(c => c.jumpForce = 0); // a jump with no lift: the mover stays on the ground throughout
        Press(Key.Space);
        Assert.True(_anim.IsTriggerSet("Jump"));
        _anim.ResetTrigger("Jump");

        // At 60 frames per second 0.2 s is 12 frames. The first Press took one and the loop takes
        // the other 11. Press steps the world itself, so frame 5 still advances by one frame.
        for (var frame = 1; frame <= 11; frame++)
        {
            if (frame == 5) Press(Key.Space);
            else _world.Step();
            Assert.False(_anim.GetBool("IsGrounded"), $"frame {frame}");
        }
        // The trigger was reset after the first jump, so finding it unset proves the press on
        // frame 5 was ignored.
        Assert.False(_anim.IsTriggerSet("Jump"));

        _world.Step(5);
        Assert.True(_anim.GetBool("IsGrounded"));
        Press(Key.Space);
        Assert.True(_anim.IsTriggerSet("Jump"));
    }

    [Fact]
    public void EveryInputMovesAtFullSpeedWhileSpeedFollowsTheSmoothedAxes()
    {
        var c = Start();
        Input.SetKey(Key.W, true);
        Input.SetKey(Key.D, true);
        var before = Position;
        _world.Step();

        var moved = Position - before;
        // Two keys are held, yet the horizontal distance is that of one frame at moveSpeed. This
        // shows that diagonal input is normalised and that the smoothing does not slow the
        // movement itself.
        Assert.Equal(c.moveSpeed / 60f, new Vector2(moved.X, moved.Z).Length(), 3);
        Assert.InRange(_anim.GetFloat("Speed"), 0.001f, 0.2f); // the engine's smoothed axes are only starting to rise

        _world.Step(240);
        Assert.Equal(1f, _anim.GetFloat("Speed"), 2);
        Assert.True(_anim.GetBool("Moving"));
    }

    /// <summary>
    /// Compares the change over six frames after pressing W with the change over six frames after
    /// releasing it. A deceleration of 20 makes both equal, while 100 must make the fall clearly
    /// larger.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(100f, false)]
    public void InputSmoothingFallsLikeItRisesUnlessDecelerationIsFaster(float decel, bool symmetric)
    {
        var c = Start(c => c.inputDecelSpeed = decel);
        Input.SetKey(Key.W, true);
        _world.Step(6);
        // W drives the X component of the smoothed input. The 120 frames that follow bring it to
        // about 1, which is why the fall is measured from 1.
        var risen = c._smoothInput.X;
        _world.Step(120);
        Input.SetKey(Key.W, false);
        _world.Step(6);
        var fallen = 1f - c._smoothInput.X;

        if (symmetric) Assert.Equal(risen, fallen, 3);
        else Assert.True(fallen > risen + 0.01f, $"fell {fallen}, rose {risen}");
    }

    [Fact]
    public void SpineFollowsPitchWithoutAccumulatingAndWeightZeroLeavesThePose()
    {
        var c = Start();
        Input.MouseDelta = new Vector2(0, 1000); // down: pitch to its maximum of 60
        _world.Step();
        Input.MouseDelta = Vector2.Zero;
        Assert.Equal(60f, c._pitch);
        // No animation rewrites the bones here, so a rotation added on top of the last frame's
        // result would grow over these steps. It stays at -12, one fifth of the 60-degree pitch
        // with the sign reversed.
        _world.Step(5);

        Assert.Equal(-12f, ZAngle(_spine1.Transform.LocalRotation), 2);
        Assert.Equal(-12f, ZAngle(_spine2.Transform.LocalRotation), 2);

        c.spineFollowWeight = 0;
        _spine1.Transform.LocalRotation = Quaternion.Identity; // the animation writes a fresh pose
        _world.Step(3);
        Assert.Equal(Quaternion.Identity, _spine1.Transform.LocalRotation);
    }

    [Fact]
    public void CameraHeightFollowsAtOnceWhileItsXAndZAreSmoothed()
    {
        var c = Start();
        // Gives the smoothed X and Z time to settle before the resting position is compared. Its
        // height of 3 is the pivot's 1.5 plus an offset of 1.5.
        _world.Step(300);
        var cam = c._cam!.Transform;
        // Behind the pivot by the distance, raised and shifted right by the offsets.
        Assert.True(Vector3.Distance(new Vector3(0.6f, 3f, -4f), cam.Position) < 1e-3f, $"{cam.Position}");

        _character.Transform.Position += new Vector3(5, 0, 0);
        var pivot = c._cameraTarget!;
        _world.Step();

        var desiredY = pivot.Position.Y + 1.5f;
        Assert.Equal(desiredY, cam.Position.Y, 3);
        // The target X moved from 0.6 to 5.6 in one frame. The range requires the camera to have
        // started moving without having arrived.
        Assert.InRange(cam.Position.X, 0.7f, 5.5f);
    }

    [Theory]
    [InlineData(4f, 100f)]
    [InlineData(4f, -100f)]
    [InlineData(8f, 100f)]
    [InlineData(8f, -100f)]
    public void OrbitCameraStaysAboveTheFloorAtFullLookUpAndDown(float distance, float mouseY)
    {
        // Positive mouse movement looks down and negative looks up, which swings the camera low
        // behind the character. The longer distance of 8 would carry it further below the floor.
        var c = Start(t => t.cameraDistance = distance);
        for (var i = 0; i < 30; i++)
        {
            Input.MouseDelta = new Vector2(0, mouseY);
            _world.Step();
        }
        Input.MouseDelta = Vector2.Zero;
        _world.Step(120);

        var cam = c._cam!.Transform.Position;
        Assert.True(cam.Y >= 0.1f, $"camera at {cam} with pitch {c._pitch}");
        Assert.True(MathF.Abs(c._pitch) >= 40f); // the pitch is at one of its limits
    }

    [Fact]
    public void OrbitCameraComesInFrontOfAWallBehindTheCharacter()
    {
        // The wall is 1 deep around z = -2.5, so its near face is at z = -2. Without the wall the
        // camera would rest at z = -4, behind it.
        CharacterFixture.AddBox("Wall", new Vector3(0, 2, -2.5f), new Vector3(10, 4, 1), 0);
        var c = Start();
        _world.Step(120);

        var cam = c._cam!.Transform.Position;
        Assert.True(cam.Z > -2f, $"camera at {cam} is inside or behind the wall");
    }

    [Fact]
    public void FindChildRecursiveSearchesEachSubtreeBeforeTheNextChild()
    {
        var root = new SceneObject("X");
        var a = CharacterFixture.Child(root, "A", Vector3.Zero);
        var deep = CharacterFixture.Child(CharacterFixture.Child(a, "A1", Vector3.Zero), "X", Vector3.Zero);
        CharacterFixture.Child(root, "X", Vector3.Zero);

        // The search goes depth first: the X nested under A and A1 is returned before the X
        // directly below the root, because A comes first among the children.
        Assert.Same(deep.Transform, TPSCharacterController.FindChildRecursive(root.Transform, "X"));
        // The start transform is not tested against the name: deep is itself called X but has no
        // children, so the result is null.
        Assert.Null(TPSCharacterController.FindChildRecursive(deep.Transform, "X"));
    }
}
