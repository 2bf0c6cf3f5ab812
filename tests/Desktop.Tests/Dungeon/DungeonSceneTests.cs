using System.Numerics;
using Delve.Desktop.Dungeon;
using Delve.Engine.Backend;
using Delve.Engine.Frame;
using Delve.Engine.Input;
using Delve.Engine.Rendering;
using Delve.Testing;
using Delve.Visibility.Rooms;
using Desktop.Tests.Host;

namespace Desktop.Tests.Dungeon;

public sealed class DungeonSceneTests
{
    [Fact]
    public void LevelIsBoundThroughItsLayoutAndKeysSwitchHighlightAndCulling()
    {
        using var world = new TestWorld();
        var level = DungeonLevel.Build();
        var input = ((HeadlessBackend)World.Backend).HeadlessInput;
        world.Step(2);

        Assert.True(level.Culler.UsingAuthoredPortalLinks);
        Assert.Equal(DungeonLevel.Connections.Length, level.Culler.PortalLinkCount);
        Assert.Equal("Hall", level.Culler.ActiveRoom!.Name);
        Assert.False(level.Culler.HasLineOfSight(2)); // the pillar room lies beyond the corridor's baffles
        var hidden = level.Rooms[2].CulledOccludeeCount;
        Assert.Equal(level.Rooms[2].OccludeeCount, hidden);
        var culledDraws = RenderStatistics.DrawCalls;

        input.SetKey(Key.H, true);
        world.Step();
        input.SetKey(Key.H, false);
        world.Step();
        Assert.Equal(OccludeeDisplayMode.Highlight, level.Culler.DisplayMode);
        Assert.Equal(0, RenderStatistics.RenderersSuppressed);

        input.SetKey(Key.C, true);
        world.Step();
        input.SetKey(Key.C, false);
        world.Step();
        Assert.Equal(OccludeeDisplayMode.Disabled, level.Culler.DisplayMode);
        Assert.True(RenderStatistics.DrawCalls > culledDraws);
        Assert.Contains(DebugGuiLabels(), l => l.Contains("room Hall", StringComparison.Ordinal));
    }

    [Fact]
    public void SteadyFramesOfTheDungeonWithItsOverlayAllocateNothing()
    {
        using var world = new TestWorld();
        DungeonLevel.Build();
        world.Step(30);

        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{allocated} bytes over 60 steady frames");
        Assert.Contains(DebugGuiLabels(), l => l.Contains("room Hall", StringComparison.Ordinal));
    }

    [Fact]
    public void FreeCameraFliesWhereItFaces()
    {
        using var world = new TestWorld();
        var level = DungeonLevel.Build();
        var input = ((HeadlessBackend)World.Backend).HeadlessInput;
        var start = level.Camera.Transform.Position;
        input.SetKey(Key.W, true);
        world.Step(30);
        var moved = level.Camera.Transform.Position - start;
        Assert.True(moved.X > 1.5f && MathF.Abs(moved.Z) < 0.01f, $"moved {moved}");
    }

    [Fact]
    public void FreeCameraStaysInsideTheRoomsHeightWhereTheCullerIsExact()
    {
        using var world = new TestWorld();
        var level = DungeonLevel.Build();
        var input = ((HeadlessBackend)World.Backend).HeadlessInput;
        input.SetKey(Key.E, true);
        world.Step(300);
        input.SetKey(Key.E, false);
        Assert.Equal(DungeonLevel.CeilingHeight - 0.3f, level.Camera.Transform.Position.Y, 3);

        input.SetKey(Key.Q, true);
        world.Step(300);
        input.SetKey(Key.Q, false);
        Assert.Equal(0.3f, level.Camera.Transform.Position.Y, 3);
    }

    [Fact]
    public void HostStartsTheDungeonSceneHeadless()
    {
        using var dir = new TempFolder();
        var (code, output, error) = HostProcess.Run("--headless", "--scene", "Dungeon", "--frames", "30", "--data", dir.Combine("d"));
        Assert.True(code == 0, error);
        Assert.DoesNotContain("[Error]", output);
    }

    private static IReadOnlyList<string> DebugGuiLabels() => Delve.Engine.Gui.DebugGui.LastFrameLabels;
}
