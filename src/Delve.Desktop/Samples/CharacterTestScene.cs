/*
 * Builds a small walkable test level in code, with no assets. Build lays down the solid
 * surroundings, then the ladder, then a character whose third- and first-person rigs each get an
 * animator, a body and a camera. Solid, Visual, Draw and Child are the shared building steps:
 * Solid makes things that collide, Visual makes parts that are only seen. The nested overlay sits
 * on the character and reads the active rig's animator whenever the GUI is drawn.
 */
using System.Globalization;
using System.Numerics;
using Delve.Engine.Animation;
using Delve.Engine.Gui;
using Delve.Engine.Objects;
using Delve.Engine.Physics;
using Delve.Engine.Rendering;
using Delve.Engine.Scenes;
using Delve.Gameplay.Characters;
using Delve.Gameplay.Weapons;

namespace Delve.Desktop.Samples;

/// <summary>
/// A floor, a ladder against a wall and the animation-test character with both rigs and their cameras, so the
/// controller can be walked around by hand. A text overlay shows the active rig's parameters.
/// </summary>
public static class CharacterTestScene
{
    public const string Name = "CharacterTest";

    /// <summary>
    /// Layer indices, not masks: objects take them as they are, while the controller needs them
    /// shifted into bits, so 8 becomes 1 &lt;&lt; 8 = 256.
    /// </summary>
    private const int GroundLayer = 8;
    private const int LadderLayer = 9;

    /// <summary>
    /// Each entry is name:kind, split by MakeController. The overlay looks parameters up by these
    /// exact strings, so a rename here must be repeated there.
    /// </summary>
    private static readonly string[] s_parameters =
    [
        "Speed:F", "VerticalInput:F", "HorizontalInput:F", "VerticalVelocity:F", "Jump:T", "IsGrounded:B", "IsCrouching:B",
        "IsClimbing:B", "NearLadder:B", "Moving:B", "Falling:B", "IsSwimming:B", "ClimbState:I", "SwimDirection:I",
        "WeaponType:I", "PlayStartAnim:T", "WeaponSpeed:F",
    ];

    public static void Build(Scene scene)
    {
        // Positions are box centres: half a metre down with a height of 1 puts the walking surface
        // at y = 0.
        var floor = Solid("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), new ColorRgba(0.35f, 0.38f, 0.35f));
        floor.Layer = GroundLayer;
        // The near face is at z = 6.6 - 0.5 = 6.1, exactly where the ladder's 0.2 deep box around
        // z = 6 ends.
        var wall = Solid("Wall", new Vector3(0, 1.75f, 6.6f), new Vector3(4, 3.5f, 1), new ColorRgba(0.45f, 0.42f, 0.5f));
        wall.Layer = GroundLayer;
        Solid("Crate", new Vector3(-4, 0.5f, 3), new Vector3(1, 1, 1), new ColorRgba(0.6f, 0.45f, 0.25f)).Layer = GroundLayer;
        BuildLadder(new Vector3(0, 0, 6));
        BuildCharacter();
    }

    private static void BuildLadder(Vector3 position)
    {
        // Facing -Z, towards where the character starts: the climber stands on that side.
        var o = new SceneObject("Ladder") { Tag = "Ladder", Layer = LadderLayer };
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var box = o.AddComponent<BoxCollider>();
        // A trigger detects overlap without blocking, so the character can move into the ladder's
        // volume. The box spans y = 0 to 3.2, the same as the rails.
        box.IsTrigger = true;
        box.Center = new Vector3(0, 1.6f, 0);
        box.Size = new Vector3(0.8f, 3.2f, 0.2f);

        var ladder = o.AddComponent<Ladder>();
        // Has to come before the next two lines, which use top and exitTop without a null check.
        ladder.Reset();
        ladder.top!.Transform.LocalPosition = new Vector3(0, 3f, 0);
        ladder.exitTop!.Transform.LocalPosition = new Vector3(0, 3.2f, -0.6f);

        var wood = new ColorRgba(0.55f, 0.35f, 0.2f);
        Visual(o, new Vector3(-0.35f, 1.6f, 0), new Vector3(0.08f, 3.2f, 0.08f), wood);
        Visual(o, new Vector3(0.35f, 1.6f, 0), new Vector3(0.08f, 3.2f, 0.08f), wood);
        // Rungs run from 0.3 to 3.1 in steps of 0.35, nine in all; the next would be at 3.45,
        // above the rails.
        for (var y = 0.3f; y < 3.2f; y += 0.35f) Visual(o, new Vector3(0, y, 0), new Vector3(0.7f, 0.05f, 0.05f), wood);
    }

    private static void BuildCharacter()
    {
        var character = new SceneObject("Character");
        character.Transform.Position = new Vector3(0, 0.05f, 0);
        var mover = character.AddComponent<CharacterMover>();
        mover.Height = 2f;
        mover.Radius = 0.3f;
        // Half the height, so the capsule's bottom is at the object's origin and the character's
        // position is that of its feet.
        mover.Center = new Vector3(0, 1, 0);

        var tps = Child(character, "Tps", Vector3.Zero);
        tps.AddComponent<Animator>().Controller = MakeController();
        var tpBody = Child(tps, "Tp_Body", Vector3.Zero);
        Visual(tpBody, new Vector3(0, 0.8f, 0), new Vector3(0.55f, 1.3f, 0.35f), new ColorRgba(0.2f, 0.45f, 0.8f));
        Visual(tpBody, new Vector3(0, 1.7f, 0), new Vector3(0.35f, 0.35f, 0.35f), new ColorRgba(0.9f, 0.75f, 0.6f));
        // A dark bar on the front of the head, towards +Z, that shows which way the body faces.
        Visual(tpBody, new Vector3(0, 1.7f, 0.2f), new Vector3(0.2f, 0.08f, 0.08f), new ColorRgba(0.1f, 0.1f, 0.1f));
        var tpCamGroup = Child(tps, "Tp_Cam_Grp", new Vector3(0, 1.6f, 0));
        var lookPivot = Child(tpCamGroup, "LookPivot", Vector3.Zero);
        // Half a metre right, 0.3 up and 3.5 behind the pivot. Being the pivot's child, the camera
        // swings around the head when the pivot turns.
        var tpCamera = Child(lookPivot, "TpCamera", new Vector3(0.5f, 0.3f, -3.5f));
        tpCamera.Tag = Camera.MainCameraTag;
        tpCamera.AddComponent<Camera>();

        var fps = Child(character, "Fps", Vector3.Zero);
        fps.AddComponent<Animator>().Controller = MakeController();
        var fpBody = Child(fps, "Fp_Body", Vector3.Zero);
        Visual(fpBody, new Vector3(0.25f, 1.2f, 0.35f), new Vector3(0.1f, 0.1f, 0.5f), new ColorRgba(0.2f, 0.45f, 0.8f));
        // The first-person rig is authored Z-up: its root turns local Z to world up and local X to world -X, so
        // the camera group's 90 degree rest pose looks straight ahead and crouching lowers it along local Z.
        var root = Child(fps, "Root", Vector3.Zero);
        var zUp = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0, 1, 1)), MathF.PI);
        root.Transform.LocalRotation = zUp;
        // In root axes: the half turn swaps Y and Z, so this is 1.6 up and 0.1 forward of the
        // character's origin.
        var fpCamGroup = Child(root, "Fp_Cam_Grp", new Vector3(0, 0.1f, 1.6f));
        var fpCamera = Child(fpCamGroup, "FpCamera", Vector3.Zero);
        // Cancels the rig's turns at the rest pose. With the group at +90 degrees about X, the
        // half turns of root and camera on either side make that -90, and the final +90 brings the
        // camera back to the rig's own forward. The factors do not commute, so their order
        // matters.
        fpCamera.Transform.LocalRotation = zUp * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        fpCamera.Tag = Camera.MainCameraTag;
        fpCamera.AddComponent<Camera>();

        var controller = character.AddComponent<AdvancedCharacterController>();
        controller.groundLayer = 1 << GroundLayer;
        controller.ladderLayer = 1 << LadderLayer;
        // The same pivot that carries the third-person camera, so turning this target moves that
        // view.
        controller.lookTarget = lookPivot;
        character.AddComponent<WeaponSystem>().defaultWeapon = WeaponSystem.WeaponType.Calabash;
        // Must be on the character itself, because the overlay finds the controller with
        // GetComponent and prints its own transform's position.
        character.AddComponent<CharacterStateOverlay>();
    }

    /// <summary>
    /// Called once per rig, so each animator gets a separate controller with the same parameters.
    /// </summary>
    private static AnimatorController MakeController()
    {
        var controller = new AnimatorController();
        foreach (var p in s_parameters)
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

    /// <summary>
    /// One size feeds both collider and mesh, so what is seen is what is bumped into. The layer is
    /// left to the caller, which must set it for the controller's ground mask to match.
    /// </summary>
    private static SceneObject Solid(string name, Vector3 position, Vector3 size, ColorRgba color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        Draw(o, size, color);
        return o;
    }

    /// <summary>
    /// Has no collider, so body parts and rungs cannot get in the way of the character's capsule.
    /// </summary>
    private static void Visual(SceneObject parent, Vector3 localPosition, Vector3 size, ColorRgba color) =>
        Draw(Child(parent, "Visual", localPosition), size, color);

    private static void Draw(SceneObject o, Vector3 size, ColorRgba color)
    {
        var drawer = o.AddComponent<MeshDrawer>();
        drawer.Mesh = Mesh.CreateBox(size);
        // A new material for each part, so recolouring one leaves the others alone.
        drawer.Material = new Material { Color = color };
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        // Placement is taken relative to the parent, so parts of the half-turned ladder turn with
        // it instead of keeping their world orientation.
        o.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>Shows the active rig's parameters and the keys.</summary>
    private sealed class CharacterStateOverlay : Component
    {
        protected override void OnGui()
        {
            var controller = GetComponent<AdvancedCharacterController>();
            // Draws nothing while the controller is missing or inactive, so the animator is not
            // asked for then.
            if (controller is not { IsActiveAndEnabled: true }) return;
            var a = controller.GetActiveAnimator();
            var p = Transform.Position;
            // Keeps the decimal point the same whatever the system's language.
            var c = CultureInfo.InvariantCulture;
            DebugGui.Box(16, 16, 470, 206, new Color32(20, 24, 32, 200));
            DebugGui.Label(28, 26, "CharacterTest", 22);
            // The view is told from the animator owner's name, so renaming the "Tps" object would
            // make this report first person in both views.
            DebugGui.Label(28, 56, string.Format(c, "view {0}   position {1:F2}, {2:F2}, {3:F2}",
                a.Owner.Name == "Tps" ? "third person" : "first person", p.X, p.Y, p.Z), 16);
            DebugGui.Label(28, 78, string.Format(c, "grounded {0}  moving {1}  falling {2}  crouching {3}",
                a.GetBool("IsGrounded"), a.GetBool("Moving"), a.GetBool("Falling"), a.GetBool("IsCrouching")), 16);
            DebugGui.Label(28, 100, string.Format(c, "near ladder {0}  climbing {1}  climb state {2}",
                controller.IsNearLadder(), a.GetBool("IsClimbing"), a.GetInteger("ClimbState")), 16);
            // The stored integer is cast to its enum so the name is printed; a value with no name
            // shows as a number.
            DebugGui.Label(28, 122, string.Format(c, "swimming {0}  direction {1}  speed {2:F2}",
                a.GetBool("IsSwimming"), (SwimDirection)a.GetInteger("SwimDirection"), a.GetFloat("Speed")), 16);
            DebugGui.Label(28, 144, string.Format(c, "weapon {0}  weapon speed {1:F2}",
                (WeaponSystem.WeaponType)a.GetInteger("WeaponType"), a.GetFloat("WeaponSpeed")), 16);
            DebugGui.Label(28, 172, "WASD move  mouse look  Space jump  C crouch  F ladder", 14);
            DebugGui.Label(28, 192, "P swim  U swim log  V view  0/1/2 weapon  Ctrl+P state log", 14);
        }
    }
}
