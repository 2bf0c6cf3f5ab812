namespace Delve.Engine.Rendering;

/// <summary>Which renderers an extra pass draws.</summary>
public struct RendererFilter
{
    /// <summary>Materials whose render queue lies in this range.</summary>
    public RenderQueueRange RenderQueueRange;

    /// <summary>Object layers (bit per layer) of the renderers drawn.</summary>
    public int LayerMask;

    /// <summary>Rendering layers drawn; every renderer is on rendering layer 0 (bit 1).</summary>
    public uint RenderingLayerMask;

    /// <summary>Leave out renderers that draw their own motion vectors.</summary>
    public bool ExcludeMotionVectorObjects;

    /// <summary>Renderers of the queue range on the layers of the mask, every rendering layer.</summary>
    public RendererFilter(RenderQueueRange renderQueueRange, int layerMask = -1)
    {
        RenderQueueRange = renderQueueRange;
        LayerMask = layerMask;
        RenderingLayerMask = uint.MaxValue;
        ExcludeMotionVectorObjects = false;
    }
}

/// <summary>Order in which an extra pass draws its renderers.</summary>
public enum RendererSortOrder
{
    /// <summary>Front to back from the camera, as opaque geometry is drawn.</summary>
    CommonOpaque,

    /// <summary>Back to front from the camera.</summary>
    CommonTransparent,
}

/// <summary>The shader passes an extra pass draws (by tag, in this order) and how renderers are sorted.</summary>
public sealed class DrawSettings
{
    /// <exception cref="ArgumentNullException">No tag list.</exception>
    public DrawSettings(IEnumerable<ShaderPassTag> tags, RendererSortOrder sorting)
    {
        ArgumentNullException.ThrowIfNull(tags);
        Tags = [.. tags];
        Sorting = sorting;
    }

    public IReadOnlyList<ShaderPassTag> Tags { get; }

    public RendererSortOrder Sorting { get; }
}
