using System.Numerics;
using System.Text;
using Delve.Engine.Animation;
using Delve.Engine.Frame;
using Delve.Engine.Objects;
using Delve.Engine.Physics;
using Delve.Engine.Rendering;
using Delve.Engine.Scenes;
using Delve.Gameplay.ThirdPerson;
using static Delve.Desktop.Samples.CourseParts;

namespace Delve.Desktop.Samples;

/// <summary>
/// The simple third-person character under its orbiting camera, on the shared ground with its step, block and
/// ramps, among pillars and crates to orbit round.
/// </summary>
public static class OrbitCourseScene
{
    public const string Name = "OrbitCourse";

    /// <summary>Where the character starts, facing +Z with the course ahead.</summary>
    public static readonly Vector3 StartPosition = new(0, 0.05f, -6);

    /// <summary>Rest rotation of the lower spine bone: its local X to the body's forward, its local Z to the body's left.</summary>
    public static readonly Quaternion SpineFrame = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);

    private static readonly string[] s_parameters =
        ["Speed:F", "Jump:T", "IsGrounded:B", "VerticalVelocity:F", "VerticalInput:F", "HorizontalInput:F", "Moving:B", "Falling:B"];

    private static readonly string[] s_keys =
    [
        "F1 character course   F2 this course",
        "WASD move (every deflection full speed)",
        "mouse X turn   mouse Y orbit pitch",
        "Space jump",
    ];

    public static void Build(Scene scene)
    {
        SceneLighting.FogDistance = 90f;
        World.Backend.ClearColor = new Color32(92, 118, 150);
        BuildGround();
        var pillar = new ColorRgba(0.62f, 0.58f, 0.5f);
        Solid("Pillar", new Vector3(-1.8f, 1.5f, 13), new Vector3(0.8f, 3, 0.8f), pillar);
        Solid("Pillar", new Vector3(1.8f, 1.5f, 13), new Vector3(0.8f, 3, 0.8f), pillar);
        Solid("Pillar", new Vector3(-10, 1.5f, 12), new Vector3(0.8f, 3, 0.8f), pillar);
        Solid("Crate", new Vector3(12, 0.5f, 4), new Vector3(1, 1, 1), new ColorRgba(0.6f, 0.45f, 0.25f));
        Solid("Crate", new Vector3(13.2f, 0.4f, 4.6f), new Vector3(0.8f, 0.8f, 0.8f), new ColorRgba(0.55f, 0.42f, 0.24f));
        Solid("Crate", new Vector3(12.3f, 1.3f, 4.2f), new Vector3(0.6f, 0.6f, 0.6f), new ColorRgba(0.65f, 0.5f, 0.3f));
        Solid("LowWall", new Vector3(-12, 0.6f, 3), new Vector3(6, 1.2f, 0.5f), new ColorRgba(0.5f, 0.48f, 0.55f));
        var (controller, animator) = BuildCharacter();

        var hud = new SceneObject("Hud").AddComponent<CourseHud>();
        hud.Title = Name;
        hud.Subtitle = "simple third-person character with the orbit camera";
        hud.Keys = s_keys;
        hud.Rig = () => animator;
        hud.DescribeState = b => DescribeState(b, controller, animator);
    }

    private static (TPSCharacterController Controller, Animator Animator) BuildCharacter()
    {
        var hero = new SceneObject("Hero");
        hero.Transform.Position = StartPosition;
        var mover = hero.AddComponent<CharacterMover>();
        mover.Height = 2f;
        mover.Radius = 0.3f;
        mover.Center = new Vector3(0, 1, 0);
        mover.StepOffset = 0.3f;

        var model = Child(hero, "Model", Vector3.Zero);
        var animator = model.AddComponent<Animator>();
        animator.Controller = MakeController(s_parameters);
        var cloth = new ColorRgba(0.75f, 0.3f, 0.35f);
        Visual(model, new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.9f, 0.32f), new ColorRgba(0.25f, 0.25f, 0.3f));
        // The upper body hangs from the two spine bones, so the spine follow of the pitch shows as a bend. The
        // follow turns the bones about their local Z, so the spine is authored with local Z across the body (to
        // the character's left) and local X forward: the pitch bends it forward and back, never sideways. Sizes and
        // offsets below the bones are in that frame: (forward, up, left).
        var hips = Child(model, "Hips", new Vector3(0, 0.9f, 0));
        var spine1 = Child(hips, "Spine_1", Vector3.Zero);
        spine1.Transform.LocalRotation = SpineFrame;
        Visual(spine1, new Vector3(0, 0.2f, 0), new Vector3(0.34f, 0.4f, 0.54f), cloth);
        var spine2 = Child(spine1, "Spine_2", new Vector3(0, 0.4f, 0));
        Visual(spine2, new Vector3(0, 0.2f, 0), new Vector3(0.36f, 0.4f, 0.56f), cloth);
        Visual(spine2, new Vector3(0, 0.6f, 0), new Vector3(0.34f, 0.34f, 0.34f), new ColorRgba(0.9f, 0.75f, 0.6f), "Head");
        Visual(spine2, new Vector3(0.19f, 0.6f, 0), new Vector3(0.06f, 0.07f, 0.2f), new ColorRgba(0.1f, 0.1f, 0.1f));

        var c = hero.AddComponent<TPSCharacterController>();
        c.groundLayer = 1 << GroundLayer;
        return (c, animator);
    }

    private static void DescribeState(StringBuilder b, TPSCharacterController controller, Animator a)
    {
        if (!controller.IsActiveAndEnabled) return;
        if (a.GetBool("Falling")) b.Append("falling");
        else if (!a.GetBool("IsGrounded")) b.Append("in the air");
        else b.Append(a.GetBool("Moving") ? "running" : "standing");
        b.Append("   camera ");
        if (Camera.Main is { } camera) CourseHud.AppendPosition(b, camera.Transform.Position);
        b.Append("\nposition ");
        CourseHud.AppendPosition(b, controller.Transform.Position);
    }
}
