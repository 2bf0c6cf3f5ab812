/*
 * Drives the dungeon in a real 800 by 450 window and judges the captured pixels together with draw
 * statistics and the camera's own projection. Each test requires a display, opens the backend,
 * resets the process-wide World onto it and then builds the level, in that order. The finally
 * block resets the World while the backend is still open, because the using declaration disposes
 * it only when the method is left. Render turns a frame into a Frame record, whose pixels the
 * helpers index row by row from the top. The overlay is switched off before the first picture, so
 * its text never counts as scene content.
 */
using System.Numerics;
using Delve.Desktop.Dungeon;
using Delve.Engine.Frame;
using Delve.Engine.Input;
using Delve.Engine.Mathematics;
using Delve.Engine.Objects;
using Delve.Engine.Physics;
using Delve.Engine.Raylib;
using Delve.Engine.Rendering;
using Delve.Visibility.Rooms;
using Desktop.Tests.Host;
using Desktop.Tests.Window;

namespace Desktop.Tests.Dungeon;

/// <summary>
/// Renders the sample dungeon in a real window from fixed viewpoints with culling on and off: the pictures must match
/// (culling hides only what cannot be seen) while fewer meshes are drawn.
/// </summary>
public sealed class DungeonWindowTests
{
    /// <summary>
    /// The name is also the stem of the screenshot files, so two viewpoints sharing one would
    /// overwrite each other's pictures.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> Viewpoints => new()
    {
        // name, position x, y, z, yaw (0 faces +Z, 90 faces +X), pitch
        { "hall-east-to-corridor", -4f, 2.2f, 1.5f, 95f, 8f },
        { "hall-south-at-partition", -2f, 1.7f, 4f, 180f, 5f },
        { "corridor-west-into-hall", 8f, 1.7f, 0f, -90f, 0f },
        { "pillars-south-to-shrine", 24f, 1.7f, 3f, 180f, 0f },
    };

    [Theory]
    [MemberData(nameof(Viewpoints))]
    public void CullingChangesNoPixelButDrawsLess(string name, float x, float y, float z, float yaw, float pitch)
    {
        HostProcess.RequireDisplay();
        using var backend = new RaylibBackend(800, 450, "dungeon test");
        try
        {
            World.Reset(backend: backend);
            var level = DungeonLevel.Build();
            SceneObject.Find("DungeonOverlay")!.SetActive(false);
            level.Camera.GetComponent<FreeCamera>()!.Place(new Vector3(x, y, z), yaw, pitch);
            World.StepFrames(2);

            var culled = Render(backend, level, name + "-culled");
            // Has to be read before culling is disabled, while the drawers still carry the
            // suppression flags of the culled picture.
            var suppressedInView = SuppressedInView(level, backend);
            level.Culler.DisplayMode = OccludeeDisplayMode.Disabled;
            var full = Render(backend, level, name + "-full");

            // Guards the comparison below: an empty capture would otherwise match trivially.
            Assert.Equal(backend.CapturedWidth * backend.CapturedHeight, full.Pixels.Length);
            var differing = CountDiffering(culled.Pixels, full.Pixels);
            // Allows one pixel in 2000 to differ, which is 180 for a capture of 800 by 450.
            Assert.True(differing <= full.Pixels.Length / 2000, $"{name}: {differing} pixels differ between culled and full pictures");
            Assert.True(suppressedInView > 0, $"{name}: the culler hid nothing inside the view");
            // An exact account: each suppressed mesh inside the view saves one draw call. If the
            // full picture took 100 calls and 30 meshes were hidden in view, the culled one must
            // take 70.
            Assert.Equal(full.DrawCalls - suppressedInView, culled.DrawCalls);
            Assert.Equal(0, full.Suppressed);
            // Two blank pictures would match as well, so the scene must show some variety of
            // colour.
            Assert.True(CountDistinctColours(full.Pixels) > 12, $"{name}: the picture looks empty");
        }
        finally
        {
            World.Reset();
        }
    }

    [Fact]
    public void StartViewShowsHallPropsUnderACeilingBetweenTexturedWalls()
    {
        HostProcess.RequireDisplay();
        using var backend = new RaylibBackend(800, 450, "dungeon test");
        try
        {
            World.Reset(backend: backend);
            var level = DungeonLevel.Build();
            SceneObject.Find("DungeonOverlay")!.SetActive(false);
            World.StepFrames(2);
            var shot = Render(backend, level, "start-view");

            var planes = new Plane[6];
            Planes.ExtractFrustum(level.Camera.ViewMatrix * level.Camera.ProjectionMatrix(backend.Width / (float)backend.Height), planes);
            // Counts props of the first room that the culler left on and whose bounds reach into
            // the view. The test is on boxes, so a prop standing behind another one still counts.
            var propsInView = level.Rooms[0].Owner.GetComponentsInChildren<MeshDrawer>()
                .Where(d => d.Owner.Name.StartsWith("Occludee_", StringComparison.Ordinal) && !d.DrawingSuppressed && Planes.BoxTouchesAll(planes, d.WorldBounds))
                .Select(d => d.Owner.Name).ToList();
            Assert.True(propsInView.Count >= 2, $"props in view: {string.Join(", ", propsInView)}");

            // The top rows show the ceiling, not the empty clear colour above open rooms.
            var clear = backend.ClearColor;
            var topRow = shot.Pixels.Take(backend.CapturedWidth * 10);
            // Ten rows are examined and fewer pixels than one row holds may have the clear colour:
            // at a width of 800, under 800 of 8000.
            Assert.True(topRow.Count(p => p.R == clear.R && p.G == clear.G && p.B == clear.B) < backend.CapturedWidth, "sky above the rooms");
            // Mortar lines make the walls busy: many distinct shades, where a plain wall would have few.
            Assert.True(CountDistinctColours(shot.Pixels) > 40, "the picture looks flat");
        }
        finally
        {
            World.Reset();
        }
    }

    [Fact]
    public void FloorBeneathTheHallLampIsLitByItAndDarkWithTheLampsOff()
    {
        HostProcess.RequireDisplay();
        using var backend = new RaylibBackend(800, 450, "dungeon test");
        try
        {
            World.Reset(backend: backend);
            var level = DungeonLevel.Build();
            SceneObject.Find("DungeonOverlay")!.SetActive(false);
            // From the hall's west end, looking east and down at the open floor under the hall's lamp.
            level.Camera.GetComponent<FreeCamera>()!.Place(new Vector3(-3f, 2.2f, 0.5f), 90f, 30f);
            World.StepFrames(2);
            // A light that is not found becomes null here and is reported by the assertion below,
            // instead of failing inside the query.
            var lamps = DungeonLevel.Layout.Select(p => SceneObject.Find(p.Template + "_LampLight")?.GetComponent<PointLight>()).ToList();
            Assert.All(lamps, Assert.NotNull);

            // One spot serves both pictures because the camera does not move between them.
            var spot = ScreenPoint(level.Camera, backend, new Vector3(1.5f, 0f, 0.5f));
            var lit = Brightness(Render(backend, level, "hall-lamp-on").Pixels, backend.CapturedWidth, spot);
            // The lamps of all rooms go off, not just the hall's, so that no neighbouring light
            // reaches the spot in the dark picture.
            foreach (var lamp in lamps) lamp!.Enabled = false;
            var dark = Brightness(Render(backend, level, "hall-lamp-off").Pixels, backend.CapturedWidth, spot);

            Assert.True(dark > 8, $"with the lamps off the floor is black ({dark:F1}); the scene light should still show it");
            // The limit is relative: a dark value of 20 needs a lit value above 40.
            Assert.True(lit > dark * 2f, $"the lamp hardly lights the floor beneath it: {lit:F1} lit against {dark:F1} dark");
        }
        finally
        {
            World.Reset();
        }
    }

    /// <summary>
    /// Real key and mouse events in the window: the surface point at the centre of the picture moves across the way
    /// the control names through the engine's projection, and the picture itself shifts that way about as far (its
    /// centre patch is found there).
    /// </summary>
    [Theory]
    [InlineData("D", -1)]
    [InlineData("A", 1)]
    [InlineData("mouse right", -1)]
    [InlineData("mouse left", 1)]
    public void KeysAndMouseInTheWindowMoveThePictureTheWayTheyName(string control, int expectedDirection)
    {
        HostProcess.RequireDisplay();
        using var backend = new RaylibBackend(800, 450, "dungeon test");
        using var hands = XTestInput.Open();
        try
        {
            World.Reset(backend: backend);
            var level = DungeonLevel.Build();
            SceneObject.Find("DungeonOverlay")!.SetActive(false);
            level.Camera.GetComponent<FreeCamera>()!.Place(new Vector3(-1, 1.7f, 0.5f), 90f, 0f);
            var window = Raylib_cs.Raylib.GetWindowPosition();
            // The window position is in screen coordinates, so half the window size is added to
            // put the pointer over its centre, where button events reach this window.
            hands.MovePointerTo((int)window.X + backend.Width / 2, (int)window.Y + backend.Height / 2);
            World.StepFrames(5);
            var camera = level.Camera.Transform;
            // The ray along the view direction finds the surface shown at the centre of the first
            // picture. That world point is projected again after the move.
            Assert.True(PhysicsWorld.Raycast(camera.Position, camera.Forward, out var hit, 50f), "nothing solid ahead of the camera");
            var before = Render(backend, level, "controls-" + control.Replace(' ', '-') + "-before").Pixels;
            var centre = (X: backend.Width / 2, Y: backend.Height / 2);

            if (control.StartsWith("mouse ", StringComparison.Ordinal))
            {
                hands.ButtonDown(MouseButton.Right);
                // Frames pass between pressing and moving, so the button is already seen as held
                // when the pointer starts to travel.
                World.StepFrames(5);
                for (var i = 0; i < 5; i++)
                {
                    // Five steps of 8 pixels, 40 in all, each followed by a frame, so the turn is
                    // spread over several frames.
                    hands.MovePointerBy(control == "mouse right" ? 8 : -8, 0);
                    World.StepFrames(1);
                }
                hands.ButtonUp(MouseButton.Right);
            }
            else
            {
                var key = Enum.Parse<Key>(control);
                hands.KeyDown(key);
                World.StepFrames(15);
                hands.KeyUp(key);
            }
            // Gives the release time to arrive, so the picture and the projection below are taken
            // from a camera at rest.
            World.StepFrames(3);
            var after = Render(backend, level, "controls-" + control.Replace(' ', '-') + "-after").Pixels;

            var projected = ScreenPoint(level.Camera, backend, hit.Point);
            var projectedShift = projected.X - centre.X;
            Assert.True(projectedShift * expectedDirection > 10, $"{control}: the point at the centre went to x {projected.X} through the camera's projection");
            // Searching 200 pixels each way with a patch reaching 20 more needs 220 on both sides
            // of the centre; in an 800 wide picture that covers columns 180 to 620.
            var pictureShift = BestHorizontalShift(before, after, backend.CapturedWidth, centre, 200);
            Assert.True(pictureShift * expectedDirection > 10, $"{control}: the picture shifted {pictureShift} pixels across");
            // About as far: the patch also holds the doorway's edges, nearer than the point the centre ray hits.
            var ratio = pictureShift / (float)projectedShift;
            // Both shifts already have the expected sign, so the ratio is positive. A projected
            // shift of -60 accepts picture shifts from -30 to -120.
            Assert.True(ratio is >= 0.5f and <= 2f, $"{control}: the picture shifted {pictureShift} pixels where the projection says {projectedShift}");
        }
        finally
        {
            World.Reset();
        }
    }

    /// <summary>
    /// How far across the 41 × 41 patch at a point of the first picture has moved in the second: the offset, within
    /// the range, where the second picture matches it best.
    /// </summary>
    private static int BestHorizontalShift(Color32[] first, Color32[] second, int width, (int X, int Y) at, int range)
    {
        // Tries each offset and keeps the one with the smallest sum of absolute channel
        // differences. Only a strictly smaller sum replaces the best, so ties go to the leftmost
        // offset, and a picture of one flat colour would give -range.
        var best = 0;
        var bestDifference = long.MaxValue;
        for (var shift = -range; shift <= range; shift++)
        {
            long difference = 0;
            for (var y = at.Y - 20; y <= at.Y + 20; y++)
            {
                for (var x = at.X - 20; x <= at.X + 20; x++)
                {
                    var a = first[y * width + x];
                    // The patch and its offset must stay within the row, since an index past the
                    // edge would read pixels of a neighbouring row.
                    var b = second[y * width + x + shift];
                    difference += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                }
            }
            if (difference < bestDifference)
            {
                bestDifference = difference;
                best = shift;
            }
        }
        return best;
    }

    /// <summary>The pixel a world point falls on, top row first; fails when the point is off screen.</summary>
    private static (int X, int Y) ScreenPoint(Camera camera, RaylibBackend backend, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), camera.ViewMatrix * camera.ProjectionMatrix(backend.Width / (float)backend.Height));
        var x = (int)((clip.X / clip.W * 0.5f + 0.5f) * backend.Width);
        // Y is flipped because clip space points up while rows count down. The clip centre (0, 0)
        // becomes pixel (400, 225) in an 800 by 450 window.
        var y = (int)((0.5f - clip.Y / clip.W * 0.5f) * backend.Height);
        // The 20 pixel margin leaves room for the patch that Brightness reads, 10 pixels to each
        // side.
        Assert.True(clip.W > 0 && x >= 20 && x < backend.Width - 20 && y >= 20 && y < backend.Height - 20, $"{world} is off screen at ({x}, {y})");
        return (x, y);
    }

    /// <summary>Mean of the channels over a 21 × 21 patch around a pixel.</summary>
    private static double Brightness(Color32[] pixels, int width, (int X, int Y) at)
    {
        double sum = 0;
        for (var y = at.Y - 10; y <= at.Y + 10; y++)
        {
            for (var x = at.X - 10; x <= at.X + 10; x++)
            {
                var p = pixels[y * width + x];
                sum += (p.R + p.G + p.B) / 3.0;
            }
        }
        return sum / (21 * 21);
    }

    private sealed record Frame(Color32[] Pixels, int DrawCalls, int Suppressed);

    /// <summary>
    /// Steps once so that a change just made, such as a display mode or a lamp, is taken up, then
    /// requests the capture and steps again to draw the frame that is kept. The request must
    /// precede that second step.
    /// </summary>
    private static Frame Render(RaylibBackend backend, DungeonLevel level, string shot)
    {
        World.Step();
        backend.CaptureNextFrame();
        // Picture files are written only when the variable names a folder; the pixels are captured
        // either way.
        if (Environment.GetEnvironmentVariable("DELVE_TEST_SHOTS") is { Length: > 0 } dir) backend.SaveScreenshot(Path.Combine(dir, shot + ".png"));
        World.Step();
        // Read right after the captured step, so the statistics belong to the same frame as the
        // pixels.
        return new Frame(backend.CapturedPixels, RenderStatistics.DrawCalls, RenderStatistics.RenderersSuppressed);
    }

    /// <summary>
    /// Counts only hidden meshes whose bounds touch the view. Those outside it would not be drawn
    /// with culling off either, so they explain no difference in draw calls.
    /// </summary>
    private static int SuppressedInView(DungeonLevel level, RaylibBackend backend)
    {
        var planes = new Plane[6];
        var camera = level.Camera;
        Planes.ExtractFrustum(camera.ViewMatrix * camera.ProjectionMatrix(backend.Width / (float)backend.Height), planes);
        var n = 0;
        foreach (var room in level.Rooms)
        {
            foreach (var drawer in room.Owner.GetComponentsInChildren<MeshDrawer>())
            {
                if (drawer.DrawingSuppressed && Planes.BoxTouchesAll(planes, drawer.WorldBounds)) n++;
            }
        }
        return n;
    }

    /// <summary>
    /// A pixel differs when any one channel is off by more than 24: red 100 against 124 still
    /// matches, 125 does not. Both arrays must have the same length, since only the first one's is
    /// used.
    /// </summary>
    private static int CountDiffering(Color32[] a, Color32[] b)
    {
        var n = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (Math.Abs(a[i].R - b[i].R) > 24 || Math.Abs(a[i].G - b[i].G) > 24 || Math.Abs(a[i].B - b[i].B) > 24) n++;
        }
        return n;
    }

    /// <summary>
    /// Counting stops at 1000 colours, far above the limits of 12 and 40 the tests ask for, so a
    /// busy picture need not be read to its end.
    /// </summary>
    private static int CountDistinctColours(Color32[] pixels) => pixels.Distinct().Take(1000).Count();
}
