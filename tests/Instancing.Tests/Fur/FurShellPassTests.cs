/*
 * Covers a render feature that draws fur as a series of extra shader passes, one for each tag in
 * its settings. Create builds the pass from the settings, AddRenderPasses queues it depending on
 * the camera kind, and a world step then runs it in the pipeline. The first tests inspect the pass
 * and queue directly. The later ones register the feature, add a main camera and renderers, step
 * the world and read the recorded tagged draws and profiler samples.
 */
using System.Numerics;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Testing;
using Orrikan.Rendering;

namespace Instancing.Tests.Fur;

public sealed class FurShellPassTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly Mesh _box = Mesh.CreateBox(Vector3.One);
    private readonly Shader _fur;

    public FurShellPassTests()
    {
        _fur = new Shader("Test/Fur", "#version 330\nvoid main() {}", "#version 330\nvoid main() {}");
        // The pass names must equal the default shader tags, FurShell1 to FurShell4, or the pass
        // would find nothing to draw with this shader.
        for (var i = 1; i <= 4; i++) _fur.AddPass("FurShell" + i, "#version 330\nvoid main() {}", "#version 330\nvoid main() {}");
    }

    public void Dispose() => _world.Dispose();

    private static string[] TagNames(FurShellPass pass) => pass.ShaderTagIds.Select(t => t.Name!).ToArray();

    [Fact]
    public void DefaultSettingsRunAfterOpaquesWithFourShellTagsOverOpaqueRenderersOfEveryLayer()
    {
        var pass = new FurShellPass(new FurShellSettings());
        Assert.Equal(RenderPassInjectionPoint.AfterOpaques, pass.InjectionPoint);
        Assert.Equal(300, (int)pass.InjectionPoint);
        Assert.Equal(["FurShell1", "FurShell2", "FurShell3", "FurShell4"], TagNames(pass));
        var filter = pass.FilteringSettings;
        // A layer mask of -1 has every bit set, as has 0xFFFFFFFF for the rendering layers, so by
        // default neither mask filters out a renderer.
        Assert.Equal((RenderQueueRange.Opaque, -1, 0xFFFFFFFFu, false), (filter.RenderQueueRange, filter.LayerMask, filter.RenderingLayerMask, filter.ExcludeMotionVectorObjects));
    }

    [Theory]
    [InlineData(new string[0], new string[0])]
    [InlineData(new[] { "", null }, new string[0])]
    [InlineData(new[] { "FurShell1", "", "FurShell3" }, new[] { "FurShell1", "FurShell3" })]
    public void EmptyOrAbsentTagsAreSkipped(string?[] tags, string[] expected) =>
        Assert.Equal(expected, TagNames(new FurShellPass(new FurShellSettings { shaderTags = tags })));

    [Theory]
    [InlineData(CameraKind.Game, 1)]
    [InlineData(CameraKind.SceneView, 1)]
    [InlineData(CameraKind.Preview, 0)]
    public void PreviewCamerasNeverGetThePass(CameraKind kind, int passes)
    {
        var feature = new FurShellRendererFeature();
        feature.Create();
        var queue = new RenderPassQueue();
        feature.AddRenderPasses(queue, new CameraRenderInfo(kind, "cam"));
        Assert.Equal(passes, queue.Count);
    }

    [Fact]
    public void SettingsAreReadWhenTheFeatureIsCreated()
    {
        var feature = new FurShellRendererFeature();
        feature.Create();
        // Changing the settings does not touch the existing pass, which still has its four tags.
        // Create has to be called again before the new tag list takes effect.
        feature.settings.shaderTags = ["FurShell2"];
        Assert.Equal(4, feature.Pass!.ShaderTagIds.Count);
        feature.Create();
        Assert.Equal(["FurShell2"], TagNames(feature.Pass!));
    }

    /// <summary>
    /// Builds a renderer that passes every filter unless an argument says otherwise: layer 0,
    /// opaque queue 2000, the fur shader, and ten units along Z where the test camera sees it.
    /// </summary>
    private MeshDrawer Add(string name, int layer = 0, int queue = 2000, Shader? shader = null, float x = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(x, 0, 10);
        var d = o.AddComponent<MeshDrawer>();
        d.Mesh = _box;
        d.Material = new Material(shader ?? _fur, name) { RenderQueue = queue };
        return d;
    }

    [Fact]
    public void PassDrawsOpaqueFurRenderersOnMaskedLayersShellAfterShell()
    {
        // The mask clears bit 3 only. Of the four renderers below, one is on layer 3, one has
        // queue 3000 outside the opaque range and one uses a shader other than the fur one, so
        // each is left out for a different reason.
        RenderPipeline.AddFeature(new FurShellRendererFeature { settings = { layerMask = ~(1 << 3) } });
        new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var near = Add("near", x: 0);
        Add("hidden layer", layer: 3, x: 1);
        Add("transparent", queue: 3000, x: -1);
        Add("plain", shader: Shader.Lit, x: 2);

        _world.Step();
        var draws = RenderPipelineStatistics.TaggedDraws;
        Assert.All(draws, d => Assert.Same(near, d.Renderer));
        // Four draws in tag order for the single renderer also prove the list is not empty, a case
        // in which the Assert.All above would pass without checking anything.
        Assert.Equal(["FurShell1", "FurShell2", "FurShell3", "FurShell4"], draws.Select(d => d.Tag.Name));
        Assert.Contains("FurShells", RenderProfiler.CompletedSamples);
        // The profiler sample around the shells must be closed again, so no sample stays open
        // after the frame.
        Assert.Equal(0, RenderProfiler.OpenSampleCount);
    }

    [Fact]
    public void APreviewMainCameraDrawsNoShells()
    {
        RenderPipeline.AddFeature(new FurShellRendererFeature());
        new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().Kind = CameraKind.Preview;
        Add("fur");
        _world.Step();
        Assert.Empty(RenderPipelineStatistics.TaggedDraws);
    }

    [Fact]
    public void PassWithoutTagsDrawsNothing()
    {
        RenderPipeline.AddFeature(new FurShellRendererFeature { settings = { shaderTags = ["", ""] } });
        new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Add("fur");
        _world.Step();
        Assert.Empty(RenderPipelineStatistics.TaggedDraws);
        // With no usable tag the pass does not even record its profiler sample, so an empty setup
        // leaves no trace in the frame.
        Assert.DoesNotContain("FurShells", RenderProfiler.CompletedSamples);
    }
}
