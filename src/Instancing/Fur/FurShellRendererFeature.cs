using Delve.Engine.Rendering;

namespace Orrikan.Rendering;

/// <summary>Adds the fur-shell pass to every camera's frame except the editor's preview cameras.</summary>
public sealed class FurShellRendererFeature : RendererFeature
{
    /// <summary>Read when the pipeline creates the feature; later changes need a new creation.</summary>
    public FurShellSettings settings = new();

    private FurShellPass? m_Pass;

    internal FurShellPass? Pass => m_Pass;

    public override void Create() => m_Pass = new FurShellPass(settings);

    public override void AddRenderPasses(RenderPassQueue queue, CameraRenderInfo camera)
    {
        ArgumentNullException.ThrowIfNull(queue);
        if (camera.Kind == CameraKind.Preview || m_Pass is null) return;
        queue.Enqueue(m_Pass);
    }
}
