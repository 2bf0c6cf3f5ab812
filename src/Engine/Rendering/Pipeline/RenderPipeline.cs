using Delve.Engine.Backend;
using Delve.Engine.Diagnostics;

namespace Delve.Engine.Rendering;

/// <summary>
/// The render pipeline's extension point: features added here queue extra passes into every camera's frame, run at
/// their injection points inside the scene drawing.
/// </summary>
public static class RenderPipeline
{
    private static readonly List<RendererFeature> s_features = [];
    private static readonly RenderPassQueue s_queue = new();
    private static readonly CulledRenderers s_culled = new();
    private static RenderContext? s_context;
    private static FrameRenderData? s_data;
    private static int s_next;
    private static bool s_active;

    /// <summary>The features in the order they were added.</summary>
    public static IReadOnlyList<RendererFeature> Features => s_features;

    /// <summary>Creates the feature (<see cref="RendererFeature.Create"/>) and adds it.</summary>
    /// <exception cref="ArgumentNullException">No feature.</exception>
    public static void AddFeature(RendererFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        feature.Create();
        s_features.Add(feature);
    }

    public static bool RemoveFeature(RendererFeature feature) => s_features.Remove(feature);

    /// <summary>Creates every feature again, so changed settings take effect.</summary>
    public static void RecreateFeatures()
    {
        foreach (var f in s_features) f.Create();
    }

    internal static void Reset()
    {
        s_features.Clear();
        EndCamera();
        s_context = null;
        s_data = null;
    }

    /// <summary>Asks every active feature for this camera's passes.</summary>
    internal static CulledRenderers BeginCamera(Camera camera, IRenderDevice? device)
    {
        RenderProfiler.BeginFrame();
        RenderPipelineStatistics.BeginFrame();
        s_queue.Passes.Clear();
        s_culled.Renderers.Clear();
        s_culled.ViewPosition = camera.Transform.Position;
        s_next = 0;
        var info = new CameraRenderInfo(camera.Kind, camera.Owner.Name);
        foreach (var f in s_features)
        {
            if (!f.IsActive) continue;
            try
            {
                f.AddRenderPasses(s_queue, info);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        // Insertion sort is stable: passes of one injection point run in the order they were queued.
        var passes = s_queue.Passes;
        for (var i = 1; i < passes.Count; i++)
        {
            var p = passes[i];
            var j = i - 1;
            for (; j >= 0 && passes[j].InjectionPoint > p.InjectionPoint; j--) passes[j + 1] = passes[j];
            passes[j + 1] = p;
        }
        if (s_context is null || !ReferenceEquals(s_context.Device, device)) s_context = new RenderContext(device);
        if (s_data is null || !ReferenceEquals(s_data.Camera, camera)) s_data = new FrameRenderData(camera, s_culled);
        s_active = true;
        return s_culled;
    }

    /// <summary>Runs the queued passes whose injection point is at most <paramref name="point"/> and that have not run.</summary>
    internal static void RunPassesUpTo(RenderPassInjectionPoint point)
    {
        if (!s_active || s_context is null || s_data is null) return;
        while (s_next < s_queue.Passes.Count && s_queue.Passes[s_next].InjectionPoint <= point)
        {
            var pass = s_queue.Passes[s_next++];
            try
            {
                pass.Execute(s_context, s_data);
            }
            catch (Exception e)
            {
                // One failing pass must not stop the frame.
                Log.Exception(e);
            }
        }
    }

    internal static void EndCamera()
    {
        RunPassesUpTo((RenderPassInjectionPoint)int.MaxValue);
        s_active = false;
        s_queue.Passes.Clear();
    }
}
