/*
 * Checks which weapon the third-person and first-person animators show as the player switches
 * weapons, swims, climbs, crouches and changes view. A shared fixture supplies the world, the
 * character with both rigs, and the key input. Start adds the controller, then the weapon system,
 * and lets the scene settle before a test presses keys. Results are read from the WeaponType,
 * PlayStartAnim and WeaponSpeed parameters, which the weapon system keeps equal on both rigs.
 * Triggers stay set until they are reset, so a test clears them before it checks that no new start
 * animation was requested.
 */
using Delve.Engine.Diagnostics;
using Delve.Engine.Input;
using Delve.Engine.Objects;
using Delve.Gameplay.Tests.Infrastructure;
using Delve.Gameplay.Weapons;
using W = Delve.Gameplay.Weapons.WeaponSystem.WeaponType;

namespace Delve.Gameplay.Tests.Weapons;

public sealed class WeaponSystemTests : IDisposable
{
    private readonly CharacterFixture _f = new();

    public void Dispose() => _f.Dispose();

    private WeaponSystem Start(W defaultWeapon)
    {
        _f.AddController();
        var w = _f.AddWeapons(defaultWeapon);
        _f.Settle();
        return w;
    }

    /// <summary>
    /// Both rigs must agree whichever view is active, so that a view switch already finds the right
    /// weapon on the other animator.
    /// </summary>
    private void AssertShown(W weapon, bool startAnim)
    {
        Assert.Equal((int)weapon, _f.TpsAnimator.GetInteger("WeaponType"));
        Assert.Equal((int)weapon, _f.FpsAnimator.GetInteger("WeaponType"));
        Assert.Equal(startAnim, _f.TpsAnimator.IsTriggerSet("PlayStartAnim"));
        Assert.Equal(startAnim, _f.FpsAnimator.IsTriggerSet("PlayStartAnim"));
    }

    /// <summary>
    /// Nothing consumes the triggers in these tests, so an old one would make a later check for no
    /// start animation fail.
    /// </summary>
    private void ClearStartTriggers()
    {
        _f.TpsAnimator.ResetTrigger("PlayStartAnim");
        _f.FpsAnimator.ResetTrigger("PlayStartAnim");
    }

    [Fact]
    public void DefaultWeaponIsShownOnTheFirstFrameWithoutStartAnimation()
    {
        Start(W.Fan);

        AssertShown(W.Fan, startAnim: false);
        Assert.True(_f.World.Log.Contains("[WEAPON SYSTEM] 初始化完成，默认武器: Fan", LogLevel.Info));
    }

    [Fact]
    public void NumberKeysSwitchWithStartAnimationExceptForTheSameWeaponAndNone()
    {
        Start(W.Calabash);

        // Calabash is already in hand, so pressing its key must not replay the start animation.
        _f.Press(Key.Alpha1);
        AssertShown(W.Calabash, startAnim: false);

        _f.Press(Key.Alpha2);
        AssertShown(W.Fan, startAnim: true);
        ClearStartTriggers();

        _f.Press(Key.Alpha0);
        AssertShown(W.None, startAnim: false);
    }

    [Fact]
    public void SwimmingPutsTheWeaponAwayIgnoresKeysAndBringsItBackAfterwards()
    {
        Start(W.Calabash);

        _f.Press(Key.P);
        // The extra frame lets the weapon system react to the state that the key press has just
        // changed.
        _f.Step();
        AssertShown(W.None, startAnim: false);
        Assert.True(_f.World.Log.Contains("[WEAPON SYSTEM] 因攀爬/游泳自动禁用武器", LogLevel.Info));

        // The key is dropped, not remembered: after the swim Calabash comes back, not Fan.
        _f.Press(Key.Alpha2);
        AssertShown(W.None, startAnim: false);

        _f.Press(Key.P);
        _f.Step();
        AssertShown(W.Calabash, startAnim: true);
        Assert.True(_f.World.Log.Contains("[WEAPON SYSTEM] 退出攀爬/游泳，恢复武器: Calabash", LogLevel.Info));
    }

    [Fact]
    public void ClimbingPutsTheWeaponAwayUntilTheLadderIsLeft()
    {
        _f.AddLadder(new System.Numerics.Vector3(0, 0, 2));
        Start(W.Fan);

        _f.Press(Key.F);
        _f.Step();
        AssertShown(W.None, startAnim: false);

        _f.Press(Key.F);
        _f.Step();
        AssertShown(W.Fan, startAnim: true);
    }

    /// <summary>
    /// The climb or swim begins in third person and ends in first person. The weapon must stay away
    /// across the view switch, return once when the state ends, and not be drawn again when the
    /// view switches back.
    /// </summary>
    [Theory]
    [InlineData("ladder")]
    [InlineData("swimming")]
    public void WeaponComesBackWhenTheClimbOrSwimEndsInTheOtherView(string state)
    {
        if (state == "ladder") _f.AddLadder(new System.Numerics.Vector3(0, 0, 2));
        var w = Start(W.Fan);

        _f.Press(state == "ladder" ? Key.F : Key.P); // begins in third person
        _f.Step();
        AssertShown(W.None, startAnim: false);
        _f.Press(Key.V);
        _f.Step();
        Assert.True(w.isWeaponDisabled); // still climbing or swimming as the first-person rig now shows
        AssertShown(W.None, startAnim: false);

        if (state == "ladder")
        {
            _f.Hold(Key.S);
            // Climbs down until the controller leaves the ladder by itself, where the other ladder
            // test leaves with F. The frame limit makes a stuck climb fail instead of looping
            // forever.
            Assert.True(_f.World.StepUntil(() => !_f.Controller!.isOnLadder, maxFrames: 300));
            _f.Hold(Key.S, false);
        }
        else
        {
            _f.Press(Key.P);
        }
        _f.Step();

        Assert.False(w.isWeaponDisabled);
        AssertShown(W.Fan, startAnim: true);
        // Cleared so that the last check can tell whether going back to third person requests the
        // start animation a second time.
        ClearStartTriggers();

        // The third-person rig, switched away from during the climb or swim, hears the end when it is active again.
        _f.Press(Key.V);
        _f.Step(2);
        Assert.False(_f.TpsAnimator.GetBool("IsClimbing"));
        Assert.False(_f.TpsAnimator.GetBool("IsSwimming"));
        Assert.False(w.isWeaponDisabled);
        AssertShown(W.Fan, startAnim: false);
    }

    [Fact]
    public void RigMadeActiveDuringASwimShowsTheSwimAtOnce()
    {
        var w = Start(W.Calabash);
        _f.Press(Key.P);
        _f.Hold(Key.W);
        _f.Step(3);

        // No further step follows the switch, so the first-person animator must already show the
        // swim and its direction, although the swim began while the other rig was active.
        _f.Press(Key.V);

        Assert.True(_f.FpsAnimator.GetBool("IsSwimming"));
        Assert.Equal((int)Delve.Gameplay.Characters.SwimDirection.Forward, _f.FpsAnimator.GetInteger("SwimDirection"));
        Assert.True(w.isWeaponDisabled);
        AssertShown(W.None, startAnim: false);
    }

    [Fact]
    public void WeaponSpeedFollowsTheActiveRigAndIsZeroWhileCrouching()
    {
        Start(W.Calabash);
        _f.Press(Key.V); // first person
        _f.Hold(Key.W);
        // Four seconds at 60 frames per second, long enough for the smoothed speed to reach 1
        // within the tolerance.
        _f.Step(240);

        Assert.Equal(1f, _f.FpsAnimator.GetFloat("WeaponSpeed"), 2);
        Assert.Equal(1f, _f.TpsAnimator.GetFloat("WeaponSpeed"), 2);

        _f.Press(Key.C);
        // Compared without a tolerance right after the key press: crouching sets the speed to zero
        // at once, even though W is still held.
        Assert.Equal(0f, _f.FpsAnimator.GetFloat("WeaponSpeed"));
    }

    [Fact]
    public void MissingRigChildSwitchesTheWeaponSystemOff()
    {
        // The child is removed before the weapon system is added, and Start is not used, because
        // the system is expected to switch itself off on its first frame.
        EngineObject.DestroyImmediate(_f.Character.FindChild("Fps")!);
        var w = _f.AddWeapons();
        _f.Step();

        Assert.False(w.Enabled);
        Assert.True(_f.World.Log.Contains("[WeaponSystem] Missing 'Tps' or 'Fps' child object!", LogLevel.Error));
    }
}
