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
        // Stable by injection point: passes of one point run in the order they were queued.
        var ordered = s_queue.Passes.Select((p, i) => (p, i)).OrderBy(t => (int)t.p.InjectionPoint).ThenBy(t => t.i).Select(t => t.p).ToList();
        s_queue.Passes.Clear();
        s_queue.Passes.AddRange(ordered);
        s_context = new RenderContext(device);
        s_data = new FrameRenderData(camera, s_culled);
        return s_culled;
    }

    /// <summary>Runs the queued passes whose injection point is at most <paramref name="point"/> and that have not run.</summary>
    internal static void RunPassesUpTo(RenderPassInjectionPoint point)
    {
        if (s_context is null || s_data is null) return;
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
        s_context = null;
        s_data = null;
        s_queue.Passes.Clear();
    }
}
