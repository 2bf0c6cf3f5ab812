/*
 * Checks that the tick job's allocation gives its native arrays and lists the right lengths and
 * ties their lifetime to the group passed in. The tests find the buffers by reflection over the
 * job's public instance fields, so a new NativeArray or NativeList field is covered without
 * editing this class. One shared set of counts feeds the tests, and the expected lengths are
 * worked out from it.
 */
using System.Reflection;
using Delve.Engine.Jobs;
using Delve.Visibility.SpatialVisibility;

namespace Visibility.Tests.SpatialVisibility;

public sealed class SpatialVisibilityTickJobArraysTests
{
    private static readonly SpatialVisibilityTickJobSizes Sizes = new()
    {
        RoomCount = 3,
        PortalStride = 2,
        CellCount = 5,
        CellOccludeeWordCount = 7,
        CellPortalMaskCount = 9,
        OccludeeCount = 70,
        OccludeeWordCount = 4,
        PortalCount = 6,
        PortalOccludeeWordCount = 0,
        PortalToPortalMaskCount = 12,
    };

    /// <summary>
    /// Picks fields by their open generic type, because the element types differ. Each value comes
    /// back boxed, which is why IsCreated and Length are read by reflection too. A buffer of
    /// another type would be passed over.
    /// </summary>
    private static IEnumerable<(string Name, object Value)> Buffers(SpatialVisibilityTickJob job) =>
        typeof(SpatialVisibilityTickJob).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() is var d && (d == typeof(NativeArray<>) || d == typeof(NativeList<>)))
            .Select(f => (f.Name, f.GetValue(job)!));

    private static bool IsCreated(object buffer) => (bool)buffer.GetType().GetProperty("IsCreated")!.GetValue(buffer)!;

    private static int Length(object buffer) => (int)buffer.GetType().GetProperty("Length")!.GetValue(buffer)!;

    // A field added to the job but not to the sizing would be left unallocated and fail the first tick.
    [Fact]
    public void EveryArrayAndListIsMadeInTheGroupAndDisposedWithIt()
    {
        var group = new NativeArrayGroup();
        var job = SpatialVisibilityTickJob.Allocate(Sizes, group);
        // Captured before the group is disposed, so the same boxed values are asked again
        // afterwards.
        var buffers = Buffers(job).ToArray();
        Assert.All(buffers, b => Assert.True(IsCreated(b.Value), b.Name + " is made"));
        Assert.Equal(3, job.roomCount);
        Assert.Equal(2, job.portalStride);
        group.Dispose();
        Assert.All(buffers, b => Assert.False(IsCreated(b.Value), b.Name + " is disposed with the group"));
    }

    [Theory]
    [InlineData(nameof(SpatialVisibilityTickJob.eyes), SpatialVisibilityTickJob.MaxEyes)]
    [InlineData(nameof(SpatialVisibilityTickJob.roomBoundsMin), 3)]
    [InlineData(nameof(SpatialVisibilityTickJob.cellEvidenceThin), 5)]
    [InlineData(nameof(SpatialVisibilityTickJob.cellOccludeeBits), 7)]
    [InlineData(nameof(SpatialVisibilityTickJob.cellPortalMasks), 9)]
    [InlineData(nameof(SpatialVisibilityTickJob.occludeeExtents), 70)]
    [InlineData(nameof(SpatialVisibilityTickJob.rendererChannelBits), 4)]
    [InlineData(nameof(SpatialVisibilityTickJob.portalCorners), 24)]
    [InlineData(nameof(SpatialVisibilityTickJob.portalOccludeeBits), 1)] // an empty block still gets one element
    [InlineData(nameof(SpatialVisibilityTickJob.portalToPortalMasks), 12)]
    [InlineData(nameof(SpatialVisibilityTickJob.linkTargetPortal), 6)] // rooms × stride
    [InlineData(nameof(SpatialVisibilityTickJob.appliedEye), 12)] // room-eye slots
    [InlineData(nameof(SpatialVisibilityTickJob.roomEntryPortals), 24)] // eye-room slots × stride
    [InlineData(nameof(SpatialVisibilityTickJob.visitedEntryBits), 1)]
    [InlineData(nameof(SpatialVisibilityTickJob.stats), SpatialVisibilityTickJob.StatCount)]
    public void ArraysFollowTheLayoutOfTheirCounts(string field, int length)
    {
        using var group = new NativeArrayGroup();
        var job = SpatialVisibilityTickJob.Allocate(Sizes, group);
        // Single also fails when the name matches no native buffer. Worked lengths: portalCorners
        // is 6 portals × 4 corners = 24, and roomEntryPortals is 4 eyes × 3 rooms × stride 2 = 24.
        Assert.Equal(length, Length(Buffers(job).Single(b => b.Name == field).Value));
    }

    [Fact]
    public void ANegativeCountIsRefused()
    {
        using var group = new NativeArrayGroup();
        // Only CellCount is changed, so the other counts stay acceptable and the exception can
        // come from this one alone.
        Assert.Throws<ArgumentOutOfRangeException>(() => SpatialVisibilityTickJob.Allocate(Sizes with { CellCount = -1 }, group));
    }
}
