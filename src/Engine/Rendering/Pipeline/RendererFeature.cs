namespace Delve.Engine.Rendering;

/// <summary>
/// A plug-in of the render pipeline that adds passes to cameras' frames. The pipeline calls <see cref="Create"/>
/// when the feature is added (and again on <see cref="RenderPipeline.RecreateFeatures"/>), then
/// <see cref="AddRenderPasses"/> for every camera it draws.
/// </summary>
public abstract class RendererFeature
{
    /// <summary>Name shown in diagnostics.</summary>
    public string Name { get; set; } = "";

    /// <summary>An inactive feature adds no passes.</summary>
    public bool IsActive { get; set; } = true;

    /// <summary>Builds the feature's passes from its settings.</summary>
    public abstract void Create();

    /// <summary>Queues the passes this camera's frame runs.</summary>
    public abstract void AddRenderPasses(RenderPassQueue queue, CameraRenderInfo camera);
}
