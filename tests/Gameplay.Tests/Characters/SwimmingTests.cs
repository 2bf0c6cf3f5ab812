/*
 * Drives the character controller's swimming through key presses in a headless world and checks
 * what comes out: controller flags, animator parameters, position and log text. The tests that
 * step frames share one path: add the controller to the fixture, let it run, press P to swim, then
 * step and assert. Press runs a frame by itself, so the asserts after it already see the result,
 * and any further Press moves the world on again. The direction table is the exception, as it
 * calls SurfaceDirection directly.
 */
using System.Numerics;
using Delve.Engine.Diagnostics;
using Delve.Engine.Input;
using Delve.Gameplay.Characters;
using Delve.Gameplay.Tests.Infrastructure;

namespace Delve.Gameplay.Tests.Characters;

public sealed class SwimmingTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the buoyancy test swaps in a fixture with another frame length. xUnit
    /// creates the class anew for each test, so no world is shared between them.
    /// </summary>
    private CharacterFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void PStartsSwimmingAtTheSurfaceAndAgainEndsIt()
    {
        var c = _f.AddController();
        _f.Settle();
        _f.Press(Key.C);
        _f.Step(30);

        _f.Press(Key.P);

        Assert.True(c.IsSwimming);
        Assert.False(c.isCrouching);
        Assert.Equal(0.8f, _f.Position.Y, 3); // surface height 0.5 plus the capsule radius
        Assert.True(_f.TpsAnimator.GetBool("IsSwimming"));
        Assert.False(_f.TpsAnimator.GetBool("IsGrounded"));
        Assert.False(_f.TpsAnimator.GetBool("IsCrouching"));
        Assert.True(_f.World.Log.Contains("[SWIM] 进入水面游泳状态 - 方向重置为 None", LogLevel.Info));
        // The flags flip in the frame of the press, but the height is read only after 60 frames,
        // one second, when it is back at the fixture's 2.
        _f.Step(60);
        Assert.Equal(2f, _f.Mover.Height, 3);

        _f.Press(Key.P);

        Assert.False(c.IsSwimming);
        Assert.False(_f.TpsAnimator.GetBool("IsSwimming"));
        Assert.Equal(0, _f.TpsAnimator.GetInteger("SwimDirection"));
        Assert.True(_f.World.Log.Contains("[SWIM] 退出水面游泳状态 - SwimDirection 重置为 0", LogLevel.Info));
    }

    [Fact]
    public void ForwardAndRightGiveForwardRightAndTheSwimmerMovesThatWay()
    {
        var c = _f.AddController();
        _f.Settle();
        _f.Press(Key.P);
        // Taken after the P press, since entering the water sets the height to 0.8 and that jump
        // would otherwise count in moved.Y.
        var start = _f.Position;

        _f.Hold(Key.W);
        _f.Hold(Key.D);
        _f.Step(10);

        Assert.Equal(SwimDirection.ForwardRight, c.currentSwimDirection);
        Assert.Equal(6, _f.TpsAnimator.GetInteger("SwimDirection"));
        Assert.True(_f.World.Log.Contains("[SWIM] 方向切换: ForwardRight (6)", LogLevel.Info));
        var moved = _f.Position - start;
        // Both axes get the full swim speed, so a diagonal is not normalised: with a swimSpeed of
        // 3, ten frames give 10 * 3 / 60 = 0.5 on X and again on Z.
        Assert.Equal(10 * c.swimSpeed / 60f, moved.X, 3);
        Assert.Equal(10 * c.swimSpeed / 60f, moved.Z, 3);
        Assert.Equal(0f, moved.Y, 3);

        _f.Press(Key.U);
        Assert.True(_f.World.Log.Contains("[SWIM DIRECTION] Target:ForwardRight(6), Current:ForwardRight(6), Animator:6 (ForwardRight)", LogLevel.Info));
    }

    /// <summary>
    /// An axis counts only when strictly beyond 0.5 either way: (0.5, 0.5) gives None, while (0.5,
    /// 0.51) drops the horizontal part and gives Forward.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.6f, SwimDirection.ForwardRight)]
    [InlineData(-0.6f, 0.6f, SwimDirection.ForwardLeft)]
    [InlineData(0f, 1f, SwimDirection.Forward)]
    [InlineData(0.6f, -0.6f, SwimDirection.BackwardRight)]
    [InlineData(-1f, -1f, SwimDirection.BackwardLeft)]
    [InlineData(0f, -1f, SwimDirection.Backward)]
    [InlineData(1f, 0f, SwimDirection.Right)]
    [InlineData(-1f, 0f, SwimDirection.Left)]
    [InlineData(0.5f, 0.5f, SwimDirection.None)]
    [InlineData(-0.5f, -0.5f, SwimDirection.None)]
    [InlineData(0.5f, 0.51f, SwimDirection.Forward)]
    public void SurfaceDirectionCountsOnlyDeflectionsBeyondHalf(float h, float v, SwimDirection expected) =>
        Assert.Equal(expected, AdvancedCharacterController.SurfaceDirection(h, v));

    [Fact]
    public void BuoyancyLiftsAtMostTwoUnitsPerFrame()
    {
        _f.Dispose();
        _f = new CharacterFixture(frameSeconds: 0.25f, floor: false);
        _f.AddController();
        _f.Step();
        _f.Press(Key.P);
        // Three units below the floating height of 0.8. Set after the P press, which itself puts
        // the swimmer at the surface.
        _f.Character.Transform.Position = new Vector3(0, 0.8f - 3f, 0);

        _f.Step(); // 0.25 s x 5 x 3 = 3.75, clamped

        // Of the 3 units missing, 2 are made up in this frame: -2.2 + 2 = -0.2.
        Assert.Equal(0.8f - 1f, _f.Position.Y, 3);
        _f.Step(); // 0.25 x 5 x 1 = 1.25 of the remaining 1: overshoots, then settles back
        Assert.Equal(0.8f + 0.25f, _f.Position.Y, 3);
    }

    [Fact]
    public void StartingToSwimOnALadderLeavesTheLadderFirst()
    {
        _f.AddLadder(new Vector3(0, 0, 2));
        var c = _f.AddController();
        _f.Settle();
        _f.Press(Key.F);
        Assert.True(c.isOnLadder);

        _f.Press(Key.P);

        Assert.False(c.isOnLadder);
        Assert.True(c.IsSwimming);
        Assert.False(_f.TpsAnimator.GetBool("IsClimbing"));
        // The character is set down 0.9 from the ladder at Z 2, on the side it faces, as 180
        // degrees about Y points to -Z.
        Assert.Equal(1.1f, _f.Position.Z, 3);
        Assert.Equal(0.8f, _f.Position.Y, 3);
    }

    [Fact]
    public void LeftControlAndPLogTheStateAfterTheToggle()
    {
        _f.AddController();
        _f.Settle();
        // Held rather than pressed, so that it is still down in the frame that Press runs for P.
        _f.Hold(Key.LeftControl);

        _f.Press(Key.P);

        Assert.True(_f.World.Log.Contains(
            "[DEBUG] isOnLadder:False, nearLadder:False, isGrounded:True, isSwimming:True, currentDir:None, targetDir:None, isCrouching:False, velocity.y:0.00, moving:False",
            LogLevel.Info));
    }
}
