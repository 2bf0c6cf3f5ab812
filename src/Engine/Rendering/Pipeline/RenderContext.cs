using System.Numerics;
using Delve.Engine.Diagnostics;

namespace Delve.Engine.Rendering;

/// <summary>The renderers a camera's culling kept, nearest first is not implied.</summary>
public sealed class CulledRenderers
{
    internal readonly List<MeshDrawer> Renderers = [];

    /// <summary>The renderers visible to the camera.</summary>
    public IReadOnlyList<MeshDrawer> Visible => Renderers;

    /// <summary>The eye the renderers were culled for.</summary>
    public Vector3 ViewPosition { get; internal set; }
}

/// <summary>What a pipeline pass gets for the camera being drawn.</summary>
public sealed class FrameRenderData
{
    internal FrameRenderData(Camera camera, CulledRenderers cullResults)
    {
        Camera = camera;
        CullResults = cullResults;
    }

    public Camera Camera { get; }

    public CameraKind CameraKind => Camera.Kind;

    /// <summary>The renderers the camera's culling kept.</summary>
    public CulledRenderers CullResults { get; }
}

/// <summary>Runs command buffers and draws renderers for pipeline passes.</summary>
public sealed class RenderContext
{
    private readonly IRenderDevice? _device;
    private readonly List<(MeshDrawer Drawer, float Distance)> _sorted = [];

    internal RenderContext(IRenderDevice? device) => _device = device;

    internal IRenderDevice? Device => _device;

    /// <summary>Executes the buffer's commands in order; the buffer keeps them until cleared.</summary>
    public void ExecuteCommandBuffer(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        foreach (var (begin, marker) in cmd.Commands)
        {
            if (begin) RenderProfiler.Begin(marker);
            else RenderProfiler.End(marker);
        }
    }

    /// <summary>
    /// Draws, for every renderer of <paramref name="cullResults"/> that passes <paramref name="filter"/>, each material
    /// whose shader has a pass for a tag of <paramref name="settings"/>, tags in their order, renderers sorted as the
    /// settings say.
    /// </summary>
    public void DrawRenderers(CulledRenderers cullResults, DrawSettings settings, in RendererFilter filter)
    {
        ArgumentNullException.ThrowIfNull(cullResults);
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Tags.Count == 0) return;
        _sorted.Clear();
        var eye = cullResults.ViewPosition;
        foreach (var d in cullResults.Renderers)
        {
            if (d.IsDestroyed || d.Mesh is null) continue;
            if ((filter.LayerMask & (1 << d.Owner.Layer)) == 0) continue;
            // Renderers sit on rendering layer 0 and draw no motion vectors of their own.
            if ((filter.RenderingLayerMask & 1u) == 0) continue;
            _sorted.Add((d, Vector3.DistanceSquared(d.WorldBounds.Center, eye)));
        }
        if (settings.Sorting == RendererSortOrder.CommonOpaque) _sorted.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        else _sorted.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));

        var passDevice = _device as IShaderPassRenderDevice;
        foreach (var (d, _) in _sorted)
        {
            var localToWorld = d.Transform.LocalToWorld;
            // Indexed: a foreach over the read-only list would allocate an enumerator per renderer and frame.
            for (var t = 0; t < settings.Tags.Count; t++)
            {
                var tag = settings.Tags[t];
                foreach (var material in d.Materials)
                {
                    if (material is null || !filter.RenderQueueRange.Contains(material.RenderQueue)) continue;
                    var pass = material.Shader.FindPass(tag);
                    if (pass is null) continue;
                    RenderPipelineStatistics.RecordTaggedDraw(tag, d, material);
                    passDevice?.DrawMeshPass(d.Mesh!, material, pass, localToWorld, d.PropertyOverrides);
                }
            }
        }
    }
}

/// <summary>A display that can draw a material with one of its shader's tagged passes.</summary>
public interface IShaderPassRenderDevice
{
    /// <summary>Draws a mesh with the given pass of the material's shader, between the scene's begin and end.</summary>
    void DrawMeshPass(Mesh mesh, Material material, ShaderPass pass, in Matrix4x4 localToWorld, MaterialPropertyOverrides? overrides);
}

/// <summary>Profiling regions opened and closed by executed command buffers.</summary>
public static class RenderProfiler
{
    private static readonly Stack<ProfilingMarker> s_open = new();
    private static readonly List<string> s_completed = [];

    /// <summary>Regions opened and not yet closed.</summary>
    public static int OpenSampleCount => s_open.Count;

    /// <summary>Names of the regions closed since the frame's scene drawing began.</summary>
    public static IReadOnlyList<string> CompletedSamples => s_completed;

    internal static void Begin(ProfilingMarker marker) => s_open.Push(marker);

    internal static void End(ProfilingMarker marker)
    {
        if (s_open.Count == 0 || !ReferenceEquals(s_open.Peek(), marker))
        {
            Log.Error($"Profiling region '{marker.Name}' closed without being the innermost open region.");
            return;
        }
        s_open.Pop();
        s_completed.Add(marker.Name);
    }

    internal static void BeginFrame()
    {
        s_completed.Clear();
        if (s_open.Count == 0) return;
        Log.Error($"{s_open.Count} profiling region(s) were left open by the last frame.");
        s_open.Clear();
    }
}

/// <summary>What extra pipeline passes drew in the last frame.</summary>
public static class RenderPipelineStatistics
{
    private static readonly List<(ShaderPassTag Tag, MeshDrawer Renderer, Material Material)> s_draws = [];

    /// <summary>Every draw of a tagged shader pass, in order.</summary>
    public static IReadOnlyList<(ShaderPassTag Tag, MeshDrawer Renderer, Material Material)> TaggedDraws => s_draws;

    internal static void RecordTaggedDraw(ShaderPassTag tag, MeshDrawer renderer, Material material) => s_draws.Add((tag, renderer, material));

    internal static void BeginFrame() => s_draws.Clear();
}
