/*
 * Builds the world and the character that gameplay tests act on, and gives them short calls to
 * drive it. The constructor sets up the scene without running a frame; a test then adds the
 * controller, weapons or ladders, and only Settle, Step, Press and MoveMouse advance time.
 * Whatever is set between adding a component and the first of those calls is in place when its
 * first frame runs. The fixture owns the world, and disposing the fixture ends it.
 */
using System.Numerics;
using Delve.Engine.Animation;
using Delve.Engine.Backend;
using Delve.Engine.Frame;
using Delve.Engine.Input;
using Delve.Engine.Objects;
using Delve.Engine.Physics;
using Delve.Gameplay.Characters;
using Delve.Gameplay.Weapons;
using Delve.Testing;

namespace Delve.Gameplay.Tests.Infrastructure;

/// <summary>
/// A headless world with a floor on the ground layer and an animation-test character at the origin facing +Z:
/// "Tps" and "Fps" rigs with animators, bodies, camera groups and a look target. Options are applied before the
/// first frame, which runs the controller's start.
/// </summary>
public sealed class CharacterFixture : IDisposable
{
    /// <summary>
    /// Layer numbers, not masks: objects take them as they are, while the controller's fields need
    /// 1 &lt;&lt; 8 = 256 and 1 &lt;&lt; 9 = 512.
    /// </summary>
    public const int GroundLayer = 8;
    public const int LadderLayer = 9;

    /// <summary>
    /// Each entry is a name and a kind letter joined by a colon, which MakeController splits. Both
    /// rigs are built from this list, so a parameter added here exists on the two animators alike.
    /// </summary>
    public static readonly string[] ControllerParameters =
    [
        "Speed:F", "VerticalInput:F", "HorizontalInput:F", "VerticalVelocity:F", "Jump:T", "IsGrounded:B", "IsCrouching:B",
        "IsClimbing:B", "NearLadder:B", "Moving:B", "Falling:B", "IsSwimming:B", "ClimbState:I", "SwimDirection:I",
        "WeaponType:I", "PlayStartAnim:T", "WeaponSpeed:F",
    ];

    /// <summary>
    /// The frame length holds for each step of this world. With floor set to false, Floor stays
    /// null and nothing holds the character up.
    /// </summary>
    public CharacterFixture(float frameSeconds = 1f / 60f, bool floor = true)
    {
        World = new TestWorld(frameSeconds);
        // A box 1 high centred at -0.5 has its top at Y 0, the height of the character's origin,
        // and reaches 20 units from the centre along X and Z.
        if (floor) Floor = AddBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), GroundLayer);

        Character = new SceneObject("Character");
        Mover = Character.AddComponent<CharacterMover>();
        Mover.Height = 2f;
        Mover.Radius = 0.3f;
        // Half the height of 2, so the capsule's lower end is at 1 - 1 = 0 and Position.Y reads as
        // the height of the feet.
        Mover.Center = new Vector3(0, 1, 0);

        var tps = Child(Character, "Tps", Vector3.Zero);
        TpsAnimator = tps.AddComponent<Animator>();
        TpsAnimator.Controller = MakeController(ControllerParameters);
        TpBody = Child(tps, "Tp_Body", Vector3.Zero);
        TpCamGroup = Child(tps, "Tp_Cam_Grp", new Vector3(0, 1.6f, -3f));

        var fps = Child(Character, "Fps", Vector3.Zero);
        FpsAnimator = fps.AddComponent<Animator>();
        FpsAnimator.Controller = MakeController(ControllerParameters);
        FpBody = Child(fps, "Fp_Body", Vector3.Zero);
        // The first-person camera group hangs one level deeper than the third-person one, under
        // Root. Root has no offset, so the group still ends up 1.6 above the feet.
        var root = Child(fps, "Root", Vector3.Zero);
        FpCamGroup = Child(root, "Fp_Cam_Grp", new Vector3(0, 1.6f, 0.2f));

        LookTarget = Child(Character, "LookTarget", new Vector3(0, 1.5f, 0));
    }

    public TestWorld World { get; }

    /// <summary>
    /// The type name is written in full because plain World would mean the property above. The
    /// backend is looked up at each call, and the cast throws if it is not the headless one.
    /// </summary>
    public HeadlessInput Input => ((HeadlessBackend)Delve.Engine.Frame.World.Backend).HeadlessInput;

    public BoxCollider? Floor { get; }

    public SceneObject Character { get; }

    public CharacterMover Mover { get; }

    public Animator TpsAnimator { get; }

    public Animator FpsAnimator { get; }

    public SceneObject TpBody { get; }

    public SceneObject FpBody { get; }

    public SceneObject TpCamGroup { get; }

    public SceneObject FpCamGroup { get; }

    public SceneObject LookTarget { get; }

    /// <summary>
    /// Null until AddController has run; Weapons likewise waits for AddWeapons.
    /// </summary>
    public AdvancedCharacterController? Controller { get; private set; }

    public WeaponSystem? Weapons { get; private set; }

    public Vector3 Position => Character.Transform.Position;

    /// <summary>Adds the controller with the ground and ladder layers set; <paramref name="configure"/> may change more.</summary>
    public AdvancedCharacterController AddController(Action<AdvancedCharacterController>? configure = null)
    {
        Controller = Character.AddComponent<AdvancedCharacterController>();
        Controller.groundLayer = 1 << GroundLayer;
        Controller.ladderLayer = 1 << LadderLayer;
        Controller.lookTarget = LookTarget;
        // Runs after the defaults, so a test can replace the layers or the look target, and still
        // before the controller's first frame.
        configure?.Invoke(Controller);
        return Controller;
    }

    public WeaponSystem AddWeapons(WeaponSystem.WeaponType defaultWeapon = WeaponSystem.WeaponType.None)
    {
        Weapons = Character.AddComponent<WeaponSystem>();
        // Set without a frame in between, so the weapon system's first frame already finds this
        // value.
        Weapons.defaultWeapon = defaultWeapon;
        return Weapons;
    }

    /// <summary>Runs frames until the character rests on the floor and counts as grounded.</summary>
    public void Settle(int frames = 10) => World.Step(frames);

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Holds the key for exactly one frame (pressed in that frame), then releases it.</summary>
    public void Press(Key key)
    {
        Input.SetKey(key, true);
        World.Step();
        // No frame runs after the release, so the caller's next Step is the first one with the key
        // up.
        Input.SetKey(key, false);
    }

    /// <summary>
    /// Only changes the key state and runs no frame. The key stays down across steps until this is
    /// called again with down set to false.
    /// </summary>
    public void Hold(Key key, bool down = true) => Input.SetKey(key, down);

    /// <summary>Moves the mouse by a pixel delta for one frame.</summary>
    public void MoveMouse(float dx, float dy)
    {
        Input.MouseDelta = new Vector2(dx, dy);
        World.Step();
        // Without this reset the same delta would be applied again in each later frame.
        Input.MouseDelta = Vector2.Zero;
    }

    /// <summary>A ladder tagged "Ladder" on the ladder layer at <paramref name="position"/>, facing <paramref name="facingDegrees"/> about Y.</summary>
    public Ladder AddLadder(Vector3 position, float facingDegrees = 180f, float? topY = 2f, float? bottomY = 0f,
        float? exitTopY = 2.2f, float? exitBottomY = 0f, Quaternion? rotation = null, float triggerHeight = 3f)
    {
        var o = new SceneObject("Ladder") { Tag = "Ladder", Layer = LadderLayer };
        o.Transform.Position = position;
        // A given rotation replaces facingDegrees altogether. The default of 180 degrees turns the
        // ladder to -Z, towards a character at the origin when the ladder stands at positive Z.
        o.Transform.Rotation = rotation ?? Quaternion.CreateFromAxisAngle(Vector3.UnitY, facingDegrees * MathF.PI / 180f);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Half the height as centre puts the trigger's lower edge at the ladder's origin: with 3
        // it spans 0 to 3.
        box.Center = new Vector3(0, triggerHeight / 2, 0);
        box.Size = new Vector3(0.6f, triggerHeight, 0.1f);
        var ladder = o.AddComponent<Ladder>();
        // Root-level markers so each test controls the heights exactly, whatever the ladder's rotation.
        ladder.top = Marker("TopLimit", position, topY);
        // A null height gives a null marker, which lets a test build a ladder that lacks this
        // limit or exit.
        ladder.bottom = Marker("BottomLimit", position, bottomY);
        ladder.exitTop = Marker("ExitTop", position, exitTopY);
        ladder.exitBottom = Marker("ExitBottom", position, exitBottomY);
        return ladder;
    }

    public static BoxCollider AddBox(string name, Vector3 position, Vector3 size, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static AnimatorController MakeController(IEnumerable<string> parameters)
    {
        var controller = new AnimatorController();
        foreach (var p in parameters)
        {
            var parts = p.Split(':');
            var kind = parts[1] switch
            {
                "F" => AnimatorParameterKind.Float,
                "I" => AnimatorParameterKind.Int,
                "B" => AnimatorParameterKind.Bool,
                _ => AnimatorParameterKind.Trigger,
            };
            controller.Parameters.Add(new AnimatorParameter { Name = parts[0], Kind = kind });
        }
        return controller;
    }

    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        // Set after parenting, so the offset counts from the parent and not from the world's
        // origin.
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    private static SceneObject? Marker(string name, Vector3 at, float? y)
    {
        if (y is null) return null;
        var o = new SceneObject(name);
        // Takes X and Z from the ladder and only the height from the caller, as an absolute world
        // height.
        o.Transform.Position = new Vector3(at.X, y.Value, at.Z);
        return o;
    }

    public void Dispose() => World.Dispose();
}
