using Delve.Engine.Animation;
using Delve.Engine.Diagnostics;
using Delve.Engine.Input;
using Delve.Engine.Objects;
using Delve.Gameplay.Characters;

namespace Delve.Gameplay.Weapons;

/// <summary>
/// Selects the weapon both character rigs show: number keys switch it, climbing or swimming puts it away and
/// leaving them brings it back with its start animation (as the active rig reports them), and the rigs' weapon layer gets the character's speed.
/// It talks to the rigs only through their animation parameters.
/// </summary>
public sealed class WeaponSystem : Component
{
    /// <summary>The weapon a rig shows; the number is the value of its "WeaponType" parameter.</summary>
    public enum WeaponType
    {
        None = 0,
        Calabash = 1,
        Fan = 2,
    }

    [InspectorHeading("=== 默认武器 ===")]
    public WeaponType defaultWeapon = WeaponType.None;

    [InspectorHeading("=== 切换快捷键 ===")]
    public Key switchToNoneKey = Key.Alpha0;
    public Key switchToCalabashKey = Key.Alpha1;
    public Key switchToFanKey = Key.Alpha2;

    private const string WeaponTypeParam = "WeaponType";
    private const string PlayStartAnimParam = "PlayStartAnim";
    private const string SpeedParam = "Speed";
    private const string IsCrouchingParam = "IsCrouching";
    private const string IsClimbingParam = "IsClimbing";
    private const string IsSwimmingParam = "IsSwimming";
    private const string WeaponSpeedParam = "WeaponSpeed";

    private Animator? tpsAnimator;
    private Animator? fpsAnimator;
    private AdvancedCharacterController? _controller;
    internal WeaponType currentWeapon;
    internal WeaponType lastActiveWeapon;
    internal bool isWeaponDisabled;

    /// <summary>Shows the weapon on both rigs; a weapon other than None also plays its start animation when asked.</summary>
    public void SetWeapon(WeaponType weapon, bool playStartAnim)
    {
        tpsAnimator?.SetInteger(WeaponTypeParam, (int)weapon);
        fpsAnimator?.SetInteger(WeaponTypeParam, (int)weapon);
        if (weapon == WeaponType.None || !playStartAnim) return;
        tpsAnimator?.SetTrigger(PlayStartAnimParam);
        fpsAnimator?.SetTrigger(PlayStartAnimParam);
    }

    protected override void OnStart()
    {
        var tps = Owner.FindChild("Tps");
        var fps = Owner.FindChild("Fps");
        if (tps is null || fps is null)
        {
            Log.Error("[WeaponSystem] Missing 'Tps' or 'Fps' child object!", this);
            Enabled = false;
            return;
        }

        tpsAnimator = tps.GetComponent<Animator>();
        fpsAnimator = fps.GetComponent<Animator>();
        if (tpsAnimator is null || fpsAnimator is null)
        {
            Log.Error("[WeaponSystem] Animator missing on 'Tps' or 'Fps'!", this);
            Enabled = false;
            return;
        }

        _controller = GetComponent<AdvancedCharacterController>();
        currentWeapon = lastActiveWeapon = defaultWeapon;
        SetWeapon(defaultWeapon, false);
        Log.Info($"[WEAPON SYSTEM] 初始化完成，默认武器: {defaultWeapon}", this);
    }

    /// <summary>One frame: switching, then putting away or bringing back, then the speed feed.</summary>
    protected override void OnUpdate()
    {
        if (!isWeaponDisabled) Switch();
        PutAwayOrBringBack();
        if (!isWeaponDisabled) FeedSpeed();
    }

    private void Switch()
    {
        WeaponType pick;
        if (InputState.GetKeyDown(switchToNoneKey)) pick = WeaponType.None;
        else if (InputState.GetKeyDown(switchToCalabashKey)) pick = WeaponType.Calabash;
        else if (InputState.GetKeyDown(switchToFanKey)) pick = WeaponType.Fan;
        else return;

        if (pick == currentWeapon) return;
        currentWeapon = lastActiveWeapon = pick;
        SetWeapon(pick, true);
    }

    private void PutAwayOrBringBack()
    {
        bool climbing, swimming;
        if (_controller is { IsActiveAndEnabled: true })
        {
            // The rig the player sees decides; the controller writes only that one, so the other may hold a climb
            // or swim that ended after a view switch.
            var active = _controller.GetActiveAnimator();
            climbing = active.GetBool(IsClimbingParam);
            swimming = active.GetBool(IsSwimmingParam);
        }
        else
        {
            var tps = tpsAnimator!;
            var fps = fpsAnimator!;
            climbing = tps.GetBool(IsClimbingParam) || fps.GetBool(IsClimbingParam);
            swimming = tps.GetBool(IsSwimmingParam) || fps.GetBool(IsSwimmingParam);
        }

        if ((climbing || swimming) && !isWeaponDisabled)
        {
            lastActiveWeapon = currentWeapon;
            SetWeapon(WeaponType.None, false);
            isWeaponDisabled = true;
            Log.Info("[WEAPON SYSTEM] 因攀爬/游泳自动禁用武器", this);
        }
        else if (!climbing && !swimming && isWeaponDisabled)
        {
            currentWeapon = lastActiveWeapon;
            SetWeapon(currentWeapon, true);
            isWeaponDisabled = false;
            Log.Info($"[WEAPON SYSTEM] 退出攀爬/游泳，恢复武器: {currentWeapon}", this);
        }
    }

    private void FeedSpeed()
    {
        // The controller writes Speed and IsCrouching to its active rig only; reading that rig keeps the weapon
        // layer live in first person, where the third-person rig's values would be stale.
        var source = _controller is { IsActiveAndEnabled: true } ? _controller.GetActiveAnimator() : tpsAnimator!;
        var speed = source.GetBool(IsCrouchingParam) ? 0f : source.GetFloat(SpeedParam);
        tpsAnimator!.SetFloat(WeaponSpeedParam, speed);
        fpsAnimator!.SetFloat(WeaponSpeedParam, speed);
    }
}
