using Delve.Desktop.Samples;
using Delve.Engine.Frame;
using Delve.Engine.Objects;
using Delve.Engine.Raylib;
using Delve.Engine.Rendering;
using Delve.Instancing.Renderer;
using Desktop.Tests.Host;
using Orrikan.Rendering;

namespace Desktop.Tests.Samples;

/// <summary>
/// The instancing sample in a real window: the grid's instances, their lightmap array, the fur shells and the stones
/// drawn after the culling jobs each change what the picture shows.
/// </summary>
public sealed class InstancingWindowTests
{
    [Fact]
    public void GridLightmapsFurShellsAndJobCulledStonesReachThePicture()
    {
        HostProcess.RequireDisplay();
        using var backend = new RaylibBackend(800, 450, "instancing test");
        try
        {
            World.Reset(backend: backend);
            InstancingScene.Build(null!);
            SceneObject.Find("Overlay")!.SetActive(false);
            var renderer = SceneObject.Find("Instanced Grid")!.GetComponent<SimpleBrgRenderer>()!;
            World.StepFrames(2);

            var lit = Render(backend, "lit");
            Assert.Equal(48, InstancedDrawStatistics.InstancesDrawn);
            renderer.useLightmap = false;
            renderer.NotifySettingsChanged();
            var unlit = Render(backend, "unlit");
            renderer.Enabled = false;
            var withoutGrid = Render(backend, "no-grid");
            RenderPipeline.RemoveFeature(RenderPipeline.Features.OfType<FurShellRendererFeature>().Single());
            var withoutFur = Render(backend, "no-fur");
            var stones = SceneObject.Find("Job-Culled Stones")!;
            Assert.True(InstancedDrawStatistics.MeshInstancesDrawn > 0, "no stone passed the culling jobs");
            stones.SetActive(false);
            var withoutStones = Render(backend, "no-stones");
            Assert.Equal(0, InstancedDrawStatistics.MeshInstancesDrawn);

            Assert.True(Differing(lit, withoutGrid) > 4000, "the grid's instances are not in the picture");
            // The procedural lightmap tints every instance; a lightmap array that failed to bind would sample black.
            Assert.True(Differing(lit, unlit) > 1000, "lightmapped instances look the same as unlit ones");
            Assert.True(Brightness(lit, withoutGrid) > 0.6 * Brightness(unlit, withoutGrid), "lightmapped instances are dark");
            Assert.True(Differing(withoutGrid, withoutFur) > 150, "the fur shells are not in the picture");
            Assert.True(Differing(withoutFur, withoutStones) > 4000, "the stones drawn after the culling jobs are not in the picture");
        }
        finally
        {
            World.Reset();
        }
    }

    private static Color32[] Render(RaylibBackend backend, string shot)
    {
        World.Step();
        backend.CaptureNextFrame();
        // The window saves a screenshot at the end of the next frame: the captured one.
        if (Environment.GetEnvironmentVariable("DELVE_TEST_SHOTS") is { Length: > 0 } dir) backend.SaveScreenshot(Path.Combine(dir, "instancing-" + shot + ".png"));
        World.Step();
        return backend.CapturedPixels;
    }

    private static int Differing(Color32[] a, Color32[] b)
    {
        var n = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (Math.Abs(a[i].R - b[i].R) + Math.Abs(a[i].G - b[i].G) + Math.Abs(a[i].B - b[i].B) > 30) n++;
        }
        return n;
    }

    /// <summary>Mean brightness of the pixels where <paramref name="picture"/> differs from the background picture.</summary>
    private static double Brightness(Color32[] picture, Color32[] background)
    {
        double sum = 0;
        var n = 0;
        for (var i = 0; i < picture.Length; i++)
        {
            var p = picture[i];
            var b = background[i];
            if (Math.Abs(p.R - b.R) + Math.Abs(p.G - b.G) + Math.Abs(p.B - b.B) <= 30) continue;
            sum += p.R + p.G + p.B;
            n++;
        }
        return n == 0 ? 0 : sum / n;
    }
}
