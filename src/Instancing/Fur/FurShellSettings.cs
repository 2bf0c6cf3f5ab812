using Delve.Engine.Rendering;

namespace Orrikan.Rendering;

/// <summary>Settings of the fur-shell pass, saved with the pipeline's renderer asset.</summary>
public sealed class FurShellSettings
{
    /// <summary>When in the frame the pass runs.</summary>
    public RenderPassInjectionPoint renderPassEvent = RenderPassInjectionPoint.AfterOpaques;

    /// <summary>The shader pass tags drawn, one per shell pass of the fur shader, in drawing order.</summary>
    public string?[] shaderTags = ["FurShell1", "FurShell2", "FurShell3", "FurShell4"];

    /// <summary>Object layers whose renderers are drawn (every layer by default).</summary>
    public int layerMask = -1;
}
