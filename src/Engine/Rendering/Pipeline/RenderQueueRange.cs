namespace Delve.Engine.Rendering;

/// <summary>An inclusive range of material render queues.</summary>
public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    /// <summary>Default render queue of a material: opaque geometry.</summary>
    public const int GeometryQueue = 2000;

    /// <summary>The opaque queues, 0 to 2500.</summary>
    public static RenderQueueRange Opaque { get; } = new(0, 2500);

    /// <summary>The transparent queues, 2501 to 5000.</summary>
    public static RenderQueueRange Transparent { get; } = new(2501, 5000);

    public static RenderQueueRange All { get; } = new(0, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}
