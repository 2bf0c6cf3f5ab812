/*
 * Checks walking, crouching, jumping and falling of the character controller on the fixture's
 * floor. Tests press or hold keys, advance the simulated frames and compare the mover's capsule,
 * the character's position and the animator parameters. Expected values depend on the frame
 * length, 1/60 s unless Restart sets another. Settle usually comes first, so that the character is
 * grounded before any input.
 */
using System.Numerics;
using Delve.Engine.Input;
using Delve.Gameplay.Tests.Infrastructure;

namespace Delve.Gameplay.Tests.Characters;

public sealed class CharacterWalkingTests : IDisposable
{
    private CharacterFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Replaces the fixture to change its frame length, and must run before anything is added to
    /// the scene. The old one is disposed first, so two fixtures are never alive together.
    /// </summary>
    private void Restart(float frameSeconds)
    {
        _f.Dispose();
        _f = new CharacterFixture(frameSeconds);
    }

    [Fact]
    public void WithoutAGroundLayerTheCharacterNeverGroundsCannotCrouchOrJumpAndFallsAfterHalfASecond()
    {
        Restart(0.125f);
        // With an empty layer mask the ground check can hit nothing, while the mover still
        // collides with the floor.
        var c = _f.AddController(c => c.groundLayer = 0);

        _f.Step(4); // the first frame has no delta: 0.375 s in the air
        Assert.False(_f.TpsAnimator.GetBool("IsGrounded"));
        Assert.False(_f.TpsAnimator.GetBool("Falling"));

        // One more frame of 0.125 s brings the time in the air from 0.375 to 0.5 s, which is
        // enough for Falling.
        _f.Press(Key.C);
        Assert.True(_f.TpsAnimator.GetBool("Falling"));
        Assert.False(c.isCrouching);

        _f.Press(Key.Space);
        Assert.False(_f.TpsAnimator.IsTriggerSet("Jump"));
        Assert.True(c.velocity.Y <= 0);
        Assert.InRange(_f.Position.Y, -0.01f, 0.01f); // the mover still stands on the floor it cannot see
    }

    /// <summary>
    /// A single missed frame lasts 0.01 or 0.025 s. The grace time must lie between the two for
    /// both cases to hold.
    /// </summary>
    [Theory]
    [InlineData(0.01f, true)]
    [InlineData(0.025f, false)]
    public void OneFrameWithoutGroundHitKeepsTheCharacterGroundedOnlyWithinTheGraceTime(float frameSeconds, bool grounded)
    {
        Restart(frameSeconds);
        _f.AddController();
        _f.Settle();
        Assert.True(_f.TpsAnimator.GetBool("IsGrounded"));

        // Disabling the floor's collider removes the ground hit from the next frame on, without
        // moving the character.
        _f.Floor!.Enabled = false;
        _f.Step();

        Assert.Equal(grounded, _f.TpsAnimator.GetBool("IsGrounded"));
    }

    [Fact]
    public void JumpWhileCrouchingStandsUpAndASecondPressJumps()
    {
        var c = _f.AddController();
        _f.Settle();
        _f.Press(Key.C);
        Assert.True(c.isCrouching);
        Assert.True(_f.TpsAnimator.GetBool("IsCrouching"));
        _f.Step(30);
        Assert.InRange(_f.Mover.Height, 0.99f, 1.01f);

        // While crouched, Space only stands the character up. Its height stays at the floor for
        // the next five frames, which rules out a jump without a trigger.
        _f.Press(Key.Space);
        Assert.False(c.isCrouching);
        Assert.False(_f.TpsAnimator.GetBool("IsCrouching"));
        Assert.False(_f.TpsAnimator.IsTriggerSet("Jump"));
        Assert.Equal(2f, c.targetHeight);
        _f.Step(5);
        Assert.InRange(_f.Position.Y, -0.01f, 0.01f);

        _f.Press(Key.Space);
        Assert.True(_f.TpsAnimator.IsTriggerSet("Jump"));
        // The vertical speed still equals jumpForce right after the press, so gravity has not yet
        // reduced it at that point.
        Assert.Equal(c.jumpForce, c.velocity.Y);
        _f.Step(5);
        Assert.True(_f.Position.Y > 0.3f);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.4f)]
    public void FullDiagonalInputMovesRootTwoFasterWhileSpeedParameterStaysCapped(bool crouch, float expectedSpeed)
    {
        var c = _f.AddController();
        _f.Settle();
        if (crouch) _f.Press(Key.C);

        _f.Hold(Key.W);
        _f.Hold(Key.D);
        // 240 frames are four seconds, long enough for the smoothed input and the Speed parameter
        // to settle before one frame is measured.
        _f.Step(240);
        var before = _f.Position;
        _f.Step();
        var moved = _f.Position - before;

        // W and D together give the input (1, 1), whose length of about 1.414 is not normalised,
        // so a frame covers that many times moveSpeed / 60. The Speed parameter is capped all the
        // same, at 1 standing and 0.4 crouched.
        var expected = MathF.Sqrt(2) * c.moveSpeed * (crouch ? c.crouchSpeedMultiplier : 1f) / 60f;
        Assert.Equal(expected, new Vector2(moved.X, moved.Z).Length(), 3);
        Assert.True(moved.X > 0 && moved.Z > 0);
        Assert.Equal(expectedSpeed, _f.TpsAnimator.GetFloat("Speed"), 2);
        Assert.True(_f.TpsAnimator.GetBool("Moving"));
        Assert.True(c.IsMoving);
    }

    [Fact]
    public void CrouchLowersTheCapsuleAndCameraGroupsAndJumpBringsThemBack()
    {
        var c = _f.AddController();
        _f.Settle();
        var tpsStanding = _f.TpCamGroup.Transform.LocalPosition;
        var fpsStanding = _f.FpCamGroup.Transform.LocalPosition;

        _f.Press(Key.C);
        _f.Step(120);
        Assert.Equal(c.crouchHeight, _f.Mover.Height, 3);
        Assert.Equal(c.crouchCenter.Y, _f.Mover.Center.Y, 3);
        // Both groups drop by 0.5, but along different axes: the third-person one along Y, the
        // first-person one along its local Z with Y unchanged.
        Assert.Equal(tpsStanding.Y - 0.5f, _f.TpCamGroup.Transform.LocalPosition.Y, 3);
        Assert.Equal(fpsStanding.Z - 0.5f, _f.FpCamGroup.Transform.LocalPosition.Z, 3); // along local Z by default
        Assert.Equal(fpsStanding.Y, _f.FpCamGroup.Transform.LocalPosition.Y, 3);

        _f.Press(Key.Space);
        _f.Step(120);
        Assert.Equal(2f, _f.Mover.Height, 3);
        Assert.Equal(tpsStanding.Y, _f.TpCamGroup.Transform.LocalPosition.Y, 3);
        Assert.Equal(fpsStanding.Z, _f.FpCamGroup.Transform.LocalPosition.Z, 3);
    }

    [Theory]
    [InlineData(Key.C)]
    [InlineData(Key.Space)]
    public void StandingUpIsRefusedUnderALowBeamAndWorksOnceClearOfIt(Key standUpKey)
    {
        // The beam's underside is 1.3 above the floor: room for the crouched capsule (1), not the standing one (2).
        CharacterFixture.AddBox("Beam", new Vector3(0, 1.45f, 2), new Vector3(4, 0.3f, 0.6f), CharacterFixture.GroundLayer);
        var c = _f.AddController();
        _f.Settle();
        _f.Press(Key.C);
        _f.Step(30);
        _f.Hold(Key.W);
        // The beam reaches from z = 1.7 to 2.3, so at z = 2 the character is under its middle. The
        // frame limit turns a blocked character into a failed test, not an endless loop.
        Assert.True(_f.World.StepUntil(() => _f.Position.Z >= 2f, maxFrames: 300));
        _f.Hold(Key.W, false);
        _f.Step(5);

        // Either key would normally stand the character up; here both the crouch state and the
        // capsule must stay as they are.
        _f.Press(standUpKey);
        _f.Step(30);

        Assert.True(c.isCrouching);
        Assert.True(_f.Mover.Height < 1.05f, $"height {_f.Mover.Height}");
        Assert.Equal(0f, _f.Position.Y, 2);
        Assert.True(_f.TpsAnimator.GetBool("IsCrouching"));

        _f.Hold(Key.W);
        // z = 3.5 is 1.2 beyond the beam's far side, which leaves the standing capsule clear of
        // it.
        Assert.True(_f.World.StepUntil(() => _f.Position.Z >= 3.5f, maxFrames: 300));
        _f.Hold(Key.W, false);
        _f.Press(Key.C);
        _f.Step(30);
        Assert.False(c.isCrouching);
        Assert.True(_f.Mover.Height > 1.95f);
    }

    [Fact]
    public void WalkingOffALedgeFallsAfterTheThresholdAndLandingClearsIt()
    {
        var c = _f.AddController();
        _f.Settle();
        _f.Floor!.Enabled = false;
        // 29 frames are about 0.48 s, just short of the half second that Falling needs; two more
        // make about 0.52 s.
        _f.Step(29);
        Assert.False(_f.TpsAnimator.GetBool("Falling"));
        _f.Step(2);
        Assert.True(_f.TpsAnimator.GetBool("Falling"));
        Assert.True(_f.TpsAnimator.GetFloat("VerticalVelocity") < 0);

        _f.Floor.Enabled = true;
        // Puts the character back on the floor, since it has dropped below it in the meantime and
        // would not land by itself.
        _f.Character.Transform.Position = Vector3.Zero;
        _f.Step(2);
        Assert.False(_f.TpsAnimator.GetBool("Falling"));
        Assert.False(c.isFalling);
    }
}
