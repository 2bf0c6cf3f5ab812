using System.Numerics;
using Delve.Engine.Frame;
using Delve.Engine.Objects;

namespace Delve.Engine.Rendering;

/// <summary>
/// A perspective view from its object's position along its forward (+Z) axis. The main camera is the first enabled
/// camera whose object is tagged "MainCamera", else the first enabled camera.
/// </summary>
public sealed partial class Camera : Component
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    internal int RegistryIndex = -1;

    private Camera()
    {
    }

    /// <summary>Vertical field of view in degrees.</summary>
    [Serialized]
    public float FieldOfView { get; set; } = 60f;

    [Serialized]
    public float NearClip { get; set; } = 0.05f;

    [Serialized]
    public float FarClip { get; set; } = 500f;

    /// <summary>The main camera, or none when no camera is enabled.</summary>
    public static Camera? Main => RenderRegistry.MainCamera();

    /// <summary>World to view space.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var p = t.Position;
            // Our world is left-handed (+X right, +Y up, +Z forward); a right-handed look-at would mirror it.
            return Matrix4x4.CreateLookAtLeftHanded(p, p + t.Forward, t.Up);
        }
    }

    /// <summary>View to clip space for the given aspect ratio (width / height), clip depth 0..1.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        var fov = Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 180f;
        var near = MathF.Max(NearClip, 1e-4f);
        var far = MathF.Max(FarClip, near * 2f);
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect > 0f ? aspect : 1f, near, far);
    }

    protected override void OnEnable()
    {
        RenderRegistry.Add(this);
        // The scene pass joins the frame loop with the first camera, so worlds without cameras draw no scene.
        World.AddRenderPass(SceneRenderPass.Shared);
    }

    protected override void OnDisable() => RenderRegistry.Remove(this);
}
