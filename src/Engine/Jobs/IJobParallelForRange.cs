namespace Delve.Engine.Jobs;

/// <summary>
/// A job run over ranges of indices spread over worker threads: each call gets the items
/// [<c>start</c>, <c>start</c> + <c>count</c>), so it can take its spans once per range instead of indexing per item.
/// Each range must write only its own items' slots.
/// </summary>
public interface IJobParallelForRange
{
    void Execute(int start, int count);
}
