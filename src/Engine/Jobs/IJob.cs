namespace Delve.Engine.Jobs;

/// <summary>A job run once on a worker thread.</summary>
public interface IJob
{
    void Execute();
}
