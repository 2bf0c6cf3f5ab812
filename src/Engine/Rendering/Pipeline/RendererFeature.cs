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

/// <summary>An extra pass of the render pipeline.</summary>
public abstract class PipelinePass
{
    /// <summary>When in the camera's frame the pass runs.</summary>
    public RenderPassInjectionPoint InjectionPoint { get; set; } = RenderPassInjectionPoint.AfterOpaques;

    /// <summary>Draws the pass for one camera.</summary>
    public abstract void Execute(RenderContext context, FrameRenderData renderingData);
}

/// <summary>The passes queued for one camera's frame.</summary>
public sealed class RenderPassQueue
{
    internal readonly List<PipelinePass> Passes = [];

    public int Count => Passes.Count;

    /// <exception cref="ArgumentNullException">No pass.</exception>
    public void Enqueue(PipelinePass pass) => Passes.Add(pass ?? throw new ArgumentNullException(nameof(pass)));
}

/// <summary>The kinds of camera the pipeline draws for.</summary>
public enum CameraKind
{
    /// <summary>A camera of the running game.</summary>
    Game,

    /// <summary>The editor's scene view.</summary>
    SceneView,

    /// <summary>A small preview of an asset in the editor.</summary>
    Preview,
}

/// <summary>The camera a feature is asked to add passes for.</summary>
public readonly record struct CameraRenderInfo(CameraKind Kind, string Name);
