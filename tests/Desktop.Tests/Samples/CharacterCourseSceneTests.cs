/*
 * Plays the character course in a headless test world and checks what the player would notice:
 * positions, animator flags, drawn bounds, camera direction, tints, HUD labels and log lines. The
 * constructor loads the scene and lets it run a little; each test then places the character or
 * sends keys and mouse through CourseDriver, which steps the world so that the input takes effect.
 * xUnit builds a new instance for each case, so each begins with a newly loaded course. Objects
 * are looked up by name at each use, which works only while the character course is the active
 * scene.
 */
using System.Numerics;
using Delve.Desktop.Samples;
using Delve.Engine.Animation;
using Delve.Engine.Frame;
using Delve.Engine.Input;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Engine.Scenes;
using Delve.Gameplay.Characters;
using Delve.Testing;

namespace Desktop.Tests.Samples;

/// <summary>The character course, played headless: each feature does to the character what it is there to show.</summary>
public sealed class CharacterCourseSceneTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly CourseDriver _drive;

    /// <summary>
    /// Both courses are registered before loading because F2 switches to the orbit course in the
    /// HUD test. The 20 frames let the scene start and the character settle before a test acts.
    /// </summary>
    public CharacterCourseSceneTests()
    {
        SceneManager.Register(CharacterCourseScene.Name, CharacterCourseScene.Build);
        SceneManager.Register(OrbitCourseScene.Name, OrbitCourseScene.Build);
        SceneManager.LoadScene(CharacterCourseScene.Name);
        _world.Step(20);
        _drive = new CourseDriver(_world, "Character");
    }

    public void Dispose() => _world.Dispose();

    private static AdvancedCharacterController Controller => SceneObject.Find("Character")!.GetComponent<AdvancedCharacterController>()!;

    /// <summary>
    /// Asked for again at each use, so a check made after a change of view reads the rig active at
    /// that moment.
    /// </summary>
    private static Animator Rig => Controller.GetActiveAnimator();

    [Theory]
    [InlineData("step 0.25", -6f, true, 0.25f)]
    [InlineData("block 0.5", -3f, false, 0f)]
    [InlineData("ramp 20", 4f, true, 1.5f)]
    [InlineData("ramp 55", 7.5f, false, 0f)]
    public void WalkingAheadClimbsTheLowStepAndGentleRampButNotTheBlockOrSteepRamp(string feature, float x, bool climbs, float minHeight)
    {
        _drive.PlaceAt(x, 2);
        // The peak is tracked because the character may have come down on the far side by frame
        // 150, where its final height would hide the climb.
        var highest = _drive.HoldTrackingHeight(Key.W, 150);

        var p = _drive.Position;
        if (climbs)
        {
            // The 0.02 is slack for contact: the 0.25 step needs a peak of at least 0.23, the
            // gentle ramp 1.48. Cases that must not climb ignore minHeight.
            Assert.True(highest >= minHeight - 0.02f, $"{feature}: got no higher than {highest}");
        }
        else
        {
            // Both faces start at z = 4.8 to 5: the capsule's radius short of them it stops.
            Assert.True(highest < 0.1f, $"{feature}: climbed to {highest}");
            Assert.True(p.Z < 5.1f, $"{feature}: passed through, at {p}");
        }
    }

    [Fact]
    public void TheBeamStopsAStandingCharacterAndKeepsACrouchedOneCrouchedBeneathIt()
    {
        var beam = CharacterCourseScene.BeamCentre;
        _drive.PlaceAt(beam.X, 3);
        _drive.Hold(Key.W, 90);
        Assert.InRange(_drive.Position.Z, 5f, 5.5f); // the beam's face is at 5.75, less the radius
        // The integer is a number of decimals, so the feet must round to 0.0: stopped by the beam,
        // not lifted onto it.
        Assert.Equal(0f, _drive.Position.Y, 1);

        _drive.PlaceAt(beam.X, 3);
        _drive.Press(Key.C);
        _world.Step(30);
        // The walk stops once the character reaches the beam's centre line, so the next press of C
        // asks it to stand up with the beam overhead.
        Assert.True(_drive.HoldUntil(Key.W, () => _drive.Position.Z >= beam.Z, 300), $"crouched, still at {_drive.Position}");
        _drive.Press(Key.C);
        // Gives the character time to rise if the beam did not hold it down; the checks below
        // would then fail.
        _world.Step(30);

        Assert.True(Rig.GetBool("IsCrouching"));
        Assert.True(Character.Mover.Height < 1.1f);
        Assert.Equal(0f, _drive.Position.Y, 1);
        // The body crouches with the capsule: nothing of it reaches into the beam above.
        var top = BodyTop("Tps/Tp_Body");
        Assert.True(top < CharacterCourseScene.BeamUndersideY, $"the crouched body reaches {top}, into the beam at {CharacterCourseScene.BeamUndersideY}");
    }

    /// <summary>The highest point of a rig's drawn body.</summary>
    private static float BodyTop(string body) =>
        SceneObject.Find("Character")!.FindChild(body)!.GetComponentsInChildren<MeshDrawer>().Max(d => d.WorldBounds.Max.Y);

    [Fact]
    public void CrouchingLowersEachBodyWithTheCapsuleAndStandingRaisesItAgain()
    {
        var standing = BodyTop("Tps/Tp_Body");
        Assert.True(standing > 1.8f, $"the standing body reaches only {standing}");
        _drive.Press(Key.C);
        _world.Step(60);
        var crouched = BodyTop("Tps/Tp_Body");
        Assert.True(crouched <= Character.Mover.Height + 0.01f, $"the crouched body reaches {crouched}, the capsule {Character.Mover.Height}");
        Assert.InRange(crouched, 0.8f, 1.1f);

        _drive.Press(Key.C);
        _world.Step(60);
        // With a float as third argument this is a tolerance of 0.01, unlike the integer form,
        // which counts decimals.
        Assert.Equal(standing, BodyTop("Tps/Tp_Body"), 0.01f);

        // In first person the arm goes down with the eye, so it stays where it was in the view.
        _drive.Press(Key.V);
        _world.Step(60);
        var eye = Camera.Main!.Transform.Position.Y;
        // The distance from the eye down to the top of the arm is measured standing, then compared
        // after crouching.
        var gap = eye - BodyTop("Fps/Fp_Body");
        _drive.Press(Key.C);
        _world.Step(60);
        // Checked before the gap, since an unchanged gap would also result if neither eye nor arm
        // had moved.
        Assert.True(Camera.Main!.Transform.Position.Y < eye - 0.4f, "the first-person eye did not go down");
        Assert.Equal(gap, Camera.Main!.Transform.Position.Y - BodyTop("Fps/Fp_Body"), 2);
    }

    [Fact]
    public void TheLadderIsReachedFromTheStartAndItsTopExitLandsOnTheBalcony()
    {
        // There is no PlaceAt here: walking straight ahead from the spawn point must be enough to
        // reach the ladder.
        Assert.True(_drive.HoldUntil(Key.W, () => Controller.IsNearLadder(), 600));
        _world.Step(30);
        _drive.Press(Key.F);
        Assert.True(Rig.GetBool("IsClimbing"));

        // W held all the way: the exit faces the ladder, so the character walks on towards it after the exit.
        CourseDriver.Input.SetKey(Key.W, true);
        // The key is set by hand because HoldUntil would release W as soon as climbing ends, and
        // the steps after the exit are what is tested.
        Assert.True(_world.StepUntil(() => !Rig.GetBool("IsClimbing"), 600), $"still climbing at {_drive.Position}");
        var lowest = _drive.Position.Y;
        for (var i = 0; i < 90; i++)
        {
            _world.Step();
            // The lowest point over the 90 frames catches a drop off the balcony even if the
            // character ended up back at its height.
            lowest = MathF.Min(lowest, _drive.Position.Y);
        }
        CourseDriver.Input.SetKey(Key.W, false);
        _world.Step(30);

        var p = _drive.Position;
        Assert.True(lowest > CharacterCourseScene.BalconyTopY - 0.1f, $"fell to {lowest} after the top exit");
        Assert.Equal(CharacterCourseScene.BalconyTopY, p.Y, 1);
        Assert.True(p.Z > CharacterCourseScene.LadderPosition.Z - 0.65f, $"did not walk on towards the wall: {p}");
        Assert.True(Rig.GetBool("IsGrounded"));
        Assert.False(Rig.GetBool("Falling"));
    }

    [Fact]
    public void TheLadderIsClimbedDownFromTheBalconyThroughItsHatch()
    {
        var l = CharacterCourseScene.LadderPosition;
        // Starts 1.5 short of the ladder and slightly above the balcony, so that it settles onto
        // the floor; the next check confirms it did not fall through.
        _drive.PlaceAt(l.X, l.Z - 1.5f, CharacterCourseScene.BalconyTopY + 0.05f);
        Assert.Equal(CharacterCourseScene.BalconyTopY, _drive.Position.Y, 1);
        Assert.True(Controller.IsNearLadder());
        _drive.Press(Key.F);
        Assert.True(Rig.GetBool("IsClimbing"));

        Assert.True(_drive.HoldUntil(Key.S, () => !Rig.GetBool("IsClimbing"), 600), $"still climbing at {_drive.Position}");
        _world.Step(30);
        // Feet at ground level show that the climb went down through the balcony and did not end
        // on top of it.
        Assert.Equal(0f, _drive.Position.Y, 1);
        Assert.True(Rig.GetBool("IsGrounded"));
    }

    [Fact]
    public void WalkingIntoThePoolOverItsRimAndPressingPFloatsWithTheWaterAtChestHeight()
    {
        var pool = CharacterCourseScene.PoolCentre;
        // PoolSize.Y is the pool's extent along Z, so this is 1.5 outside the near edge, and the
        // walk to the centre has to cross the rim.
        _drive.PlaceAt(pool.X, pool.Z - CharacterCourseScene.PoolSize.Y / 2 - 1.5f);
        Assert.True(_drive.HoldUntil(Key.W, () => _drive.Position.Z >= pool.Z, 300), $"the rim stopped the character at {_drive.Position}");

        _drive.Press(Key.P);
        _world.Step(60);

        Assert.True(Rig.GetBool("IsSwimming"));
        var feet = _drive.Position.Y;
        Assert.Equal(CharacterCourseScene.SwimFeetY, feet, 2);
        var water = SceneObject.Find("Water")!.GetComponent<MeshDrawer>()!.WorldBounds;
        Assert.Equal(feet + 1.3f, water.Max.Y, 1); // chest height of the 2-high character
        // A point 0.9 above the feet must lie inside the water's bounds, which also checks that
        // the character is within the pool sideways.
        Assert.True(water.Contains(_drive.Position + Vector3.UnitY * 0.9f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachViewsCameraLooksAheadAndUpWhenTheMouseMovesUp(bool firstPerson)
    {
        if (firstPerson) _drive.Press(Key.V);
        // Read after the press of V, so that it is the camera of the chosen view.
        var camera = Camera.Main!;
        Assert.Equal(firstPerson ? "FpCamera" : "TpCamera", camera.Owner.Name);
        var ahead = _drive.Character.Transform.Forward;
        // A dot product of unit vectors above 0.99 allows about 8 degrees between them.
        Assert.True(Vector3.Dot(camera.Transform.Forward, ahead) > 0.99f, $"{camera.Transform.Forward}");
        Assert.True(Vector3.Dot(camera.Transform.Up, Vector3.UnitY) > 0.99f);

        // Negative Y is the mouse moving up; one frame of 60 units has to tilt the view by more
        // than about 6 degrees, a forward Y of 0.1.
        _drive.MoveMouse(new Vector2(0, -60), 1);

        Assert.True(camera.Transform.Forward.Y > 0.1f, $"{camera.Transform.Forward}");
    }

    [Fact]
    public void BodyTintAndHandPropsFollowTheActiveRig()
    {
        var body = SceneObject.Find("Character")!.FindChild("Tps")!.FindChild("Tp_Body")!;
        var torso = body.FindChild("Visual")!.GetComponent<MeshDrawer>()!;
        _world.Step();
        Assert.Equal(CharacterLooks.Plain, torso.Material!.Color);
        var hand = body.FindChild("RightHand")!;
        Assert.True(hand.FindChild("Calabash")!.ActiveSelf);

        _drive.Press(Key.Alpha2);
        Assert.True(hand.FindChild("Fan")!.ActiveSelf);
        Assert.False(hand.FindChild("Calabash")!.ActiveSelf);

        _drive.Press(Key.C);
        Assert.Equal(CharacterLooks.Crouching, torso.Material.Color);
        // Pressed while still crouching, so the swimming tint has to replace the crouching one.
        _drive.Press(Key.P);
        Assert.Equal(CharacterLooks.Swimming, torso.Material.Color);
        Assert.False(hand.FindChild("Fan")!.ActiveSelf); // put away while swimming
    }

    [Fact]
    public void HudShowsTheSceneStateWeaponLogAndKeysAndF2SwitchesToTheOrbitCourse()
    {
        // The labels are those of the last frame drawn, so a frame must pass before they are read.
        _world.Step();
        var labels = string.Join("\n", Delve.Engine.Gui.DebugGui.LastFrameLabels);
        Assert.Contains(CharacterCourseScene.Name, labels);
        Assert.Contains("standing", labels);
        Assert.Contains("weapon Calabash", labels);
        Assert.Contains("WeaponType  1", labels);
        Assert.Contains("[WEAPON SYSTEM] 初始化完成，默认武器: Calabash", labels);
        Assert.Contains("F1 this course", labels);
        Assert.Contains("Ctrl+P swim on / off", labels);

        _drive.Press(Key.F2);
        _world.Step(2);
        Assert.Equal(OrbitCourseScene.Name, SceneManager.ActiveScene!.Name);
        Assert.NotNull(SceneObject.Find("Hero"));
        // The switch must remove the old course's objects, not just add the new ones.
        Assert.Null(SceneObject.Find("Character"));
        Assert.Empty(_world.Log.Messages(Delve.Engine.Diagnostics.LogLevel.Exception));
    }

    [Fact]
    public void LeftControlAndPTogglesSwimmingAsTheKeyHelpSaysAndLogsTheStateAfterTheToggle()
    {
        // Held around the press of P so that both keys are down in the same frame.
        CourseDriver.Input.SetKey(Key.LeftControl, true);
        _drive.Press(Key.P);
        CourseDriver.Input.SetKey(Key.LeftControl, false);

        Assert.True(Rig.GetBool("IsSwimming"));
        // The character starts out of the water, so True can only be the state after the toggle; a
        // line written before it would say False.
        Assert.Contains(_world.Log.Messages(), m => m.StartsWith("[DEBUG] ", StringComparison.Ordinal) && m.Contains("isSwimming:True", StringComparison.Ordinal));
        _world.Step();
        Assert.Contains(Delve.Engine.Gui.DebugGui.LastFrameLabels, l => l.Contains("Left Ctrl+P swim on / off, then state log", StringComparison.Ordinal));
    }

    private static class Character
    {
        /// <summary>
        /// The mover's Height is the capsule height that the crouch tests compare with the drawn
        /// body.
        /// </summary>
        public static Delve.Engine.Physics.CharacterMover Mover => SceneObject.Find("Character")!.GetComponent<Delve.Engine.Physics.CharacterMover>()!;
    }
}
