using System.Numerics;
using Delve.Desktop.Samples;
using Delve.Engine.Gui;
using Delve.Engine.Jobs;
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

    private JobCulledScenery LoadSample()
    {
        SceneManager.Register(InstancingScene.Name, InstancingScene.Build);
        SceneManager.LoadScene(InstancingScene.Name);
        _world.Step(3);
        return SceneObject.Find("Job-Culled Stones")!.GetComponent<JobCulledScenery>()!;
    }

    [Fact]
    public void SampleDrawsTheGridFourFurShellsAndTheStonesThatPassTheCullingJobs()
    {
        var stones = LoadSample();
        var renderer = SceneObject.Find("Instanced Grid")!.GetComponent<SimpleBrgRenderer>()!;
        Assert.Equal("BRG active: 48 instances, 4 commands, RawBuffer.", renderer.BackendStatus);
        Assert.Equal(48, InstancedDrawStatistics.InstancesDrawn);
        Assert.Equal(["FurShell1", "FurShell2", "FurShell3", "FurShell4"], RenderPipelineStatistics.TaggedDraws.Select(d => d.Tag.Name));
        // The camera sees the far side of the rings and not the near one.
        Assert.InRange(stones.VisibleCount, 1, stones.InstanceCount - 1);
        Assert.InRange(InstancedDrawStatistics.MeshInstancesDrawn, 1, stones.VisibleCount);
        Assert.Contains(DebugGui.LastFrameLabels, l => l.Contains($"stones: {stones.VisibleCount} of {stones.InstanceCount} drawn", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void SteadyFramesOfTheSampleWithItsOverlayAllocateNothing(int workers)
    {
        var saved = JobSystem.WorkerCount;
        try
        {
            JobSystem.WorkerCount = workers;
            var stones = LoadSample();
            _world.Step(30);

            var before = GC.GetAllocatedBytesForCurrentThread();
            _world.Step(120);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // Grid, fur shells, the stones' culling passes and draws, and the overlay. With workers, a pass scheduled
            // while a worker is still leaving the last one may take a new job record: a few hundred bytes, now and
            // then; one object a frame would already be 120 x 24 bytes.
            if (workers == 0) Assert.True(allocated == 0, $"{allocated} bytes over 120 steady frames");
            else Assert.True(allocated < 120 * 24, $"{allocated} bytes over 120 steady frames");
            Assert.Equal(48, InstancedDrawStatistics.InstancesDrawn);
            Assert.Equal(4, RenderPipelineStatistics.TaggedDraws.Count);
            Assert.True(InstancedDrawStatistics.MeshInstancesDrawn > 0 && stones.VisibleCount > 0);
            Assert.Contains(DebugGui.LastFrameLabels, l => l.Contains("stones: ", StringComparison.Ordinal));
        }
        finally
        {
            JobSystem.WorkerCount = saved;
        }
    }

    [Fact]
    public void TurningTheCameraKeepsTheWholeGridAndCullsTheStonesItNoLongerSees()
    {
        var stones = LoadSample();
        Assert.Equal((48, 4), (InstancedDrawStatistics.InstancesDrawn, InstancedDrawStatistics.DrawCommands));
        var facing = stones.VisibleCount;

        var camera = SceneObject.Find("Camera")!.Transform;
        var rotation = camera.Rotation;
        var turned = new List<(int Grid, int Commands, int Stones)>();
        foreach (var yaw in new[] { 0.6f, 0.9f })
        {
            camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * rotation;
            _world.Step(1);
            turned.Add((InstancedDrawStatistics.InstancesDrawn, InstancedDrawStatistics.DrawCommands, stones.VisibleCount));
        }
        // The grid stays in view while turning and its renderer hands every instance to every view; only the
        // stones are culled instance by instance, by the sample's own culling jobs.
        Assert.All(turned, t => Assert.Equal((48, 4), (t.Grid, t.Commands)));
        Assert.All(turned, t => Assert.InRange(t.Stones, 1, stones.InstanceCount - 1));
        Assert.True(turned.Select(t => t.Stones).Distinct().Count() == 2 && turned[0].Stones != facing, string.Join(" ", turned) + " from " + facing);
        Assert.Equal(1, InstancedDrawStatistics.CullingPasses);

        camera.Rotation = rotation;
        _world.Step(1);
        Assert.Equal((48, facing), (InstancedDrawStatistics.InstancesDrawn, stones.VisibleCount));
    }
}
