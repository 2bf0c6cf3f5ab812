using System.Numerics;
using Delve.Engine.Gui;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Engine.Scenes;
using Delve.Instancing.Renderer;
using Orrikan.Rendering;

namespace Delve.Desktop.Samples;

/// <summary>
/// The instanced renderer's sample grid (two meshes, two materials, the procedural lightmap array) seen from above,
/// beside a box drawn with fur shells by the fur-shell pass. An overlay shows the renderer's status.
/// </summary>
public static class InstancingScene
{
    public const string Name = "Instancing";

    public static void Build(Scene scene)
    {
        if (!RenderPipeline.Features.OfType<FurShellRendererFeature>().Any()) RenderPipeline.AddFeature(new FurShellRendererFeature { Name = "Fur shells" });

        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 9.5f, -13f);
        camera.Transform.Rotation = LookRotation(Vector3.Normalize(new Vector3(0, -0.2f, 0) - camera.Transform.Position));
        camera.AddComponent<Camera>();

        Shader.AddToLibrary(SampleShaders.UberLit);
        var grid = new SceneObject("Instanced Grid");
        grid.SetActive(false);
        var renderer = grid.AddComponent<SimpleBrgRenderer>();
        renderer.meshes = [Mesh.CreateBox(Vector3.One, "Crate"), Mesh.CreateBox(new Vector3(0.6f, 1.6f, 0.6f), "Pillar")];
        renderer.materials = [new Material(SampleShaders.UberLit, "Stone"), new Material(SampleShaders.UberLit, "Moss") { Color = new ColorRgba(0.75f, 1f, 0.7f) }];
        grid.SetActive(true);

        var fur = new SceneObject("Fur Box");
        fur.Transform.Position = new Vector3(0, 1.2f, 6.2f);
        fur.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        var drawer = fur.AddComponent<MeshDrawer>();
        drawer.Mesh = Mesh.CreateBox(new Vector3(1.6f), "Fur Core");
        drawer.Material = new Material(SampleShaders.Fur, "Fur") { Color = new ColorRgba(0.85f, 0.62f, 0.35f) };

        new SceneObject("Overlay").AddComponent<StatusOverlay>().Renderer = renderer;
    }

    /// <summary>The rotation whose forward (+Z) axis points along <paramref name="forward"/>, up kept vertical.</summary>
    private static Quaternion LookRotation(Vector3 forward)
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }

    private sealed class StatusOverlay : Component
    {
        public SimpleBrgRenderer? Renderer;

        protected override void OnGui()
        {
            DebugGui.Box(16, 16, 620, 84, new Color32(20, 24, 34, 210));
            DebugGui.Label(28, 26, "Instanced renderer sample", 22);
            DebugGui.Label(28, 56, Renderer?.BackendStatus ?? "", 18);
            DebugGui.Label(28, 78, $"drawn: {InstancedDrawStatistics.InstancesDrawn} instances, {InstancedDrawStatistics.DrawCommands} commands; fur shells: {RenderPipelineStatistics.TaggedDraws.Count}", 14);
        }
    }
}
