using Delve.Desktop.Samples;
using Delve.Engine.Frame;
using Delve.Engine.Objects;
using Delve.Engine.Raylib;
using Delve.Engine.Rendering;
using Delve.Instancing.Renderer;
using Desktop.Tests.Host;
using Desktop.Tests.Window;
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

            Assert.True(Pictures.CountDiffering(lit, withoutGrid) > 4000, "the grid's instances are not in the picture");
            // The procedural lightmap tints every instance; a lightmap array that failed to bind would sample black.
            Assert.True(Pictures.CountDiffering(lit, unlit) > 1000, "lightmapped instances look the same as unlit ones");
            Assert.True(Brightness(lit, withoutGrid) > 0.6 * Brightness(unlit, withoutGrid), "lightmapped instances are dark");
            Assert.True(Pictures.CountDiffering(withoutGrid, withoutFur) > 150, "the fur shells are not in the picture");
            Assert.True(Pictures.CountDiffering(withoutFur, withoutStones) > 4000, "the stones drawn after the culling jobs are not in the picture");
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

    /// <summary>Mean brightness of the pixels where <paramref name="picture"/> differs from the background picture.</summary>
    private static double Brightness(Color32[] picture, Color32[] background)
    {
        double sum = 0;
        var n = 0;
        for (var i = 0; i < picture.Length; i++)
        {
            var p = picture[i];
            if (!Pictures.Differ(p, background[i])) continue;
            sum += p.R + p.G + p.B;
            n++;
        }
        return n == 0 ? 0 : sum / n;
    }
}
