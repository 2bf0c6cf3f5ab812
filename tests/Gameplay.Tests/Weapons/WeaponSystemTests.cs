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

    private void AssertShown(W weapon, bool startAnim)
    {
        Assert.Equal((int)weapon, _f.TpsAnimator.GetInteger("WeaponType"));
        Assert.Equal((int)weapon, _f.FpsAnimator.GetInteger("WeaponType"));
        Assert.Equal(startAnim, _f.TpsAnimator.IsTriggerSet("PlayStartAnim"));
        Assert.Equal(startAnim, _f.FpsAnimator.IsTriggerSet("PlayStartAnim"));
    }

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
        _f.Step();
        AssertShown(W.None, startAnim: false);
        Assert.True(_f.World.Log.Contains("[WEAPON SYSTEM] 因攀爬/游泳自动禁用武器", LogLevel.Info));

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

    [Fact]
    public void ARigThatLastHeardSwimmingKeepsTheWeaponAwayAfterAViewSwitch()
    {
        var w = Start(W.Fan);
        _f.Press(Key.P); // swimming, told to the third-person rig
        _f.Press(Key.V);
        _f.Press(Key.P); // ends swimming, told to the first-person rig only
        _f.Step(3);

        Assert.True(w.isWeaponDisabled);
        Assert.True(_f.TpsAnimator.GetBool("IsSwimming"));
        AssertShown(W.None, startAnim: false);

        _f.Press(Key.V);
        _f.Press(Key.P);
        _f.Step(); // a key must be up for a frame before it counts as pressed again
        _f.Press(Key.P); // the third-person rig hears the end of swimming
        _f.Step();
        Assert.False(w.isWeaponDisabled);
        AssertShown(W.Fan, startAnim: true);
    }

    [Fact]
    public void WeaponSpeedFollowsTheActiveRigAndIsZeroWhileCrouching()
    {
        Start(W.Calabash);
        _f.Press(Key.V); // first person
        _f.Hold(Key.W);
        _f.Step(240);

        Assert.Equal(1f, _f.FpsAnimator.GetFloat("WeaponSpeed"), 2);
        Assert.Equal(1f, _f.TpsAnimator.GetFloat("WeaponSpeed"), 2);

        _f.Press(Key.C);
        Assert.Equal(0f, _f.FpsAnimator.GetFloat("WeaponSpeed"));
    }

    [Fact]
    public void MissingRigChildSwitchesTheWeaponSystemOff()
    {
        EngineObject.DestroyImmediate(_f.Character.FindChild("Fps")!);
        var w = _f.AddWeapons();
        _f.Step();

        Assert.False(w.Enabled);
        Assert.True(_f.World.Log.Contains("[WeaponSystem] Missing 'Tps' or 'Fps' child object!", LogLevel.Error));
    }
}
