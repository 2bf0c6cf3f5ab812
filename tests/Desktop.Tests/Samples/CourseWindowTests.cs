using System.Numerics;
using Delve.Desktop.Samples;
using Delve.Engine.Frame;
using Delve.Engine.Gui;
using Delve.Engine.Objects;
using Delve.Engine.Raylib;
using Delve.Engine.Rendering;
using Delve.Engine.Scenes;
using Desktop.Tests.Host;

namespace Desktop.Tests.Samples;

/// <summary>The two courses in a real window: what the player is meant to see is on screen.</summary>
public sealed class CourseWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    private sealed record Shot(Color32[] Pixels, int DrawCalls);

    private static void InCourse(string scene, Action<RaylibBackend> body)
    {
        HostProcess.RequireDisplay();
        using var backend = new RaylibBackend(Width, Height, "course test");
        try
        {
            World.Reset(backend: backend);
            SceneManager.Register(CharacterCourseScene.Name, CharacterCourseScene.Build);
            SceneManager.Register(OrbitCourseScene.Name, OrbitCourseScene.Build);
            SceneManager.LoadScene(scene);
            World.StepFrames(60);
            body(backend);
        }
        finally
        {
            World.Reset();
        }
    }

    private static Shot Capture(RaylibBackend backend, string name)
    {
        backend.CaptureNextFrame();
        if (Environment.GetEnvironmentVariable("DELVE_TEST_SHOTS") is { Length: > 0 } dir) backend.SaveScreenshot(Path.Combine(dir, name + ".png"));
        World.Step();
        Assert.Equal(Width * Height, backend.CapturedPixels.Length);
        return new Shot(backend.CapturedPixels, RenderStatistics.DrawCalls);
    }

    /// <summary>The pixel (top row first) where a world point appears through the main camera.</summary>
    private static (int X, int Y) OnScreen(Vector3 world)
    {
        var camera = Camera.Main!;
        var clip = Vector4.Transform(new Vector4(world, 1), camera.ViewMatrix * camera.ProjectionMatrix(Width / (float)Height));
        Assert.True(clip.W > 0, $"{world} is behind the camera");
        var x = (int)((clip.X / clip.W * 0.5f + 0.5f) * Width);
        var y = (int)((0.5f - clip.Y / clip.W * 0.5f) * Height);
        Assert.InRange(x, 0, Width - 1);
        Assert.InRange(y, 0, Height - 1);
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

    [Fact]
    public void CharacterCourseShowsTheWaterSlabTheTintedBodyAndTheHud()
    {
        InCourse(CharacterCourseScene.Name, backend =>
        {
            var pool = CharacterCourseScene.PoolCentre + new Vector3(0, 1f, 0);
            var withWater = Capture(backend, "course-a");
            var water = SceneObject.Find("Water")!;
            water.SetActive(false);
            var withoutWater = Capture(backend, "course-a-dry");
            water.SetActive(true);

            var at = OnScreen(pool);
            var wet = Around(withWater.Pixels, at);
            var dry = Around(withoutWater.Pixels, at);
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
        InCourse(OrbitCourseScene.Name, backend =>
        {
            var shot = Capture(backend, "course-b");
            var hero = SceneObject.Find("Hero")!.Transform.Position;

            var chest = Around(shot.Pixels, OnScreen(hero + new Vector3(0, 1.15f, 0)));
            Assert.True(chest.X > chest.Y + 50, $"the character's cloth is not on screen: {chest}");
            var pillar = Around(shot.Pixels, OnScreen(new Vector3(1.8f, 1.5f, 12.6f)));
            Assert.True(Math.Abs(pillar.X - pillar.Z) < 60 && pillar.X > 60, $"no pillar ahead: {pillar}");
            Assert.True(Camera.Main!.Transform.Position.Y > 0.1f);
            Assert.True(shot.DrawCalls > 20, $"{shot.DrawCalls} draws");
            Assert.True(CountNear(shot.Pixels, 20, 18, 220, 48, new Color32(255, 214, 120), 40) > 150, "no title on screen");
        });
    }
}
