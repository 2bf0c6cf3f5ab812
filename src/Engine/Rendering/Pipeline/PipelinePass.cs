namespace Delve.Engine.Rendering;

/// <summary>An extra pass of the render pipeline.</summary>
public abstract class PipelinePass
{
    /// <summary>When in the camera's frame the pass runs.</summary>
    public RenderPassInjectionPoint InjectionPoint { get; set; } = RenderPassInjectionPoint.AfterOpaques;

    /// <summary>Draws the pass for one camera.</summary>
    public abstract void Execute(RenderContext context, FrameRenderData renderingData);
}
