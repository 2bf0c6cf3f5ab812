namespace Delve.Engine.Tests.Jobs;

/// <summary>The worker count and the failures a flush reports are process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class JobSystemCollection
{
    public const string Name = "Job system";
}
