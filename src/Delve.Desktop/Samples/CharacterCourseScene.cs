using System.Numerics;
using System.Text;
using Delve.Engine.Animation;
using Delve.Engine.Frame;
using Delve.Engine.Objects;
using Delve.Engine.Physics;
using Delve.Engine.Rendering;
using Delve.Engine.Scenes;
using Delve.Gameplay.Characters;
using Delve.Gameplay.Weapons;
using static Delve.Desktop.Samples.CourseParts;

namespace Delve.Desktop.Samples;

/// <summary>
/// The first- and third-person animation-test character with weapons on a course that tries each behaviour: the
/// shared ground with its step, block and ramps, a beam to crouch under, a ladder up to a balcony and a pool.
/// </summary>
public static class CharacterCourseScene
{
    public const string Name = "CharacterCourse";

    /// <summary>Feet height while swimming: the controller's surface height plus the capsule's radius.</summary>
    public const float SwimFeetY = 0.8f;

    /// <summary>Top of the pool's water: chest height of a character floating at <see cref="SwimFeetY"/>.</summary>
    public const float WaterTopY = SwimFeetY + 1.3f;

    /// <summary>Centre of the pool, and its inner size.</summary>
    public static readonly Vector3 PoolCentre = new(14, 0, 6);

    public static readonly Vector2 PoolSize = new(5, 6);

    public const float BeamUndersideY = 1.3f;

    public static readonly Vector3 BeamCentre = new(-10, BeamUndersideY + 0.15f, 6);

    public static readonly Vector3 LadderPosition = new(0, 0, 14);

    public const float BalconyTopY = 3f;

    /// <summary>Where the character starts, facing +Z: the ladder straight ahead, every other feature in view.</summary>
    public static readonly Vector3 StartPosition = new(0, 0.05f, -6);

    public static readonly Color32 WaterColour = new(40, 120, 230, 120);

    /// <summary>Size of the props in the first-person hand, against the third-person ones.</summary>
    public const float FirstPersonPropScale = 0.35f;

    private static readonly string[] s_parameters =
    [
        "Speed:F", "VerticalInput:F", "HorizontalInput:F", "VerticalVelocity:F", "Jump:T", "IsGrounded:B", "IsCrouching:B",
        "IsClimbing:B", "NearLadder:B", "Moving:B", "Falling:B", "IsSwimming:B", "ClimbState:I", "SwimDirection:I",
        "WeaponType:I", "PlayStartAnim:T", "WeaponSpeed:F",
    ];

    private static readonly string[] s_keys =
    [
        "F1 this course   F2 orbit-camera course",
        "WASD move   mouse turn and look",
        "Space jump   C crouch (under the beam)",
        "F climb / leave the ladder",
        "P swim (in the pool)   U swim log",
        "V first / third person",
        "0 1 2 weapon: none, calabash, fan",
        "Left Ctrl+P swim on / off, then state log",
    ];

    public static void Build(Scene scene)
    {
        SceneLighting.FogDistance = 90f;
        World.Backend.ClearColor = new Color32(92, 118, 150);
        BuildGround();
        BuildBeam();
        var hatch = BuildBalconyAndLadder();
        Solid("Crate", new Vector3(-4, 0.5f, -4), new Vector3(1, 1, 1), new ColorRgba(0.6f, 0.45f, 0.25f));
        Solid("Crate", new Vector3(-5.2f, 0.4f, -3.6f), new Vector3(0.8f, 0.8f, 0.8f), new ColorRgba(0.55f, 0.42f, 0.24f));
        var character = BuildCharacter();
        hatch.Climber = character.GetComponent<AdvancedCharacterController>();
        BuildPool(); // last: the translucent water is drawn over what lies behind and inside it
        AddHud(character);
    }

    private static void BuildBeam()
    {
        var wood = new ColorRgba(0.55f, 0.38f, 0.22f);
        Solid("BeamPostLeft", new Vector3(BeamCentre.X - 1.65f, 1.3f, BeamCentre.Z), new Vector3(0.3f, 2.6f, 0.3f), wood);
        Solid("BeamPostRight", new Vector3(BeamCentre.X + 1.65f, 1.3f, BeamCentre.Z), new Vector3(0.3f, 2.6f, 0.3f), wood);
        Solid("Beam", BeamCentre, new Vector3(3, 0.3f, 0.5f), new ColorRgba(0.85f, 0.7f, 0.2f));
    }

    private static LadderHatch BuildBalconyAndLadder()
    {
        var stone = new ColorRgba(0.5f, 0.5f, 0.56f);
        var l = LadderPosition;
        Solid("LadderWall", new Vector3(l.X, 2.25f, l.Z + 0.5f), new Vector3(5, 4.5f, 0.6f), stone);
        // The balcony's edge stops 0.65 short of the ladder: room for the climber, while the top exit (0.9 out from
        // the ladder on the climbing side) lands on it. Between that edge and the wall the floor goes on: solid on
        // either side of the shaft, and over the shaft a hatch that opens while the character climbs.
        const float edge = 0.65f;
        var balcony = new ColorRgba(0.45f, 0.55f, 0.7f);
        Solid("Balcony", new Vector3(l.X, BalconyTopY - 0.1f, l.Z - edge - 1.5f), new Vector3(4, 0.2f, 3), balcony);
        var wallFace = l.Z + 0.2f;
        var gap = wallFace - (l.Z - edge);
        var gapCentreZ = (wallFace + l.Z - edge) / 2;
        const float shaftWidth = 1f;
        var sideWidth = (4 - shaftWidth) / 2;
        Solid("BalconyEdgeLeft", new Vector3(l.X - (shaftWidth + sideWidth) / 2, BalconyTopY - 0.1f, gapCentreZ), new Vector3(sideWidth, 0.2f, gap), balcony);
        Solid("BalconyEdgeRight", new Vector3(l.X + (shaftWidth + sideWidth) / 2, BalconyTopY - 0.1f, gapCentreZ), new Vector3(sideWidth, 0.2f, gap), balcony);
        var hatch = Solid("LadderHatch", new Vector3(l.X, BalconyTopY - 0.1f, gapCentreZ), new Vector3(shaftWidth, 0.2f, gap), new ColorRgba(0.55f, 0.42f, 0.3f))
            .AddComponent<LadderHatch>();
        Solid("BalconyPillarLeft", new Vector3(l.X - 1.85f, (BalconyTopY - 0.2f) / 2, l.Z - edge - 2.85f), new Vector3(0.3f, BalconyTopY - 0.2f, 0.3f), stone);
        Solid("BalconyPillarRight", new Vector3(l.X + 1.85f, (BalconyTopY - 0.2f) / 2, l.Z - edge - 2.85f), new Vector3(0.3f, BalconyTopY - 0.2f, 0.3f), stone);

        // Facing -Z, towards where the character starts: the climber stands on that side.
        var o = new SceneObject("Ladder") { Tag = "Ladder", Layer = LadderLayer };
        o.Transform.Position = l;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 1.6f, 0);
        box.Size = new Vector3(0.8f, 3.2f, 0.2f);
        var ladder = o.AddComponent<Ladder>();
        ladder.Reset();
        ladder.top!.Transform.LocalPosition = new Vector3(0, BalconyTopY, 0);
        ladder.exitTop!.Transform.LocalPosition = new Vector3(0, BalconyTopY + 0.05f, 0);

        var wood = new ColorRgba(0.6f, 0.38f, 0.2f);
        Visual(o, new Vector3(-0.35f, 1.9f, 0), new Vector3(0.08f, 3.8f, 0.08f), wood);
        Visual(o, new Vector3(0.35f, 1.9f, 0), new Vector3(0.08f, 3.8f, 0.08f), wood);
        for (var y = 0.3f; y < 3.8f; y += 0.35f) Visual(o, new Vector3(0, y, 0), new Vector3(0.7f, 0.05f, 0.05f), wood);
        return hatch;
    }

    private static void BuildPool()
    {
        var c = PoolCentre;
        var rim = new ColorRgba(0.75f, 0.75f, 0.7f);
        // A rim of 0.25: low enough for the step offset, so the pool is walked into.
        Solid("PoolRimNorth", new Vector3(c.X, 0.125f, c.Z + PoolSize.Y / 2 + 0.2f), new Vector3(PoolSize.X + 0.8f, 0.25f, 0.4f), rim);
        Solid("PoolRimSouth", new Vector3(c.X, 0.125f, c.Z - PoolSize.Y / 2 - 0.2f), new Vector3(PoolSize.X + 0.8f, 0.25f, 0.4f), rim);
        Solid("PoolRimEast", new Vector3(c.X + PoolSize.X / 2 + 0.2f, 0.125f, c.Z), new Vector3(0.4f, 0.25f, PoolSize.Y), rim);
        Solid("PoolRimWest", new Vector3(c.X - PoolSize.X / 2 - 0.2f, 0.125f, c.Z), new Vector3(0.4f, 0.25f, PoolSize.Y), rim);
        var water = new SceneObject("Water");
        water.Transform.Position = new Vector3(c.X, WaterTopY / 2, c.Z);
        // Both sides: from a camera at the surface or below it the water still shows.
        Draw(water, new Vector3(PoolSize.X, WaterTopY, PoolSize.Y), ColorRgba.FromColor32(WaterColour), bothSides: true);
    }

    private static SceneObject BuildCharacter()
    {
        var character = new SceneObject("Character");
        character.Transform.Position = StartPosition;
        var mover = character.AddComponent<CharacterMover>();
        mover.Height = 2f;
        mover.Radius = 0.3f;
        mover.Center = new Vector3(0, 1, 0);
        mover.StepOffset = 0.3f;

        var looks = character.AddComponent<CharacterLooks>();
        var tps = Child(character, "Tps", Vector3.Zero);
        tps.AddComponent<Animator>().Controller = MakeController(s_parameters);
        var tpBody = Child(tps, "Tp_Body", Vector3.Zero);
        var bodyColour = new ColorRgba(0.2f, 0.45f, 0.8f);
        looks.Tinted.Add(Visual(tpBody, new Vector3(0, 0.8f, 0), new Vector3(0.55f, 1.3f, 0.35f), bodyColour));
        Visual(tpBody, new Vector3(0, 1.7f, 0), new Vector3(0.35f, 0.35f, 0.35f), new ColorRgba(0.9f, 0.75f, 0.6f));
        Visual(tpBody, new Vector3(0, 1.7f, 0.2f), new Vector3(0.2f, 0.08f, 0.08f), new ColorRgba(0.1f, 0.1f, 0.1f));
        looks.Tinted.Add(Visual(tpBody, new Vector3(0.36f, 1.0f, 0.12f), new Vector3(0.14f, 0.6f, 0.14f), bodyColour, "RightArm"));
        var tpHand = Child(tpBody, "RightHand", new Vector3(0.36f, 0.72f, 0.3f));
        looks.AddProps(tpHand);
        looks.ThirdPersonBody = tpBody;
        looks.ThirdPersonHand = tpHand;
        var tpCamGroup = Child(tps, "Tp_Cam_Grp", new Vector3(0, 1.6f, 0));
        var lookPivot = Child(tpCamGroup, "LookPivot", Vector3.Zero);
        var tpCamera = Child(lookPivot, "TpCamera", new Vector3(0.9f, 0.5f, -4f));
        tpCamera.Tag = Camera.MainCameraTag;
        tpCamera.AddComponent<Camera>();
        var clearance = tpCamera.AddComponent<PivotCameraClearance>();
        clearance.SolidLayers = 1 << GroundLayer;
        clearance.Character = character.Transform;

        var fps = Child(character, "Fps", Vector3.Zero);
        fps.AddComponent<Animator>().Controller = MakeController(s_parameters);
        var fpBody = Child(fps, "Fp_Body", Vector3.Zero);
        looks.Tinted.Add(Visual(fpBody, new Vector3(0.25f, 1.2f, 0.35f), new Vector3(0.1f, 0.1f, 0.5f), bodyColour));
        // Half a metre from the eye a full-size prop would fill a quarter of the view: the held ones are smaller.
        looks.AddProps(Child(fpBody, "RightHand", new Vector3(0.25f, 1.25f, 0.62f)), scale: FirstPersonPropScale);
        looks.FirstPersonBody = fpBody;
        // The first-person rig is authored Z-up: its root turns local Z to world up and local X to world -X, so
        // the camera group's 90 degree rest pose looks straight ahead and crouching lowers it along local Z.
        var root = Child(fps, "Root", Vector3.Zero);
        var zUp = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0, 1, 1)), MathF.PI);
        root.Transform.LocalRotation = zUp;
        var fpCamGroup = Child(root, "Fp_Cam_Grp", new Vector3(0, 0.1f, 1.6f));
        var fpCamera = Child(fpCamGroup, "FpCamera", Vector3.Zero);
        fpCamera.Transform.LocalRotation = zUp * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        fpCamera.Tag = Camera.MainCameraTag;
        fpCamera.AddComponent<Camera>();
        looks.FirstPersonEye = fpCamGroup;

        var controller = character.AddComponent<AdvancedCharacterController>();
        controller.groundLayer = 1 << GroundLayer;
        controller.ladderLayer = 1 << LadderLayer;
        controller.lookTarget = lookPivot;
        controller.swimHeight = SwimFeetY - mover.Radius;
        character.AddComponent<WeaponSystem>().defaultWeapon = WeaponSystem.WeaponType.Calabash;
        return character;
    }

    private static void AddHud(SceneObject character)
    {
        var controller = character.GetComponent<AdvancedCharacterController>()!;
        var hud = new SceneObject("Hud").AddComponent<CourseHud>();
        hud.Title = Name;
        hud.Subtitle = "first- and third-person character with weapons";
        hud.Keys = s_keys;
        hud.Rig = () => controller.IsActiveAndEnabled ? controller.GetActiveAnimator() : null;
        hud.DescribeState = b => DescribeState(b, controller);
    }

    private static void DescribeState(StringBuilder b, AdvancedCharacterController controller)
    {
        if (!controller.IsActiveAndEnabled) return;
        var a = controller.GetActiveAnimator();
        b.Append(a.Owner.Name == "Tps" ? "third person   " : "first person   ");
        if (a.GetBool("IsSwimming")) b.Append("swimming ").Append(((SwimDirection)a.GetInteger("SwimDirection")).ToString());
        else if (a.GetBool("IsClimbing")) b.Append("climbing, phase ").Append(a.GetInteger("ClimbState"));
        else if (a.GetBool("Falling")) b.Append("falling");
        else if (!a.GetBool("IsGrounded")) b.Append("in the air");
        else if (a.GetBool("IsCrouching")) b.Append(a.GetBool("Moving") ? "crouch-walking" : "crouching");
        else b.Append(a.GetBool("Moving") ? "walking" : "standing");
        if (controller.IsNearLadder()) b.Append(" (ladder in reach)");
        b.Append("   weapon ").Append(((WeaponSystem.WeaponType)a.GetInteger("WeaponType")).ToString());
        b.Append("\nposition ");
        CourseHud.AppendPosition(b, controller.Transform.Position);
    }
}
