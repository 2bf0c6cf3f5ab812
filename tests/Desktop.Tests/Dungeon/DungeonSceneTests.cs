/*
 * Steps the sample dungeon without a window and checks what the room culler draws, how the fly
 * camera moves and collides, and that steady frames allocate nothing. The in-process tests create
 * a TestWorld, build the level, set keys or mouse on the headless input, step frames, and then
 * read the camera, the culler, RenderStatistics or the overlay's labels. The TestWorld has to come
 * before DungeonLevel.Build, because its constructor resets the process-wide World. A key stays
 * down over frames until it is set to false, so a test that goes on to another movement releases
 * it first. One test runs the host program as a separate process instead.
 */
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
        // The cast holds because TestWorld was given no backend and so left the world headless.
        var input = ((HeadlessBackend)World.Backend).HeadlessInput;
        world.Step(2);

        Assert.True(level.Culler.UsingAuthoredPortalLinks);
        Assert.Equal(DungeonLevel.Connections.Length, level.Culler.PortalLinkCount);
        Assert.Equal("Hall", level.Culler.ActiveRoom!.Name);
        Assert.False(level.Culler.HasLineOfSight(2)); // the pillar room lies beyond the corridor's baffles
        var hidden = level.Rooms[2].CulledOccludeeCount;
        // Without line of sight the whole room must be hidden, so the culled count has to equal
        // the room's total and not merely exceed zero.
        Assert.Equal(level.Rooms[2].OccludeeCount, hidden);
        // Taken while culling is active, as the baseline that the draw count with culling disabled
        // must exceed further down.
        var culledDraws = RenderStatistics.DrawCalls;

        // One frame down and one frame up make a single key press, so the mode is switched once.
        input.SetKey(Key.H, true);
        world.Step();
        input.SetKey(Key.H, false);
        world.Step();
        Assert.Equal(OccludeeDisplayMode.Highlight, level.Culler.DisplayMode);
        // Highlight mode still runs the culler but keeps drawing what it would hide, so no
        // renderer may be suppressed.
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
        var level = DungeonLevel.Build();
        // Warm-up frames let one-time allocations happen before counting starts.
        world.Step(30);

        // The counter covers the current thread only, which is the one that runs World.Step here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{allocated} bytes over 60 steady frames");
        // Shows that the overlay was really drawing, so the zero above was not reached by leaving
        // it out.
        Assert.Contains(DebugGuiLabels(), l => l.Contains("room Hall", StringComparison.Ordinal));

        // Flying on into a wall: every frame moves the camera and pushes it back out.
        var input = ((HeadlessBackend)World.Backend).HeadlessInput;
        // Yaw 90 faces +X, so holding S backs the camera towards -X.
        level.Camera.GetComponent<FreeCamera>()!.Place(new Vector3(-1, 1.7f, 0.5f), yawDegrees: 90f, pitchDegrees: 0f);
        input.SetKey(Key.S, true);
        // Two seconds at 1/60 s per frame bring the camera up against the wall before counting
        // starts, so the measured frames are those of steady contact.
        world.Step(120);
        before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(60);
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes over 60 frames flying into a wall");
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
        // Thirty frames are half a second, so the camera must exceed 3 units per second along +X,
        // the way it faces at the start, with almost no sideways drift in Z.
        Assert.True(moved.X > 1.5f && MathF.Abs(moved.Z) < 0.01f, $"moved {moved}");
    }

    [Fact]
    public void FreeCameraStaysInsideTheRoomsHeightWhereTheCullerIsExact()
    {
        using var world = new TestWorld();
        var level = DungeonLevel.Build();
        var input = ((HeadlessBackend)World.Backend).HeadlessInput;
        input.SetKey(Key.E, true);
        // Five seconds are long enough to run into the height limit, so the assertion reads the
        // resting height and not a point on the way.
        world.Step(300);
        input.SetKey(Key.E, false);
        Assert.Equal(DungeonLevel.CeilingHeight - 0.3f, level.Camera.Transform.Position.Y, 3);

        input.SetKey(Key.Q, true);
        world.Step(300);
        input.SetKey(Key.Q, false);
        // The lower limit mirrors the upper one: 0.3 above the floor at height 0, as it was 0.3
        // below the ceiling.
        Assert.Equal(0.3f, level.Camera.Transform.Position.Y, 3);
    }

    /// <summary>
    /// What the camera sees after each control, through the engine's own projection: where a point that was at the
    /// centre of the view has gone (+1 right or up, −1 left or down, 0 still at the centre).
    /// </summary>
    [Theory]
    [InlineData("D", -1, 0)]
    [InlineData("A", 1, 0)]
    [InlineData("W", 0, 0)]
    [InlineData("E", 0, -1)]
    [InlineData("Q", 0, 1)]
    [InlineData("mouse right", -1, 0)]
    [InlineData("mouse left", 1, 0)]
    [InlineData("mouse up", 0, -1)]
    [InlineData("mouse down", 0, 1)]
    public void FreeCameraControlsMoveTheViewTheWayTheyName(string control, int expectedX, int expectedY)
    {
        using var world = new TestWorld();
        var level = DungeonLevel.Build();
        var input = ((HeadlessBackend)World.Backend).HeadlessInput;
        // Mid-hall, level, facing the corridor: nothing within reach of a short move or turn.
        level.Camera.GetComponent<FreeCamera>()!.Place(new Vector3(-1, 1.7f, 0.5f), yawDegrees: 90f, pitchDegrees: 0f);
        world.Step();
        // The target is fixed in the world 4 units ahead. Moving or turning the camera right makes
        // it drift left in the view, which is why D expects -1. W keeps it centred as long as the
        // camera does not fly past it.
        var target = level.Camera.Transform.Position + level.Camera.Transform.Forward * 4f;
        Assert.True(InView(level.Camera, target).Length() < 1e-3f);

        DriveFreeCamera(world, input, control);

        var seen = InView(level.Camera, target);
        AssertMovedTowards(expectedX, seen.X, control, "across");
        AssertMovedTowards(expectedY, seen.Y, control, "up");
    }

    /// <summary>
    /// Applies one control for a short while: a mouse turn of 5 frames at 20 pixels each, 100 in
    /// all, with the right button held, or a key held for 10 frames. Any other control must be the
    /// name of a Key, or Enum.Parse throws.
    /// </summary>
    private static void DriveFreeCamera(TestWorld world, HeadlessInput input, string control)
    {
        if (control.StartsWith("mouse ", StringComparison.Ordinal))
        {
            // Screen pixels: +X right, +Y down.
            var delta = control switch
            {
                "mouse right" => new Vector2(20, 0),
                "mouse left" => new Vector2(-20, 0),
                "mouse up" => new Vector2(0, -20),
                _ => new Vector2(0, 20),
            };
            input.SetMouseButton(MouseButton.Right, true);
            for (var i = 0; i < 5; i++)
            {
                input.MouseDelta = delta;
                world.Step();
            }
            // Cleared before the button is released, so the closing frame adds no further turn.
            input.MouseDelta = Vector2.Zero;
            input.SetMouseButton(MouseButton.Right, false);
            world.Step();
            return;
        }
        var key = Enum.Parse<Key>(control);
        input.SetKey(key, true);
        world.Step(10);
        input.SetKey(key, false);
    }

    /// <summary>
    /// Multiplying by the expected sign folds both directions into one test: expecting -1, an
    /// actual of -0.3 gives 0.3 and passes, while +0.3 gives -0.3 and fails. Between 0.02 and 0.05
    /// a value is neither still nor moved, so it fails either way.
    /// </summary>
    private static void AssertMovedTowards(int expected, float actual, string control, string axis)
    {
        if (expected == 0) Assert.True(MathF.Abs(actual) < 0.02f, $"{control}: the centre point moved {axis} to {actual:F3}");
        else Assert.True(actual * expected > 0.05f, $"{control}: the centre point went to {actual:F3} {axis}, expected towards {expected}");
    }

    /// <summary>Where a world point falls in the camera's view, −1..1 each way (+X right, +Y up).</summary>
    private static Vector2 InView(Camera camera, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), camera.ViewMatrix * camera.ProjectionMatrix(16f / 9f));
        // Behind the camera, dividing by a negative W would mirror the point and give a believable
        // but wrong position.
        Assert.True(clip.W > 0, $"{world} is behind the camera");
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    /// <summary>
    /// Flies hard at the walls from every room, in every direction the keys give, and then at random with the mouse
    /// turning, at a steady frame time and at the clock's longest frame: after every frame the camera is inside a
    /// room or doorway, clear of every wall and prop by more than its near plane reaches, and the overlay names a room.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(Clock.MaximumDeltaTime)]
    public void FreeCameraStopsAtWallsAndNeverLeavesTheLevel(float frameSeconds)
    {
        using var world = new TestWorld(frameSeconds);
        var level = DungeonLevel.Build();
        var input = ((HeadlessBackend)World.Backend).HeadlessInput;
        var fly = level.Camera.GetComponent<FreeCamera>()!;
        var rooms = level.Rooms.Select(r => r.GetWorldBounds()).ToArray();
        // Meshes named Floor are left out; the remaining meshes under the rooms are what the
        // camera must keep clear of.
        var solids = level.Rooms.SelectMany(r => r.Owner.GetComponentsInChildren<MeshDrawer>())
            .Where(d => d.Owner.Name != "Floor").Select(d => (d.Owner.Name, Bounds: d.WorldBounds)).ToArray();
        var camera = level.Camera;
        // Dividing by 360 instead of 180 halves the angle while converting it to radians: a 60
        // degree field of view gives tan 30°, about 0.577.
        var halfHeight = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        // Distance from the eye to a corner of the near plane at a 16:9 picture. With a half
        // height of 0.577 it is about 1.54 times NearClip; a surface closer than this could be cut
        // open by the near plane.
        var nearReach = camera.NearClip * MathF.Sqrt(1 + halfHeight * halfHeight * (1 + 16f / 9f * (16f / 9f)));
        // Long enough at full speed to reach any wall of a room from its middle.
        var framesPerRun = (int)MathF.Ceiling(10f / (fly.Speed * 3f * frameSeconds));
        // Each random choice lasts about 0.4 s, 24 frames at 1/60 s, and at least one frame
        // however long the frame time is.
        var framesPerChoice = Math.Max(1, (int)MathF.Round(0.4f / frameSeconds));
        var frame = 0;

        // Must run after each step. The frame counter is shared by the whole test, so a failure
        // message gives the overall frame and not the one within the run.
        void Check(string what)
        {
            frame++;
            var p = camera.Transform.Position;
            Assert.True(rooms.Any(r => r.Contains(p)), $"{what}, frame {frame}: the camera left the level at {p}");
            foreach (var (name, bounds) in solids)
            {
                // Squared distances are compared, which spares a root. A point inside a box has
                // distance 0 and fails as well.
                Assert.True(bounds.SqrDistance(p) > nearReach * nearReach, $"{what}, frame {frame}: the camera at {p} is inside or against {name}");
            }
            Assert.NotNull(level.Culler.ActiveRoom);
            Assert.DoesNotContain(DebugGuiLabels(), l => l.Contains("room none", StringComparison.Ordinal));
        }

        Key[][] keySets = [[Key.W], [Key.S, Key.E], [Key.A, Key.Q], [Key.D, Key.W, Key.E]];
        // Stays down for the whole sweep, since the loops release only the keys of their own set.
        input.SetKey(Key.LeftShift, true);
        foreach (var placement in DungeonLevel.Layout)
        {
            for (var yaw = 0f; yaw < 360f; yaw += 60f)
            {
                foreach (var keys in keySets)
                {
                    // Pitch alternates with yaw: 0, 120 and 240 get 30 degrees, while 60, 180 and
                    // 300 get -30, so both signs are flown from every layout entry.
                    fly.Place(placement.Position + new Vector3(1f, 2.2f, 1f), yaw, pitchDegrees: yaw % 120f == 0 ? 30f : -30f);
                    foreach (var k in keys) input.SetKey(k, true);
                    for (var i = 0; i < framesPerRun; i++)
                    {
                        world.Step();
                        Check($"from {placement.Template} yaw {yaw} holding {string.Join("+", keys)}");
                    }
                    foreach (var k in keys) input.SetKey(k, false);
                }
            }
        }

        // From the start, keys and mouse at random with the view turning, through doorways and into corners.
        var random = new Random(22);
        Key[] flyKeys = [Key.W, Key.A, Key.S, Key.D, Key.Q, Key.E, Key.LeftShift];
        fly.Place(new Vector3(-1, 1.7f, 0.5f), 90f, 0f);
        input.SetMouseButton(MouseButton.Right, true);
        for (var run = 0; run < 120; run++)
        {
            // Each key is down with a chance of one in three. Setting all seven every time also
            // releases what the previous choice held, including the LeftShift left over from the
            // sweep.
            foreach (var k in flyKeys) input.SetKey(k, random.Next(3) == 0);
            // The upper bound of Next is exclusive, so the turn spans -40 to 40 across and -10 to
            // 10 up or down.
            var turn = new Vector2(random.Next(-40, 41), random.Next(-10, 11));
            for (var i = 0; i < framesPerChoice; i++)
            {
                input.MouseDelta = turn;
                world.Step();
                Check($"random flight {run}");
            }
        }
    }

    [Fact]
    public void HostStartsTheDungeonSceneHeadless()
    {
        using var dir = new TempFolder();
        // The child process keeps its data in the temp folder, and its error stream becomes the
        // failure message when the exit code is not 0.
        var (code, output, error) = HostProcess.Run("--headless", "--scene", "Dungeon", "--frames", "30", "--data", dir.Combine("d"));
        Assert.True(code == 0, error);
        Assert.DoesNotContain("[Error]", output);
    }

    private static IReadOnlyList<string> DebugGuiLabels() => Delve.Engine.Gui.DebugGui.LastFrameLabels;
}
