/*
 * Exercises a slot allocator that hands out contiguous instance ranges from fixed-capacity batches
 * and takes them back. Slot numbers are global, batch index times capacity plus position, while
 * the free runs read through Runs are local to their batch. Most tests allocate through the
 * Allocate helper, free some ranges, then compare the run lists and counters with values worked
 * out by hand. Refusals are checked by their LastError text and, for Free, by comparing State
 * snapshots taken before and after. A seeded random sequence and deliberately damaged bookkeeping
 * then test Validate from both sides.
 */
using Delve.Instancing.Building;

namespace Instancing.Tests.Building;

public sealed class BrgInstanceSlotAllocatorTests
{
    /// <summary>
    /// Wraps TryAllocate for cases that must succeed, passing LastError as the assertion message so
    /// that a refusal explains itself. It also checks on each call that success leaves LastError
    /// null.
    /// </summary>
    private static int Allocate(BrgInstanceSlotAllocator allocator, int count)
    {
        Assert.True(allocator.TryAllocate(count, out var start), allocator.LastError);
        Assert.Null(allocator.LastError);
        return start;
    }

    private static (int Start, int Length)[] Runs(BrgInstanceSlotAllocator allocator, int batch) =>
        allocator.freeRunsByBatch[batch].Select(r => (r.start, r.length)).ToArray();

    /// <summary>
    /// Flattens the run lists, used slots and run count into one string, so a refused call can be
    /// shown to have changed none of them with a single comparison.
    /// </summary>
    private static string State(BrgInstanceSlotAllocator allocator) =>
        string.Join(" | ", Enumerable.Range(0, allocator.BatchCount).Select(b => string.Join(",", Runs(allocator, b))))
        + $" used={allocator.UsedSlotCount} runs={allocator.AllocatedRunCount}";

    [Fact]
    public void AllocationsFillBatchesFirstFitAndFreeingMergesRuns()
    {
        var allocator = new BrgInstanceSlotAllocator(4);
        Assert.Equal(0, allocator.BatchCount);

        Assert.Equal(0, Allocate(allocator, 3));
        // Batch 0 has one slot left, too few for two, so batch 1 opens and its first global slot
        // is 4.
        Assert.Equal(4, Allocate(allocator, 2));
        Assert.Equal((2, 5, 2), (allocator.BatchCount, allocator.UsedSlotCount, allocator.AllocatedRunCount));
        Assert.Equal([(3, 1)], Runs(allocator, 0));

        // The freed run (0, 3) touches the remaining (3, 1), so the two merge into (0, 4). Only
        // because of that merge can the next request for four slots go back into batch 0 instead
        // of opening a third batch.
        Assert.True(allocator.Free(0, 3));
        Assert.Equal([(0, 4)], Runs(allocator, 0));
        Assert.Equal(0, Allocate(allocator, 4));
        Assert.Empty(Runs(allocator, 0));
        Assert.Equal((2, 6, 2), (allocator.BatchCount, allocator.UsedSlotCount, allocator.AllocatedRunCount));
        Assert.True(allocator.Validate());
    }

    [Fact]
    public void FreedSlotsAreReusedBeforeANewBatchOpens()
    {
        var allocator = new BrgInstanceSlotAllocator(8);
        var a = Allocate(allocator, 2);
        var b = Allocate(allocator, 3);
        var c = Allocate(allocator, 3);
        Assert.Equal((0, 2, 5), (a, b, c));
        // Slots 2 to 4 become the only hole in a full batch. The next two requests split it from
        // its low end, at 2 and then 3, and the last one finds batch 0 full and starts batch 1 at
        // slot 8.
        Assert.True(allocator.Free(b, 3));
        Assert.Equal(2, Allocate(allocator, 1));
        Assert.Equal(3, Allocate(allocator, 2));
        Assert.Equal(8, Allocate(allocator, 1));
        Assert.Equal(2, allocator.BatchCount);
    }

    [Fact]
    public void BatchWithTooFewFreeSlotsIsSkippedAndRunsAreSearchedInOrder()
    {
        var allocator = new BrgInstanceSlotAllocator(6);
        Assert.Equal(0, Allocate(allocator, 6));
        Assert.True(allocator.Free(1, 1));
        Assert.True(allocator.Free(3, 2));
        Assert.Equal([(1, 1), (3, 2)], Runs(allocator, 0));
        // The run (1, 1) is too short, so the search moves on to (3, 2). After that batch 0 has
        // one free slot: a request for two opens batch 1 at slot 6, yet a later request for one
        // still returns to slot 1.
        Assert.Equal(3, Allocate(allocator, 2));
        Assert.Equal(6, Allocate(allocator, 2));
        Assert.Equal(1, Allocate(allocator, 1));
        Assert.Equal(2, allocator.BatchCount);
    }

    [Fact]
    public void FreeCoalescesWithBothNeighbours()
    {
        var allocator = new BrgInstanceSlotAllocator(6);
        Allocate(allocator, 6);
        Assert.True(allocator.Free(0, 2));
        Assert.True(allocator.Free(4, 2));
        Assert.Equal([(0, 2), (4, 2)], Runs(allocator, 0));
        // The range [2, 4) closes the gap between (0, 2) and (4, 2), so three pieces must become
        // one. Merging with one side only would leave adjacent runs, which Validate rejects.
        Assert.True(allocator.Free(2, 2));
        Assert.Equal([(0, 6)], Runs(allocator, 0));
        Assert.Equal(0, allocator.UsedSlotCount);
        Assert.True(allocator.Validate());
    }

    [Fact]
    public void FreeTakesBackAnyUsedRangeAndTheRunCountNeverGoesNegative()
    {
        var allocator = new BrgInstanceSlotAllocator(4);
        Allocate(allocator, 4);
        // One allocation is returned in two separate pieces. Each Free lowers the run count by one
        // but not below zero, so it goes 1, 0, 0, while the used slots drop from 4 to 2. The run
        // count is therefore exact only when ranges are freed as they were allocated.
        Assert.True(allocator.Free(1, 1));
        Assert.True(allocator.Free(3, 1));
        Assert.Equal(0, allocator.AllocatedRunCount);
        Assert.Equal(2, allocator.UsedSlotCount);
        Assert.True(allocator.Validate());
    }

    [Theory]
    [InlineData(0, "Allocation count must be positive, got 0.")]
    [InlineData(-3, "Allocation count must be positive, got -3.")]
    [InlineData(5, "Allocation of 5 instances exceeds the per-batch capacity of 4; split the group before allocating.")]
    public void AllocationRefusalsExplainTheRule(int count, string expected)
    {
        var allocator = new BrgInstanceSlotAllocator(4);
        Assert.False(allocator.TryAllocate(count, out var start));
        Assert.Equal(-1, start);
        Assert.Equal(expected, allocator.LastError);
        Assert.Equal(0, allocator.BatchCount);

        Assert.True(allocator.TryAllocate(1, out _));
        Assert.Null(allocator.LastError);
    }

    [Theory]
    [InlineData(0, 0, "Free count must be positive, got 0.")]
    [InlineData(0, -1, "Free count must be positive, got -1.")]
    [InlineData(3, 2, "Free range [3, 5) straddles a batch boundary; allocations never span batches, so this range was never handed out as a unit.")]
    [InlineData(8, 1, "Free range starts at slot 8, which is outside the 2 allocated batch(es).")]
    [InlineData(-1, 1, "Free range starts at slot -1, which is outside the 2 allocated batch(es).")]
    [InlineData(5, 2, "Free range [5, 7) overlaps free run [6, 8); this is a double free. Refusing it \u2014 the range stays leaked rather than being handed to two owners at once.")]
    public void FreeRefusalsExplainTheRuleAndChangeNothing(int start, int count, string expected)
    {
        var allocator = new BrgInstanceSlotAllocator(4);
        Allocate(allocator, 4);
        Allocate(allocator, 2);
        var before = State(allocator);

        Assert.False(allocator.Free(start, count));

        Assert.Equal(expected, allocator.LastError);
        Assert.Equal(before, State(allocator));
    }

    [Fact]
    public void SecondFreeOfTheSameRangeIsADoubleFree()
    {
        var allocator = new BrgInstanceSlotAllocator(4);
        var start = Allocate(allocator, 2);
        // Occupying slot 2 keeps the freed [0, 2) from merging with the free slot 3. Without it
        // the error would name the merged run [0, 4) instead.
        Allocate(allocator, 1);
        Assert.True(allocator.Free(start, 2));
        var before = State(allocator);

        Assert.False(allocator.Free(start, 2));

        Assert.Equal("Free range [0, 2) overlaps free run [0, 2); this is a double free. Refusing it \u2014 the range stays leaked rather than being handed to two owners at once.", allocator.LastError);
        Assert.Equal(before, State(allocator));
    }

    [Fact]
    public void ClearFreesEveryBatchButKeepsThem()
    {
        var allocator = new BrgInstanceSlotAllocator(4);
        Allocate(allocator, 3);
        Allocate(allocator, 3);
        // A request for zero slots is refused, which leaves an error text behind for Clear to
        // remove.
        allocator.TryAllocate(0, out _);
        allocator.Clear();
        Assert.Null(allocator.LastError);
        Assert.Equal((2, 0, 0), (allocator.BatchCount, allocator.UsedSlotCount, allocator.AllocatedRunCount));
        Assert.Equal([(0, 4)], Runs(allocator, 1));
        // Fragmentation is the number of free runs divided by the number of batches: two batches
        // with one whole run each give 1, the value for an empty allocator that has batches.
        Assert.Equal(1f, allocator.FreeRunFragmentation);
        Assert.True(allocator.Validate());
    }

    [Fact]
    public void PropertiesReportCapacitySlotsAndFragmentation()
    {
        // A capacity of 0 is raised to 1, which keeps the division by capacity defined. With no
        // batches yet, fragmentation reports 0 instead of dividing by zero.
        var allocator = new BrgInstanceSlotAllocator(0);
        Assert.Equal(1, allocator.CapacityPerBatch);
        Assert.Equal(0f, allocator.FreeRunFragmentation);

        var sized = new BrgInstanceSlotAllocator(10);
        Allocate(sized, 10);
        Allocate(sized, 2);
        Assert.True(sized.Free(2, 1));
        Assert.True(sized.Free(5, 1));
        // Batch 0 has two free runs, batch 1 one.
        Assert.Equal(1.5f, sized.FreeRunFragmentation);
        Assert.Equal((1, 3), (sized.GetBatchIndex(13), sized.GetIndexInBatch(13)));
        // Integer division truncates toward zero, so -3 / 10 is batch 0 with remainder -3. A
        // negative slot thus looks like batch 0 by its batch index alone.
        Assert.Equal((0, -3), (sized.GetBatchIndex(-3), sized.GetIndexInBatch(-3)));
    }

    [Fact]
    public void RandomSequencesKeepTheAllocatorValid()
    {
        // The fixed seed makes a failing sequence repeatable. The live list is an independent
        // model of what is handed out, and the allocator must agree with it after every step.
        var random = new Random(1234);
        var allocator = new BrgInstanceSlotAllocator(16);
        var live = new List<(int Start, int Count)>();
        for (var step = 0; step < 2000; step++)
        {
            var roll = random.Next(10);
            if (roll < 5)
            {
                var count = random.Next(1, 17);
                Assert.True(allocator.TryAllocate(count, out var start));
                // Two half-open ranges overlap when each starts before the other ends, so this
                // proves that no slot has two owners.
                Assert.DoesNotContain(live, l => l.Start < start + count && start < l.Start + l.Count);
                Assert.Equal(allocator.GetBatchIndex(start), allocator.GetBatchIndex(start + count - 1));
                live.Add((start, count));
            }
            else if (roll < 9 && live.Count > 0)
            {
                var index = random.Next(live.Count);
                Assert.True(allocator.Free(live[index].Start, live[index].Count), allocator.LastError);
                live.RemoveAt(index);
            }
            else if (roll == 9 && step % 7 == 0)
            {
                allocator.Clear();
                live.Clear();
            }
            Assert.True(allocator.Validate(), allocator.LastError);
            Assert.Equal(live.Sum(l => l.Count), allocator.UsedSlotCount);
            Assert.Equal(live.Count, allocator.AllocatedRunCount);
        }
    }

    /// <summary>
    /// Corrupts the free runs or used counts directly, bypassing the allocator's own methods. The
    /// run cases are written for a batch 0 of capacity 4 whose single free run is (1, 3), as
    /// ValidateReportsDamagedBookkeeping sets up.
    /// </summary>
    internal static void ApplyDamage(BrgInstanceSlotAllocator a, string damage)
    {
        var runs = a.freeRunsByBatch[0];
        switch (damage)
        {
            case "empty run": runs.Add(new FreeRun(3, 0)); break;
            case "run past the capacity": runs[0] = new FreeRun(1, 4); break;
            case "negative start": runs[0] = new FreeRun(-1, 2); break;
            case "unsorted": runs.Insert(0, new FreeRun(2, 1)); break;
            // The two runs still add up to three free slots, so the accounting stays correct and
            // only the adjacency check can report this damage.
            case "not coalesced": runs[0] = new FreeRun(1, 1); runs.Add(new FreeRun(2, 2)); break;
            case "accounting": a.usedByBatch[1] = 1; break;
            case "accounting of batch 0": a.usedByBatch[0] = 2; break;
            default: throw new ArgumentException(damage);
        }
    }

    [Theory]
    [InlineData("empty run", "Batch 0 free run 1 has non-positive length 0.")]
    [InlineData("run past the capacity", "Batch 0 free run 0 [1, 5) is outside [0, 4).")]
    [InlineData("negative start", "Batch 0 free run 0 [-1, 1) is outside [0, 4).")]
    [InlineData("unsorted", "Batch 0 free runs are not sorted or overlap at run 1 (starts at 1, previous run ended at 3).")]
    [InlineData("not coalesced", "Batch 0 free runs 0 and 1 are adjacent but were not coalesced; a later allocation of their combined size would needlessly open a new batch.")]
    [InlineData("accounting", "Batch 1 accounting is broken: 4 free + 1 used != 4 capacity.")]
    public void ValidateReportsDamagedBookkeeping(string damage, string expected)
    {
        var allocator = new BrgInstanceSlotAllocator(4);
        Allocate(allocator, 1);
        Allocate(allocator, 4);
        // Batch 1 ends up entirely free, so setting its used count to 1 later gives 4 free + 1
        // used against a capacity of 4.
        Assert.True(allocator.Free(4, 4));
        Assert.True(allocator.Validate());
        Assert.Null(allocator.LastError);

        ApplyDamage(allocator, damage);

        Assert.False(allocator.Validate());
        Assert.Equal(expected, allocator.LastError);
    }
}
