/*
 * Checks how the character controller shows its two rigs, first and third person, and how mouse
 * input turns the character and the cameras. A test adds the controller to a CharacterFixture
 * scene, steps frames, sends keys or mouse movement, then reads the state of rigs, animators and
 * transforms. Anything that must be missing or configured differently has to be arranged before
 * the first step. The last two tests cover incomplete scenes, where the controller must log an
 * error and disable itself.
 */
using System.Numerics;
using Delve.Engine.Diagnostics;
using Delve.Engine.Frame;
using Delve.Engine.Input;
using Delve.Gameplay.Tests.Infrastructure;

namespace Delve.Gameplay.Tests.Characters;

public sealed class CharacterViewTests : IDisposable
{
    private readonly CharacterFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>The angle about X of a pure pitch rotation, in degrees.</summary>
    private static float PitchDegrees(Quaternion q)
    {
        // Turning +Z by an angle t about X gives (0, -sin t, cos t), so the arctangent of -Y over
        // Z returns t. Positive pitch looks down: at 90 degrees the vector is (0, -1, 0).
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(-forward.Y, forward.Z) * 180f / MathF.PI;
    }

    [Fact]
    public void FirstFrameShowsTheThirdPersonRigAndLocksTheCursor()
    {
        _f.AddController();
        _f.Step();

        Assert.True(_f.TpBody.ActiveSelf);
        Assert.True(_f.TpCamGroup.ActiveSelf);
        Assert.False(_f.FpBody.ActiveSelf);
        Assert.False(_f.FpCamGroup.ActiveSelf);
        Assert.True(_f.Input.CursorLocked);

        World.NotifyFocus(false);
        Assert.False(_f.Input.CursorLocked);
        World.NotifyFocus(true);
        Assert.True(_f.Input.CursorLocked);
    }

    [Fact]
    public void VSwitchesViewAndParametersGoToTheActiveRigOnly()
    {
        var c = _f.AddController();
        _f.Settle();
        Assert.Same(_f.TpsAnimator, c.GetActiveAnimator());

        _f.Press(Key.V);
        Assert.Same(_f.FpsAnimator, c.GetActiveAnimator());
        Assert.False(_f.TpBody.ActiveSelf);
        Assert.True(_f.FpCamGroup.ActiveSelf);

        // Crouching after the switch must set the flag on the first-person animator alone; the
        // hidden rig keeps its old value.
        _f.Press(Key.C);
        Assert.True(_f.FpsAnimator.GetBool("IsCrouching"));
        Assert.False(_f.TpsAnimator.GetBool("IsCrouching"));
    }

    [Fact]
    public void SwitchingTheViewKeepsTheSharedPitch()
    {
        var c = _f.AddController();
        _f.Settle();

        // Mouse Y is up-positive; moving the mouse up (negative pixels) pitches the look target up.
        _f.MoveMouse(0, -40); // 4 axis units x 1.5 degrees
        Assert.Equal(-6f, c.sharedPitch, 3);
        Assert.Equal(-6f, PitchDegrees(_f.LookTarget.Transform.LocalRotation), 2);

        _f.Press(Key.V);
        // The first-person camera group is turned to 90 minus the shared pitch: 90 - (-6) = 96.
        Assert.Equal(96f, PitchDegrees(_f.FpCamGroup.Transform.LocalRotation), 2);
    }

    [Theory]
    [InlineData(-50f, 50f, 40f, 140f)]
    [InlineData(-10f, 10f, 80f, 100f)]
    public void FirstPersonCameraGroupTurnsWithinTheViewLimits(float min, float max, float lowest, float highest)
    {
        var c = _f.AddController(c => c.verticalLookLimits = new Vector2(min, max));
        _f.Settle();
        _f.Press(Key.V);

        // 1000 pixels are 100 axis units, or 150 degrees, more than the widest range of 100. Each
        // move therefore ends at a limit, even when it starts from the opposite one. Because the
        // group's angle is 90 minus the pitch, the minimum pitch gives the highest angle: 90 + 50
        // = 140.
        _f.MoveMouse(0, -1000);
        Assert.Equal(min, c.sharedPitch);
        Assert.Equal(highest, PitchDegrees(_f.FpCamGroup.Transform.LocalRotation), 2);

        _f.MoveMouse(0, 1000);
        Assert.Equal(max, c.sharedPitch);
        Assert.Equal(lowest, PitchDegrees(_f.FpCamGroup.Transform.LocalRotation), 2);
    }

    [Theory]
    [InlineData(false, 20f)]
    [InlineData(true, -20f)]
    public void MouseXTurnsTheCharacterAboutItsUpAxis(bool invert, float expectedYaw)
    {
        _f.AddController(c => c.invertMouseX = invert);
        _f.Settle();

        _f.MoveMouse(100, 0); // 10 axis units x 2 degrees

        var forward = _f.Character.Transform.Forward;
        // Yaw is measured from +Z towards +X, so moving the mouse right gives a positive angle
        // unless X is inverted.
        Assert.Equal(expectedYaw, MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI, 2);
    }

    [Fact]
    public void MissingRigsOrAnimatorsSwitchTheControllerOff()
    {
        // Destroyed before the controller is added, so its very first frame already finds the
        // animator missing.
        Delve.Engine.Objects.EngineObject.DestroyImmediate(_f.FpsAnimator);
        var c = _f.AddController();
        _f.Step();

        Assert.False(c.Enabled);
        Assert.True(_f.World.Log.Contains("Animator missing on Tps or Fps object!", LogLevel.Error));
    }

    [Fact]
    public void MissingMoverSwitchesTheControllerOffInsteadOfFailingEveryFrame()
    {
        Delve.Engine.Objects.EngineObject.DestroyImmediate(_f.Mover);
        var c = _f.AddController();
        // Three frames with exactly one message show that the controller stops after the first
        // failure.
        _f.Step(3);

        Assert.False(c.Enabled);
        Assert.Single(_f.World.Log.Messages(LogLevel.Error), "CharacterMover missing on character!");
    }
}
