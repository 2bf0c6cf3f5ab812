using System.Globalization;
using Delve.Testing.Infrastructure;

namespace Delve.Engine.Tests.Jobs;

/// <summary>
/// Every scheduled parallel-for runs each index exactly once, after its dependency, however many workers there are
/// and however many threads schedule the same job types back to back; a long chain that ends at once ends without
/// nesting. Each case runs in a child process with a time limit: a record reused while a worker can still reach it
/// may hang a flush, and a nested end per link overflows the stack, which would end the test run itself.
/// </summary>
public sealed class JobStressTests
{
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData(1, 1, 5_000)]
    [InlineData(2, 1, 5_000)]
    [InlineData(4, 1, 5_000)]
    [InlineData(15, 1, 5_000)]
    [InlineData(1, 8, 1_500)]
    [InlineData(2, 8, 1_500)]
    [InlineData(4, 8, 1_500)]
    [InlineData(15, 8, 1_500)]
    public void BackToBackRoundsRunEveryIndexOnceAfterItsDependency(int workers, int threads, int rounds)
    {
        var outcome = RunChild("--job-stress", workers, threads, rounds);

        Assert.Contains(": 0 faults", outcome.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(4, true)]
    public void LongChainEndingAtOnceEndsEveryLinkAndReportsAFailureOnce(int workers, bool fail)
    {
        var outcome = RunChild("--job-chain", workers, 200_000, fail ? 1 : 0);

        Assert.Contains(fail ? "gate failed; flush reported gate failed" : "completed; flush reported nothing", outcome.Output, StringComparison.Ordinal);
    }

    private static ChildOutcome RunChild(string mode, params int[] numbers)
    {
        string[] args = [mode, .. numbers.Select(n => n.ToString(CultureInfo.InvariantCulture))];
        var outcome = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "Delve.Engine.Tests.dll"), s_limit, null, args);
        Assert.False(outcome.TimedOut, "the jobs hung: " + outcome.Describe());
        Assert.True(outcome.ExitCode == 0, outcome.Describe());
        return outcome;
    }
}
