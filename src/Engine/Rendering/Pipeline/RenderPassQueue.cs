namespace Delve.Engine.Rendering;

/// <summary>The passes queued for one camera's frame.</summary>
public sealed class RenderPassQueue
{
    internal readonly List<PipelinePass> Passes = [];

    public int Count => Passes.Count;

    /// <exception cref="ArgumentNullException">No pass.</exception>
    public void Enqueue(PipelinePass pass) => Passes.Add(pass ?? throw new ArgumentNullException(nameof(pass)));
}
