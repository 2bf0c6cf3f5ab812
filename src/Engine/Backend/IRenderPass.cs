namespace Delve.Engine.Backend;

/// <summary>A drawing pass run between the back-end's begin and end of frame.</summary>
public interface IRenderPass
{
    /// <summary>Ascending order; scene passes use 0 to 999, overlays 1000 and up.</summary>
    int Order { get; }

    void Render(IDisplayBackend backend);
}
