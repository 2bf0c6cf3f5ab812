using Delve.Engine.Rendering;

namespace Orrikan.Rendering;

/// <summary>Draws the opaque renderers whose shaders have fur-shell passes, one tagged pass after another.</summary>
public sealed class FurShellPass : PipelinePass
{
    private static readonly ProfilingMarker s_Sampler = new("FurShells");

    private readonly List<ShaderPassTag> m_ShaderTagIds = [];
    private readonly RendererFilter m_FilteringSettings;
    // The tags never change after construction, so neither do the drawing settings made from them.
    private readonly DrawSettings _drawSettings;

    /// <exception cref="ArgumentNullException">No settings.</exception>
    public FurShellPass(FurShellSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        InjectionPoint = settings.renderPassEvent;
        foreach (var tag in settings.shaderTags ?? [])
        {
            if (!string.IsNullOrEmpty(tag)) m_ShaderTagIds.Add(ShaderPassTag.Get(tag));
        }
        m_FilteringSettings = new RendererFilter(RenderQueueRange.Opaque, settings.layerMask)
        {
            RenderingLayerMask = 0xFFFFFFFF,
            ExcludeMotionVectorObjects = false,
        };
        _drawSettings = new DrawSettings(m_ShaderTagIds, RendererSortOrder.CommonOpaque);
    }

    internal IReadOnlyList<ShaderPassTag> ShaderTagIds => m_ShaderTagIds;

    internal RendererFilter FilteringSettings => m_FilteringSettings;

    public override void Execute(RenderContext context, FrameRenderData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(renderingData);
        if (m_ShaderTagIds.Count == 0) return;
        var cmd = CommandBufferPool.Get();
        var scope = new ProfilingScope(cmd, s_Sampler);
        try
        {
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            context.DrawRenderers(renderingData.CullResults, _drawSettings, m_FilteringSettings);
        }
        finally
        {
            // Closed and executed on every path, so a failing draw never leaves the profiling region open.
            scope.Dispose();
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }
    }
}
