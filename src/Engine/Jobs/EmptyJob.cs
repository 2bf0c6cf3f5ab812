namespace Delve.Engine.Jobs;

/// <summary>
/// A job with nothing to run: it ends as soon as what it waits for has (a combined handle), or at once with the
/// failure it is ended with (a job that failed on the scheduling thread).
/// </summary>
internal sealed class EmptyJob : JobRecord
{
    internal override bool Start() => false;
}
