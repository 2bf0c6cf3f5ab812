using System.Numerics;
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

    [Fact]
    public void TurningTheCameraAwayCullsTheGridInstancesItNoLongerSees()
    {
        SceneManager.Register(InstancingScene.Name, InstancingScene.Build);
        SceneManager.LoadScene(InstancingScene.Name);
        _world.Step(3);
        Assert.Equal((48, 4), (InstancedDrawStatistics.InstancesDrawn, InstancedDrawStatistics.DrawCommands));

        var camera = SceneObject.Find("Camera")!.Transform;
        var facing = camera.Rotation;
        var drawn = new List<(int Instances, int Commands)>();
        foreach (var yaw in new[] { 0.6f, 0.9f })
        {
            camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * facing;
            _world.Step(1);
            drawn.Add((InstancedDrawStatistics.InstancesDrawn, InstancedDrawStatistics.DrawCommands));
        }
        // The group stays in view while turning, so only per-instance culling can thin it out.
        Assert.All(drawn, d => Assert.InRange(d.Instances, 1, 47));
        Assert.True(drawn[0].Instances > drawn[^1].Instances, string.Join(" ", drawn));
        Assert.Equal(1, InstancedDrawStatistics.CullingPasses);

        camera.Rotation = facing;
        _world.Step(1);
        Assert.Equal(48, InstancedDrawStatistics.InstancesDrawn);
    }
}
