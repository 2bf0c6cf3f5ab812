using Delve.Engine.Frame;
using Delve.Testing;

namespace Delve.Engine.Tests.Frame;

public sealed class StepUntilTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void GivesUpAtTheRealTimeLimitWhileFramesRemain()
    {
        var checks = 0;
        // The condition comes true only long after the time limit: should the limit not count, the call still ends.
        var held = World.StepUntil(() => ++checks > 20_000, maxFrames: 100_000, maxRealSeconds: 0.2);

        Assert.False(held);
        Assert.InRange(checks, 2, 20_000);
    }
}
