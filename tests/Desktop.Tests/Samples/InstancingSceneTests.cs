using Delve.Desktop.Samples;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Engine.Scenes;
using Delve.Instancing.Renderer;
using Delve.Testing;

namespace Desktop.Tests.Samples;

/// <summary>The instancing sample, drawn headless: the grid through the instanced draw group and the fur box's shells.</summary>
public sealed class InstancingSceneTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void SampleDrawsTheGridInstancesAndFourFurShells()
    {
        SceneManager.Register(InstancingScene.Name, InstancingScene.Build);
        SceneManager.LoadScene(InstancingScene.Name);
        _world.Step(3);
        var renderer = SceneObject.Find("Instanced Grid")!.GetComponent<SimpleBrgRenderer>()!;
        Assert.Equal("BRG active: 48 instances, 4 commands, RawBuffer.", renderer.BackendStatus);
        Assert.Equal(48, InstancedDrawStatistics.InstancesDrawn);
        Assert.Equal(["FurShell1", "FurShell2", "FurShell3", "FurShell4"], RenderPipelineStatistics.TaggedDraws.Select(d => d.Tag.Name));
    }
}
