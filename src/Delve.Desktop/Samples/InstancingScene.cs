using System.Globalization;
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
/// inside rings of stones that the instanced culling jobs cull against the camera every frame, beside a box drawn
/// with fur shells by the fur-shell pass. An overlay shows the renderer's status and what the jobs let through.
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

        var stones = new SceneObject("Job-Culled Stones").AddComponent<JobCulledScenery>();
        stones.SetBatches(StoneRings());

        var overlay = new SceneObject("Overlay").AddComponent<StatusOverlay>();
        overlay.Renderer = renderer;
        overlay.Stones = stones;
    }

    /// <summary>Three rings round the grid, one batch each; the camera sees the far side of each and little of the near one.</summary>
    private static JobCulledScenery.Batch[] StoneRings() =>
    [
        Ring(Mesh.CreateBox(new Vector3(0.8f), "Block"), new ColorRgba(0.85f, 0.72f, 0.5f), "Sandstone", 11f, 36),
        Ring(Mesh.CreateBox(new Vector3(0.5f, 2.2f, 0.5f), "Post"), new ColorRgba(0.55f, 0.62f, 0.7f), "Slate", 15f, 48),
        Ring(Mesh.CreateBox(new Vector3(1.1f, 3.2f, 0.4f), "Standing Stone"), new ColorRgba(0.45f, 0.42f, 0.4f), "Granite", 19f, 60),
    ];

    private static JobCulledScenery.Batch Ring(Mesh mesh, ColorRgba color, string material, float radius, int count)
    {
        var matrices = new Matrix4x4[count];
        var height = mesh.Bounds.Extents.Y;
        for (var i = 0; i < count; i++)
        {
            var angle = i * MathF.Tau / count;
            // Each stands on the ground with its broad side to the centre.
            matrices[i] = Matrix4x4.CreateRotationY(-angle) * Matrix4x4.CreateTranslation(MathF.Sin(angle) * radius, height, MathF.Cos(angle) * radius);
        }
        return new JobCulledScenery.Batch(mesh, new Material(name: material) { Color = color }, matrices);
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
        public JobCulledScenery? Stones;
        private string? _drawn;
        private (int, int, int, int, int) _drawnKey;

        protected override void OnGui()
        {
            DebugGui.Box(16, 16, 620, 104, new Color32(20, 24, 34, 210));
            DebugGui.Label(28, 26, "Instanced renderer sample", 22);
            DebugGui.Label(28, 56, Renderer?.BackendStatus ?? "", 18);
            // Made again only when a figure changes, so a steady frame allocates nothing.
            var key = (InstancedDrawStatistics.InstancesDrawn, InstancedDrawStatistics.DrawCommands, RenderPipelineStatistics.TaggedDraws.Count,
                Stones?.VisibleCount ?? 0, Stones?.InstanceCount ?? 0);
            if (_drawn is null || key != _drawnKey)
            {
                _drawnKey = key;
                _drawn = string.Create(CultureInfo.InvariantCulture,
                    $"grid: {key.Item1} instances, {key.Item2} commands; fur shells: {key.Item3}\nstones: {key.Item4} of {key.Item5} drawn, culled by the instanced culling jobs");
            }
            DebugGui.Label(28, 78, _drawn, 14);
        }
    }
}
