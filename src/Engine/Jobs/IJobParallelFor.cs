namespace Delve.Engine.Jobs;

/// <summary>A job run once per index, spread over worker threads; each item must write only its own slots.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}
