using System.Numerics;
using Delve.Engine.Backend;

namespace Delve.Engine.Rendering;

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
