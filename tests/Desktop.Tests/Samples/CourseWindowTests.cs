/*
 * Plays the character course and the orbit course in a real window with scripted input and judges
 * them by the pixels that come out. InCourse sets up the window, the world and a loaded scene,
 * then hands them to the test's body with a driver for keys and mouse. Several bodies capture the
 * same view twice, once with one object hidden, so that the difference shows what that object adds
 * to the picture. OnScreen finds the pixel for a world point through the current main camera, so
 * nothing may move the camera between the capture and that call.
 */
using System.Numerics;
using Delve.Desktop.Samples;
using Delve.Engine.Diagnostics;
using Delve.Engine.Frame;
using Delve.Engine.Gui;
using Delve.Engine.Input;
using Delve.Engine.Objects;
using Delve.Engine.Raylib;
using Delve.Engine.Rendering;
using Delve.Engine.Scenes;
using Delve.Gameplay.Characters;
using Delve.Testing;
using Desktop.Tests.Host;
using Desktop.Tests.Window;

namespace Desktop.Tests.Samples;

/// <summary>The two courses in a real window, played with scripted keys and mouse: what the player is meant to see is on screen.</summary>
public sealed class CourseWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>
    /// Pixels run row by row from the top, so (x, y) is at y * Width + x; DrawCalls is read right
    /// after the same step.
    /// </summary>
    private sealed record Shot(Color32[] Pixels, int DrawCalls);

    /// <summary>
    /// The world is disposed before the window it draws through, because using declarations end in
    /// reverse order. Both end even when the body's assertions throw.
    /// </summary>
    private static void InCourse(string scene, Action<PlayedWindow, TestWorld, CourseDriver> body)
    {
        HostProcess.RequireDisplay();
        using var window = new PlayedWindow(new RaylibBackend(Width, Height, "course test", targetFps: 0));
        using var world = new TestWorld(backend: window);
        SceneManager.Register(CharacterCourseScene.Name, CharacterCourseScene.Build);
        SceneManager.Register(OrbitCourseScene.Name, OrbitCourseScene.Build);
        SceneManager.LoadScene(scene);
        world.Step(60);
        body(window, world, new CourseDriver(world, scene == OrbitCourseScene.Name ? "Hero" : "Character"));
    }

    private static Shot Capture(PlayedWindow window, TestWorld world, string name)
    {
        // Asked for before the step, since the step draws the frame that gets captured.
        window.Window.CaptureNextFrame();
        if (Environment.GetEnvironmentVariable("DELVE_TEST_SHOTS") is { Length: > 0 } dir) window.SaveScreenshot(Path.Combine(dir, name + ".png"));
        world.Step();
        // A picture of another size would break the index arithmetic with Width in the helpers
        // below.
        Assert.Equal(Width * Height, window.Window.CapturedPixels.Length);
        return new Shot(window.Window.CapturedPixels, RenderStatistics.DrawCalls);
    }

    /// <summary>The pixel (top row first) where a world point appears through the main camera.</summary>
    private static (int X, int Y) OnScreen(Vector3 world)
    {
        var camera = Camera.Main!;
        // Vectors are rows here, so the view matrix comes first and the projection second.
        var clip = Vector4.Transform(new Vector4(world, 1), camera.ViewMatrix * camera.ProjectionMatrix(Width / (float)Height));
        // With W at zero or below, the division would fail or mirror the point into the picture.
        Assert.True(clip.W > 0, $"{world} is behind the camera");
        // From -1..1 to pixels: 0 lands on column 640 and 0.5 on column 960.
        var x = (int)((clip.X / clip.W * 0.5f + 0.5f) * Width);
        // Clip space points up and rows count down, hence the minus: 0.5 lands on row 180.
        var y = (int)((0.5f - clip.Y / clip.W * 0.5f) * Height);
        // The margin of 2 keeps the 5 x 5 square of Around inside the picture: at x = 1277 it ends
        // at column 1279.
        Assert.InRange(x, 2, Width - 3);
        Assert.InRange(y, 2, Height - 3);
        return (x, y);
    }

    /// <summary>Mean colour of the 5 x 5 pixels round a point.</summary>
    private static Vector3 Around(Color32[] pixels, (int X, int Y) at)
    {
        var sum = Vector3.Zero;
        for (var dy = -2; dy <= 2; dy++)
        {
            for (var dx = -2; dx <= 2; dx++)
            {
                var p = pixels[(at.Y + dy) * Width + at.X + dx];
                sum += new Vector3(p.R, p.G, p.B);
            }
        }
        return sum / 25f;
    }

    /// <summary>
    /// Counts pixels in a rectangle whose right and bottom edges are excluded. Red, green and blue
    /// may each be off by the tolerance on their own; alpha is ignored.
    /// </summary>
    private static int CountNear(Color32[] pixels, int left, int top, int right, int bottom, Color32 colour, int tolerance)
    {
        var n = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var p = pixels[y * Width + x];
                if (Math.Abs(p.R - colour.R) <= tolerance && Math.Abs(p.G - colour.G) <= tolerance && Math.Abs(p.B - colour.B) <= tolerance) n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Keeps the overlay from covering sampled points or changing between two captures that are
    /// compared.
    /// </summary>
    private static void HideHud() => SceneObject.Find("Hud")!.SetActive(false);

    [Fact]
    public void CharacterCourseShowsTheWaterSlabTheTintedBodyAndTheHud()
    {
        InCourse(CharacterCourseScene.Name, (window, world, _) =>
        {
            var pool = CharacterCourseScene.PoolCentre + new Vector3(0, 1f, 0);
            var withWater = Capture(window, world, "course-a");
            var water = SceneObject.Find("Water")!;
            water.SetActive(false);
            var withoutWater = Capture(window, world, "course-a-dry");
            water.SetActive(true);

            var at = OnScreen(pool);
            var wet = Around(withWater.Pixels, at);
            var dry = Around(withoutWater.Pixels, at);
            // Blue minus red is compared with the dry picture, so a bluish pool floor alone cannot
            // pass: a dry excess of 10 asks for more than 35 when wet.
            Assert.True(wet.Z - wet.X > dry.Z - dry.X + 25, $"the pool shows no water: {wet} against {dry}");
            Assert.Equal(withoutWater.DrawCalls + 1, withWater.DrawCalls);

            var torso = Around(withWater.Pixels, OnScreen(CharacterCourseScene.StartPosition + new Vector3(0, 0.8f, 0)));
            Assert.True(torso.Z > torso.X + 60, $"the body is not its plain blue: {torso}");

            // The title in its accent colour, and the log's Chinese line drawn in glyphs, not left out.
            Assert.True(CountNear(withWater.Pixels, 20, 18, 260, 48, new Color32(255, 214, 120), 40) > 150, "no title on screen");
            Assert.Contains(DebugGui.LastFrameLabels, l => l.Contains("初始化完成", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void OrbitCourseShowsTheCharacterFromBehindWithThePillarsAhead()
    {
        InCourse(OrbitCourseScene.Name, (window, world, _) =>
        {
            var shot = Capture(window, world, "course-b");
            var hero = SceneObject.Find("Hero")!.Transform.Position;

            var chest = Around(shot.Pixels, OnScreen(hero + new Vector3(0, 1.15f, 0)));
            Assert.True(chest.X > chest.Y + 50, $"the character's cloth is not on screen: {chest}");
            var pillar = Around(shot.Pixels, OnScreen(new Vector3(1.8f, 1.5f, 12.6f)));
            // Red and blue close together mean a nearly neutral colour, and red above 60 rules out
            // a dark one.
            Assert.True(Math.Abs(pillar.X - pillar.Z) < 60 && pillar.X > 60, $"no pillar ahead: {pillar}");
            Assert.True(Camera.Main!.Transform.Position.Y > 0.1f);
            Assert.True(shot.DrawCalls > 20, $"{shot.DrawCalls} draws");
            Assert.True(CountNear(shot.Pixels, 20, 18, 220, 48, new Color32(255, 214, 120), 40) > 150, "no title on screen");
        });
    }

    /// <summary>Brings the character of the character course into one of the places where its camera used to lose it.</summary>
    private static void Reach(string situation, TestWorld world, CourseDriver drive)
    {
        var controller = drive.Character.GetComponent<AdvancedCharacterController>()!;
        bool Climbing() => controller.GetActiveAnimator().GetBool("IsClimbing");
        switch (situation)
        {
            case "look up 200 px":
                // Mouse movement is given per frame: 10 frames of 20 pixels make 200, and negative
                // y looks up.
                drive.MoveMouse(new Vector2(0, -20), 10);
                break;
            case "full look-up":
                drive.MoveMouse(new Vector2(0, -20), 40);
                break;
            case "climbing, feet at 0.9":
            case "climbing, feet at 2.2":
                // Both labels share this block; the ending picks the target height.
                var feet = situation.EndsWith("0.9", StringComparison.Ordinal) ? 0.9f : 2.2f;
                // HoldUntil reports whether the condition came true within its limit, so a
                // character that misses the ladder fails here. F has to wait until the ladder is
                // near.
                Assert.True(drive.HoldUntil(Key.W, controller.IsNearLadder, 600));
                drive.Press(Key.F);
                Assert.True(Climbing());
                // The climb follows the smoothed axis, which runs on for about half a metre after W is let go.
                Assert.True(drive.HoldUntil(Key.W, () => drive.Position.Y >= feet - 0.5f, 300), $"climbed no higher than {drive.Position}");
                world.Step(40);
                // The run-on must have ended within 0.2 of the target: 0.7 to 1.1 for feet at 0.9.
                Assert.InRange(drive.Position.Y, feet - 0.2f, feet + 0.2f);
                break;
            case "on the balcony, back to the wall, looking up a little":
                Assert.True(drive.HoldUntil(Key.W, controller.IsNearLadder, 600));
                drive.Press(Key.F);
                // Climbing ends at the top, which leaves the character on the balcony.
                Assert.True(drive.HoldUntil(Key.W, () => !Climbing(), 600), $"still climbing at {drive.Position}");
                drive.MoveMouse(new Vector2(30, 0), 30); // half a turn: 30 frames of 6 degrees
                drive.MoveMouse(new Vector2(0, -10), 10); // 15 degrees up
                break;
            default:
                // A mistyped label fails here instead of testing the starting pose.
                throw new ArgumentOutOfRangeException(nameof(situation), situation, null);
        }
        world.Step(40);
    }

    // Looking up from the ground, the upper body lies below the view.
    [Theory]
    [InlineData("look up 200 px", false)]
    [InlineData("full look-up", false)]
    [InlineData("climbing, feet at 0.9", true)]
    [InlineData("climbing, feet at 2.2", true)]
    [InlineData("on the balcony, back to the wall, looking up a little", true)]
    public void ThirdPersonCameraStaysAboveTheFloorAndKeepsTheBodyInSight(string situation, bool upperBodyInSight)
    {
        InCourse(CharacterCourseScene.Name, (window, world, drive) =>
        {
            HideHud();
            Reach(situation, world, drive);
            var camera = Camera.Main!;
            Assert.Equal("TpCamera", camera.Owner.Name);
            Assert.True(camera.Transform.Position.Y >= 0.15f, $"{situation}: camera at {camera.Transform.Position}");

            var name = "course-camera-" + situation.Replace(' ', '-').Replace(",", "");
            var seen = Capture(window, world, name);
            var body = drive.Character.FindChild("Tps/Tp_Body")!;
            body.SetActive(false);
            var without = Capture(window, world, name + "-no-body");
            body.SetActive(true);

            foreach (var (part, height) in upperBodyInSight ? new[] { ("head", 1.7f), ("upper body", 1.35f) } : [("head", 1.7f)])
            {
                // Heights are in the body's own space, so the points follow where it stands and
                // how it is turned.
                var at = OnScreen(body.Transform.TransformPoint(new Vector3(0, height, 0)));
                var shown = Around(seen.Pixels, at);
                var behind = Around(without.Pixels, at);
                // If a wall or ladder covered the point, both captures would show the same colour
                // and the distance would be near 0.
                Assert.True(Vector3.Distance(shown, behind) > 40, $"{situation}: the {part} is hidden, {shown} against {behind} at {at}, camera at {camera.Transform.Position}");
            }
        });
    }

    [Theory]
    [InlineData("first person, walking in the pool", true, false)]
    [InlineData("third person, swimming, looking up", false, true)]
    public void PoolWaterShowsFromInside(string situation, bool firstPerson, bool swim)
    {
        InCourse(CharacterCourseScene.Name, (window, world, drive) =>
        {
            HideHud();
            var pool = CharacterCourseScene.PoolCentre;
            drive.PlaceAt(pool.X, pool.Z + 1.5f);
            if (swim) drive.Press(Key.P);
            if (firstPerson) drive.Press(Key.V);
            else drive.MoveMouse(new Vector2(0, -20), 40);
            world.Step(40);
            var eye = Camera.Main!.Transform.Position;
            var water = SceneObject.Find("Water")!;
            // Without this check the test could pass with the camera outside, looking at the
            // water's surface.
            Assert.True(water.GetComponent<MeshDrawer>()!.WorldBounds.Contains(eye), $"{situation}: the camera at {eye} is not in the water");

            var name = "course-water-" + (firstPerson ? "first" : "third");
            var wet = Capture(window, world, name);
            water.SetActive(false);
            var dry = Capture(window, world, name + "-dry");
            water.SetActive(true);

            // The far side of the water lies across the middle of the view.
            var differing = Pictures.CountDiffering(wet.Pixels, dry.Pixels);
            Assert.True(differing > Width * Height / 4, $"{situation}: only {differing} pixels show the water");
        });
    }

    [Fact]
    public void FirstPersonFanIsASmallPropInTheLowerRight()
    {
        InCourse(CharacterCourseScene.Name, (window, world, drive) =>
        {
            HideHud();
            drive.Press(Key.Alpha2);
            drive.Press(Key.V);
            world.Step(40);
            var fan = drive.Character.FindChild("Fps/Fp_Body/RightHand/Fan")!;
            // Makes sure key 2 put the fan in the hand; a hidden fan would make both captures
            // alike.
            Assert.True(fan.ActiveSelf);

            var held = Capture(window, world, "course-fan");
            var drawers = fan.GetComponentsInChildren<MeshDrawer>();
            // Switching off the drawers and not the object leaves the fan active, so only its
            // drawing changes.
            foreach (var d in drawers) d.Enabled = false;
            var empty = Capture(window, world, "course-fan-none");
            foreach (var d in drawers) d.Enabled = true;

            var share = Pictures.CountDiffering(held.Pixels, empty.Pixels) / (float)(Width * Height);
            // Of 921,600 pixels, about 1,843 to 46,080 may change: visible, but small.
            Assert.InRange(share, 0.002f, 0.05f);
            var blade = OnScreen(fan.Transform.TransformPoint(new Vector3(0, 0.27f, 0)));
            Assert.True(blade.X > Width / 2 && blade.Y > Height / 2, $"the fan is not held low on the right: {blade}");
        });
    }

    [Fact]
    public void LogPanelWrapsLongLinesInsideThePanel()
    {
        InCourse(CharacterCourseScene.Name, (window, world, _) =>
        {
            var words = string.Join(' ', Enumerable.Range(1, 30).Select(i => "word" + i));
            // One hundred characters without a space, so this line can only wrap between
            // characters.
            var chinese = string.Concat(Enumerable.Repeat("初始化完成", 20));
            Log.Info("long: " + words);
            Log.Info(chinese);
            world.Step(2);

            // The panel's rows come as one label with line breaks, so Single also demands that the
            // text was not spread over several.
            var panel = DebugGui.LastFrameLabels.Single(l => l.Contains("word1 ", StringComparison.Ordinal));
            var rows = panel.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The panel is 600 wide with a 12 margin each side; its text is 15 high and it has room for 8 rows.
            Assert.All(rows, r => Assert.True(window.MeasureText(r, 15) <= 576, $"row too wide: {r}"));
            // Older log lines may stand above; both messages are taken from the first row of the
            // long one.
            var ours = rows.SkipWhile(r => !r.StartsWith("long:", StringComparison.Ordinal)).ToArray();
            // Joining with a space restores the message only if rows break at spaces and no word
            // is lost.
            Assert.Equal("long: " + words, string.Join(' ', ours.TakeWhile(r => !r.StartsWith('初'))));
            // Joined without a separator, as the breaks fall inside unspaced text.
            Assert.Equal(chinese, string.Concat(ours.SkipWhile(r => !r.StartsWith('初'))));
            Assert.True(rows.Length <= 8);
        });
    }
}
