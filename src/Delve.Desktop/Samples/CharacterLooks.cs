using System.Numerics;
using Delve.Engine.Objects;
using Delve.Engine.Physics;
using Delve.Engine.Rendering;
using Delve.Gameplay.Characters;
using Delve.Gameplay.Weapons;
using static Delve.Desktop.Samples.CourseParts;

namespace Delve.Desktop.Samples;

/// <summary>
/// Shows what the active rig says: the body's tint while crouching, climbing or swimming, and the weapon prop in
/// each rig's hand, read from animation parameters as a rig's animations would. The bodies also follow the
/// capsule's height, so a crouched character fits where its capsule does.
/// </summary>
public sealed class CharacterLooks : Component
{
    public static readonly ColorRgba Plain = new(0.2f, 0.45f, 0.8f);
    public static readonly ColorRgba Crouching = new(0.95f, 0.75f, 0.15f);
    public static readonly ColorRgba Climbing = new(0.9f, 0.35f, 0.15f);
    public static readonly ColorRgba Swimming = new(0.15f, 0.85f, 0.8f);

    /// <summary>Body parts whose colour follows the state.</summary>
    internal readonly List<MeshDrawer> Tinted = [];

    /// <summary>The third-person body, squashed to the capsule's height; its hand keeps the props' shape.</summary>
    internal SceneObject? ThirdPersonBody;

    internal SceneObject? ThirdPersonHand;

    /// <summary>The first-person arm, lowered with the first-person camera group so it stays where the eye expects it.</summary>
    internal SceneObject? FirstPersonBody;

    internal SceneObject? FirstPersonEye;

    private readonly List<(SceneObject Calabash, SceneObject Fan)> _props = [];
    private AdvancedCharacterController? _controller;
    private CharacterMover? _mover;
    private float _standingHeight;
    private float _eyeHeight;

    /// <summary>
    /// Builds both weapon props below a hand, at <paramref name="scale"/> of their full size; only the one shown is
    /// active.
    /// </summary>
    internal void AddProps(SceneObject hand, float scale = 1f)
    {
        hand.Transform.LocalScale = new Vector3(scale);
        var calabash = Child(hand, "Calabash", Vector3.Zero);
        var gourd = new ColorRgba(0.85f, 0.65f, 0.2f);
        Visual(calabash, new Vector3(0, -0.02f, 0), new Vector3(0.2f, 0.2f, 0.2f), gourd);
        Visual(calabash, new Vector3(0, 0.15f, 0), new Vector3(0.13f, 0.14f, 0.13f), gourd);
        Visual(calabash, new Vector3(0, 0.25f, 0), new Vector3(0.04f, 0.06f, 0.04f), new ColorRgba(0.4f, 0.25f, 0.1f));
        var fan = Child(hand, "Fan", Vector3.Zero);
        Visual(fan, new Vector3(0, 0.05f, 0), new Vector3(0.05f, 0.2f, 0.05f), new ColorRgba(0.35f, 0.2f, 0.1f));
        Visual(fan, new Vector3(0, 0.27f, 0), new Vector3(0.46f, 0.3f, 0.03f), new ColorRgba(0.85f, 0.15f, 0.2f));
        calabash.SetActive(false);
        fan.SetActive(false);
        _props.Add((calabash, fan));
    }

    protected override void OnStart()
    {
        _controller = GetComponent<AdvancedCharacterController>();
        _mover = GetComponent<CharacterMover>();
        _standingHeight = _mover?.Height ?? 0;
        if (FirstPersonEye is not null) _eyeHeight = FirstPersonEye.Transform.Position.Y - Transform.Position.Y;
    }

    protected override void OnLateUpdate()
    {
        if (_controller is not { IsActiveAndEnabled: true }) return;
        var a = _controller.GetActiveAnimator();
        var tint = a.GetBool("IsSwimming") ? Swimming
            : a.GetBool("IsClimbing") ? Climbing
            : a.GetBool("IsCrouching") ? Crouching
            : Plain;
        foreach (var drawer in Tinted)
        {
            if (drawer.Material is { } m && m.Color != tint) m.Color = tint;
        }

        var weapon = (WeaponSystem.WeaponType)a.GetInteger("WeaponType");
        foreach (var (calabash, fan) in _props)
        {
            if (calabash.ActiveSelf != (weapon == WeaponSystem.WeaponType.Calabash)) calabash.SetActive(weapon == WeaponSystem.WeaponType.Calabash);
            if (fan.ActiveSelf != (weapon == WeaponSystem.WeaponType.Fan)) fan.SetActive(weapon == WeaponSystem.WeaponType.Fan);
        }

        FollowCapsuleHeight();
    }

    private void FollowCapsuleHeight()
    {
        if (_mover is null || _standingHeight <= 0) return;
        var s = _mover.Height / _standingHeight;
        if (ThirdPersonBody is not null && ThirdPersonBody.Transform.LocalScale.Y != s)
        {
            ThirdPersonBody.Transform.LocalScale = new Vector3(1, s, 1);
            if (ThirdPersonHand is not null) ThirdPersonHand.Transform.LocalScale = new Vector3(1, 1 / s, 1);
        }
        if (FirstPersonBody is not null && FirstPersonEye is not null)
        {
            var drop = FirstPersonEye.Transform.Position.Y - Transform.Position.Y - _eyeHeight;
            FirstPersonBody.Transform.LocalPosition = new Vector3(0, drop, 0);
        }
    }
}
