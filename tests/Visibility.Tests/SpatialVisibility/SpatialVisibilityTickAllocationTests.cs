using System.Numerics;
using Delve.Engine.Jobs;
using Delve.Visibility.SpatialVisibility;

namespace Visibility.Tests.SpatialVisibility;

/// <summary>The worker count is process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InlineJobsCollection
{
    public const string Name = "Inline jobs";
}

[Collection(InlineJobsCollection.Name)]
public sealed class SpatialVisibilityTickAllocationTests : IDisposable
{
    private readonly SpatialFixture _f = new();
    private readonly int _workers = JobSystem.WorkerCount;

    public SpatialVisibilityTickAllocationTests()
    {
        // Inline, the tick runs on this thread, where its allocations are counted.
        JobSystem.WorkerCount = 0;
        for (var r = 0; r < 3; r++)
        {
            var room = _f.AddRoom(r);
            if (r > 0) room.PortalTo.Add(r - 1);
            if (r < 2) room.PortalTo.Add(r + 1);
            for (var o = 0; o < 70; o++) room.Occludees.Add((new Vector3(r * 10 + 1 + o % 8, 1, 1 + o / 8), new Vector3(0.3f)));
            room.CellBits = [ulong.MaxValue, ulong.MaxValue];
        }
        _f.Build(eyeCount: 4);
        _f.Job.frustumEyeSlack = 0.02f;
    }

    public void Dispose()
    {
        JobSystem.WorkerCount = _workers;
        _f.Dispose();
    }

    [Theory]
    [InlineData(false)] // every room skipped
    [InlineData(true)] // every eye past its slack each tick: rooms judged again and changes reported
    public void TicksThroughTheRunnerAllocateNothingInSteadyState(bool moving)
    {
        void Place(int tick)
        {
            for (var e = 0; e < 4; e++)
            {
                var step = moving ? tick % 10 * 0.5f : 0f;
                _f.Job.eyes[e] = new Vector3(1 + e * 7 + step, 1.5f, 5);
            }
        }

        // The job's lists grow to their working size in the first round of positions.
        for (var t = 0; t < 20; t++)
        {
            Place(t);
            _f.Tick();
        }
        var applied = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var t = 0; t < 200; t++)
        {
            Place(t);
            _f.Tick();
            applied += _f.Job.stats[SpatialVisibilityTickJob.StatConsidered] - _f.Job.stats[SpatialVisibilityTickJob.StatSkipped];
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(moving, applied > 0);
    }
}
