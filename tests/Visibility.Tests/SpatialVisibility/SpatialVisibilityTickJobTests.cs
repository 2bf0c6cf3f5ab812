/*
 * Exercises the visibility tick on small hand-built rooms: which occludees an eye sees, when a
 * room is skipped, how changes are reported, and which inputs the runner refuses. Most tests build
 * rooms through the fixture, place eyes in the job's buffers, tick, then read the result arrays.
 * Rooms must be added before Build, and the job is set up after it. Results persist between ticks,
 * so several tests tick twice and compare the second outcome with the first.
 */
using System.Numerics;
using Delve.Visibility.SpatialVisibility;

namespace Visibility.Tests.SpatialVisibility;

public sealed class SpatialVisibilityTickJobTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so the rooms and native buffers are
    /// not shared between cases.
    /// </summary>
    private readonly SpatialFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A — B — C along +X; B holds one occludee in view of the A–B doorway and one hidden behind its wall.</summary>
    private void Corridor(bool openThroughB = false)
    {
        var a = _f.AddRoom(0);
        a.PortalTo.Add(1);
        a.Occludees.Add((new Vector3(5, 1, 5), new Vector3(0.5f)));
        // Bit i stands for occludee i of the room: 1 marks A's single occludee, and 3 below marks
        // both of B's.
        a.CellBits = [1];
        var b = _f.AddRoom(1);
        b.PortalTo.Add(0);
        b.PortalTo.Add(2);
        b.Occludees.Add((new Vector3(12, 1, 5), new Vector3(0.5f))); // straight through the doorway
        b.Occludees.Add((new Vector3(12, 1, 0.6f), new Vector3(0.5f))); // beside the doorway, out of view
        // Entry portal × 2 + exit portal gives the index, so element 1 is the way from A's doorway
        // to C's and element 2 the way back.
        b.CellBits = [3];
        // From B's entry (portal 0) the C doorway (portal 1) is closed unless asked.
        b.P2P = [0, openThroughB ? 1UL : 0UL, 1, 0];
        var c = _f.AddRoom(2);
        c.PortalTo.Add(1);
        c.Occludees.Add((new Vector3(25, 1, 5), new Vector3(0.5f)));
        c.CellBits = [1];
        _f.Build();
    }

    [Fact]
    public void EyeInAIsSeesBThroughThePortalButNothingOfCBehindAClosedPortal()
    {
        Corridor();
        _f.Job.eyes[0] = new Vector3(2, 1.5f, 5);
        _f.Tick();

        Assert.Equal([true], _f.Visible(0));
        Assert.Equal([true, false], _f.Visible(1));
        Assert.Equal([false], _f.Visible(2));
        // The applied arrays hold four eye slots per room, so room × 4 is the slot of eye 0.
        Assert.Equal((byte)SpatialOccludeeNarrowing.BakedCell, _f.Job.appliedNarrowing[0 * 4]);
        Assert.Equal((byte)SpatialOccludeeNarrowing.PortalFrustum, _f.Job.appliedNarrowing[1 * 4]);
        Assert.Equal((byte)SpatialOccludeeNarrowing.NoLineOfSight, _f.Job.appliedNarrowing[2 * 4]);
        // First application of every room is full.
        Assert.All(Enumerable.Range(0, 3), r => Assert.Equal(SpatialVisibilityTickJob.FlagProcessed | SpatialVisibilityTickJob.FlagForceApply, _f.Job.roomResultFlags[r]));
        Assert.Equal(3, _f.Job.stats[SpatialVisibilityTickJob.StatConsidered]);
        // B's two occludees account for both tests: A is judged by its baked cell, and C has no
        // line of sight.
        Assert.Equal(2, _f.Job.stats[SpatialVisibilityTickJob.StatFrustumTests]);
    }

    [Fact]
    public void OpenPortalChainLetsCBeSeenAndMaxDepthOneStopsAtB()
    {
        Corridor(openThroughB: true);
        _f.Job.eyes[0] = new Vector3(2, 1.5f, 5);
        _f.Tick();
        // This array is ordered by eye and then room, unlike the applied arrays, so for eye 0 the
        // index is the room number.
        Assert.Equal(1, _f.Job.roomHasLineOfSight[2]);

        // A to B is one crossing and B to C the second, so a limit of one keeps B and drops C. The
        // eye stays put, so the new limit alone has to change the result.
        _f.Job.maxPortalDepth = 1;
        _f.Tick();
        Assert.Equal(1, _f.Job.roomHasLineOfSight[1]);
        Assert.Equal(0, _f.Job.roomHasLineOfSight[2]);
    }

    [Fact]
    public void UnchangedTickSkipsEveryRoomAndAMoveReportsOnlyFlips()
    {
        Corridor();
        _f.Job.eyes[0] = new Vector3(2, 1.5f, 5);
        _f.Tick();
        _f.Tick();
        // The first tick applied all three rooms. With the same eye and settings the second has
        // nothing to judge, so the result flags are cleared too.
        Assert.Equal(3, _f.Job.stats[SpatialVisibilityTickJob.StatSkipped]);
        Assert.All(Enumerable.Range(0, 3), r => Assert.Equal(0, _f.Job.roomResultFlags[r]));

        // Into B: B becomes judged by its cell (both visible), A through the portal from B.
        _f.Job.eyes[0] = new Vector3(15, 1.5f, 5);
        _f.Tick();
        // Processed without ForceApply means only differences are listed. Occludee 0 was already
        // visible through the doorway, so occludee 1 is the single entry.
        Assert.Equal(SpatialVisibilityTickJob.FlagProcessed, _f.Job.roomResultFlags[1]);
        Assert.Equal([(1, true)], _f.Changes(1));
    }

    [Fact]
    public void EyeOutsideEveryQueryBoxSeesEveryRoom()
    {
        Corridor();
        _f.Job.eyes[0] = new Vector3(-50, 1, 5);
        _f.Tick();
        // With no active room there is no cell or portal to judge from, and the result opens up to
        // everything, including B's occludee beside the doorway.
        Assert.Equal(0, _f.Job.eyeActiveRoomRange[0].Count);
        Assert.All(Enumerable.Range(0, 3), r => Assert.All(_f.Visible(r), Assert.True));
    }

    [Fact]
    public void LeavingRendererEnabledModeForcesFullApplicationWithAllFlags()
    {
        Corridor();
        _f.Job.eyes[0] = new Vector3(2, 1.5f, 5);
        _f.Job.toggleMode = (byte)SpatialRendererToggleMode.RendererEnabled;
        _f.Tick();
        _f.Job.toggleMode = (byte)SpatialRendererToggleMode.ForceRenderingOff;
        _f.Tick();
        // 7 is the three lowest flag bits together. The eye has not moved, so no visibility flips;
        // B still lists both its occludees because a full application reports unchanged ones as
        // well.
        Assert.All(Enumerable.Range(0, 3), r => Assert.Equal(7, _f.Job.roomResultFlags[r]));
        Assert.Equal(2, _f.Changes(1).Length);
    }

    [Fact]
    public void ExcludedEyeAddsNothingAndChangingTheExclusionPreventsTheSkip()
    {
        Corridor();
        _f.Job.eyeCount = 2;
        _f.Job.eyes[0] = new Vector3(2, 1.5f, 5);
        _f.Job.eyes[1] = new Vector3(25, 1.5f, 5);
        _f.Job.eyeExcluded[1] = 1;
        _f.Tick();
        Assert.Equal([false], _f.Visible(2));
        // The low four bits hold the eye count and the exclusion mask starts at bit 4. Two eyes
        // with eye 1 excluded give 32 + 2 = 34.
        Assert.Equal((1 << 4 << 1) | 2, _f.Job.appliedEyeConfig[0]);

        // Neither eye moves, so the changed exclusion mask is the only thing that can prevent the
        // skip.
        _f.Job.eyeExcluded[1] = 0;
        _f.Tick();
        Assert.Equal(0, _f.Job.stats[SpatialVisibilityTickJob.StatSkipped]);
        Assert.Equal([true], _f.Visible(2));
    }

    [Fact]
    public void SeventyOccludeesUseTwoWordsAndOnlyValidBitsAreReported()
    {
        var a = _f.AddRoom(0);
        for (var i = 0; i < 70; i++) a.Occludees.Add((new Vector3(5, 1, 5), new Vector3(0.1f)));
        a.CellBits = [ulong.MaxValue, ulong.MaxValue];
        _f.Build();
        _f.Job.eyes[0] = new Vector3(2, 1, 5);
        _f.Tick();
        Assert.Equal(2, _f.Job.roomWordCount[0]);
        // 70 occludees fill one 64-bit word and leave 6 bits in the second: 2^6 - 1 = 63. The
        // baked bits are all ones, so the surplus has to be masked off.
        Assert.Equal(63UL, _f.Job.visibleBits[1]);
        var changes = _f.Changes(0);
        Assert.Equal(70, changes.Length);
        Assert.Equal(69, changes.Max(c => c.Occludee));
    }

    [Fact]
    public void ThinEvidenceWithNoOpenPortalFallsBackToSeeingEveryRoom()
    {
        var a = _f.AddRoom(0);
        a.PortalTo.Add(1);
        // No portal is open from the cell, which by itself would leave B unseen. The thin mark
        // turns that into the see-everything fallback, which the statistic counts.
        a.CellPortalMaskAll = 0;
        a.Thin = true;
        a.Occludees.Add((new Vector3(5, 1, 5), new Vector3(0.5f)));
        var b = _f.AddRoom(1);
        b.PortalTo.Add(0);
        b.Occludees.Add((new Vector3(15, 1, 5), new Vector3(0.5f)));
        _f.Build();
        _f.Job.eyes[0] = new Vector3(2, 1, 5);
        _f.Tick();
        Assert.Equal(1, _f.Job.stats[SpatialVisibilityTickJob.StatEvidenceThin]);
        Assert.Equal(1, _f.Job.roomHasLineOfSight[1]);
    }

    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(1f, 0f, 3f)]
    public void SlackIsZeroWithoutBaseAndTripleWithZeroBandWidth(float baseSlack, float band, float expectedFactorOfRoomSlack)
    {
        Corridor();
        _f.Job.frustumEyeSlack = baseSlack;
        _f.Job.slackDistanceBandWidth = band;
        _f.Job.eyes[0] = new Vector3(2, 1.5f, 5);
        _f.Tick();
        // Repeats the per-room spread for room 1: the top four bits of the product are 9, so the
        // factor is 0.75 + 9/30 = 1.05. Across rooms it runs from 0.75 to 1.25. With base 1 and
        // band 0 the expected slack is 3 × 1.05 = 3.15.
        var roomFactor = 0.75f + (unchecked(1u * 2654435761u) >> 28) * (1f / 30f);
        Assert.Equal(expectedFactorOfRoomSlack * baseSlack * roomFactor, _f.Job.appliedEyeSlack[1 * 4], 4);
    }

    [Fact]
    public void FrustumPlanesFromAPortalContainItsCentreAndRejectABoxBehindTheWall()
    {
        Span<Vector4> planes = stackalloc Vector4[4];
        var eye = new Vector3(0, 1.5f, 5);
        Assert.True(SpatialVisibilityTickJob.TryBuildFrustum(new(10, 0, 4), new(10, 3, 4), new(10, 3, 6), new(10, 0, 6), eye, planes));
        // The opening spans z 4 to 6 at x = 10. Seen from x = 0 it widens to z 3 to 7 at x = 20,
        // so a box at z 5 is inside and one at z 0.5 is outside.
        Assert.True(SpatialVisibilityTickJob.Intersects(planes, new Vector3(20, 1.5f, 5), new Vector3(0.1f), 0));
        Assert.False(SpatialVisibilityTickJob.Intersects(planes, new Vector3(20, 1.5f, 0.5f), new Vector3(0.1f), 0));
        // The first two corners coincide, so that edge has no direction to build a plane from.
        Assert.False(SpatialVisibilityTickJob.TryBuildFrustum(new(10, 0, 4), new(10, 0, 4), new(10, 3, 6), new(10, 0, 6), eye, planes));
        // The three points are one corner and its two neighbours. The eye faces the opening
        // squarely, so the nearest point is (10, 1, 5), 10 away.
        Assert.Equal(10f, SpatialVisibilityTickJob.DistanceToPortal(new(10, 0, 4), new(10, 3, 4), new(10, 0, 6), new Vector3(0, 1, 5)), 4);
    }

    [Theory]
    [InlineData(-1)] // would hide every occludee
    [InlineData(5)] // the fifth eye would write over the next room's slot for eye 0
    [InlineData(int.MaxValue)]
    public void EyeCountOutsideZeroToFourIsRefusedBeforeScheduling(int eyeCount)
    {
        Corridor();
        // The job is a struct: the bad count goes into this copy, while the native buffers stay
        // shared with the fixture.
        var job = _f.Job;
        job.eyeCount = eyeCount;
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => SpatialVisibilityTickJobRunner.Schedule(job));
        Assert.Equal("job", error.ParamName);
        Assert.Contains("eye count", error.Message);
        // An applied config would carry the eye count, so zeros show that no room was processed.
        Assert.All(_f.Job.appliedEyeConfig.ToArray(), b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData(nameof(SpatialVisibilityTickJob.eyes))]
    [InlineData(nameof(SpatialVisibilityTickJob.eyeExcluded))]
    [InlineData(nameof(SpatialVisibilityTickJob.eyeActiveRoomRange))]
    [InlineData(nameof(SpatialVisibilityTickJob.eyeNarrowingScratch))]
    [InlineData(nameof(SpatialVisibilityTickJob.roomHasLineOfSight))]
    [InlineData(nameof(SpatialVisibilityTickJob.roomEntryPortals))]
    public void PerEyeArrayShorterThanTheEyeCountIsRefused(string field)
    {
        Corridor();
        var job = _f.Job;
        job.eyeCount = 2;
        // SetValue on a struct needs one box to write into; passing the variable itself would
        // change a temporary copy.
        object boxed = job;
        var info = typeof(SpatialVisibilityTickJob).GetField(field)!;
        // One eye's worth: enough for eye 0, short for eye 1.
        var perEye = field.StartsWith("eye", StringComparison.Ordinal) ? 1 : field == nameof(SpatialVisibilityTickJob.roomEntryPortals)
            ? _f.Rooms.Count * job.portalStride : _f.Rooms.Count;
        using var shortArray = (IDisposable)Activator.CreateInstance(info.FieldType, perEye)!;
        info.SetValue(boxed, shortArray);
        job = (SpatialVisibilityTickJob)boxed;
        var error = Assert.Throws<ArgumentException>(() => SpatialVisibilityTickJobRunner.Schedule(job));
        Assert.Contains(field, error.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void EyeCountsAtTheEndsOfTheRangeAreScheduled(int eyeCount)
    {
        Corridor();
        var job = _f.Job;
        job.eyeCount = eyeCount;
        for (var e = 0; e < eyeCount; e++) job.eyes[e] = new Vector3(2 + e, 1, 5);
        SpatialVisibilityTickJobRunner.Schedule(job).Complete();
        // The low four bits are the eye count, so this shows that the tick ran with the count it
        // was given, zero included.
        Assert.Equal(eyeCount, job.appliedEyeConfig[0] & 15);
    }
}
