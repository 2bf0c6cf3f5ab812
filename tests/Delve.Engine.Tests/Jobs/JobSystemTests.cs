/*
 * Checks the job scheduler through its public surface: how parallel ranges are split, where jobs
 * run when there are no workers, what a flush waits for, and how failures travel. Small job
 * structs write what they see into native arrays, and the tests read those arrays back once the
 * handle is completed or the system flushed. The worker count and the unreported failures are
 * process-wide, so each test starts by draining failures and ends by draining again and restoring
 * the count. Zero workers means inline execution, which also serves as the reference result.
 */
using Delve.Engine.Jobs;

namespace Delve.Engine.Tests.Jobs;

[Collection(JobSystemCollection.Name)]
public sealed class JobSystemTests : IDisposable
{
    /// <summary>
    /// Read by the field initialiser, so it holds the count from before the test body changes it.
    /// </summary>
    private readonly int _savedWorkers = JobSystem.WorkerCount;

    public JobSystemTests() => DrainEarlierFailures();

    /// <summary>
    /// Flushes before restoring the count, so jobs the test left behind finish under the count they
    /// were scheduled with.
    /// </summary>
    public void Dispose()
    {
        DrainEarlierFailures();
        JobSystem.WorkerCount = _savedWorkers;
    }

    /// <summary>
    /// A flush throws the failures of jobs that ran earlier, including those of other test classes
    /// whose handles were completed but never flushed. Swallowing them here keeps them out of the
    /// flush assertions of the next test.
    /// </summary>
    private static void DrainEarlierFailures()
    {
        try
        {
            JobSystem.Flush();
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>Writes a value per item and counts how often each item was visited; remembers bad ranges.</summary>
    private struct Visit : IJobParallelForRange
    {
        public NativeArray<long> Values;
        public NativeArray<int> Visits;
        public NativeArray<int> BadRanges;
        public int RangeSize;

        /// <summary>
        /// Runs concurrently on several ranges; the struct's copies share the arrays' memory. The
        /// last range may be short: 250,001 items in units of 7 leave 3 over, so only a range that
        /// ends before the last item must be a multiple of the unit.
        /// </summary>
        public void Execute(int start, int count)
        {
            var values = Values.AsSpan();
            var visits = Visits.AsSpan();
            // Every range but the last is a whole number of units.
            if (count <= 0 || (start + count < values.Length && count % RangeSize != 0)) Interlocked.Increment(ref BadRanges.AsSpan()[0]);
            for (var i = start; i < start + count; i++)
            {
                // The cast comes before the multiplication because 250,000 squared does not fit an
                // int. The added 7 makes item 0 differ from an untouched zero.
                values[i] = (long)i * i + 7;
                // Atomic, so that two ranges wrongly covering the same item would count 2 rather
                // than lose an update.
                Interlocked.Increment(ref visits[i]);
            }
        }
    }

    /// <summary>
    /// Crosses four worker counts with seven shapes: no items, one item in a unit of 64, and
    /// lengths that are not a multiple of the unit.
    /// </summary>
    public static TheoryData<int, int, int> RangeCases()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var workers in new[] { 0, 1, 4, Environment.ProcessorCount })
        {
            foreach (var (length, range) in new[] { (0, 1), (1, 64), (1_000, 1), (1_000, 64), (100_003, 64), (100_003, 1_024), (250_001, 7) }) data.Add(workers, length, range);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RangeCases))]
    public void RangeParallelForVisitsEveryItemOnceInWholeUnitsAndMatchesTheInlineRun(int workers, int length, int rangeSize)
    {
        JobSystem.WorkerCount = workers;
        using var values = new NativeArray<long>(length);
        using var visits = new NativeArray<int>(length);
        using var bad = new NativeArray<int>(1);
        new Visit { Values = values, Visits = visits, BadRanges = bad, RangeSize = rangeSize }.ScheduleParallelRange(length, rangeSize).Complete();

        Assert.Equal(0, bad[0]);
        Assert.All(visits.ToArray(), v => Assert.Equal(1, v));
        // The same job now runs inline on this thread, giving the values the threaded run has to
        // match.
        JobSystem.WorkerCount = 0;
        using var expected = new NativeArray<long>(length);
        using var expectedVisits = new NativeArray<int>(length);
        new Visit { Values = expected, Visits = expectedVisits, BadRanges = bad, RangeSize = rangeSize }.ScheduleParallelRange(length, rangeSize).Complete();
        Assert.Equal(expected.ToArray(), values.ToArray());
    }

    /// <summary>Counts ranges and keeps the smallest range size.</summary>
    private struct MeasureRanges : IJobParallelForRange
    {
        public NativeArray<int> Stats; // [0] ranges, [1] smallest count

        public void Execute(int start, int count)
        {
            var stats = Stats.AsSpan();
            Interlocked.Increment(ref stats[0]);
            int seen;
            // Lock-free minimum: retries only while this count is still smaller and another thread
            // changed the slot in between. With 4,096 stored and a count of 1,024, losing to a
            // thread that wrote 2,048 loops once more and then stores 1,024.
            while (count < (seen = Volatile.Read(ref stats[1])) && Interlocked.CompareExchange(ref stats[1], count, seen) != seen)
            {
            }
        }
    }

    [Theory]
    [InlineData(1_000_000, 64, 15)]
    [InlineData(100_000, 64, 15)]
    [InlineData(100_000, 1, 4)]
    [InlineData(960, 64, 15)]
    public void RangesHoldThousandsOfItemsYetGiveEveryWorkerSeveral(int length, int rangeSize, int workers)
    {
        JobSystem.WorkerCount = workers;
        using var stats = new NativeArray<int>([0, int.MaxValue]);
        new MeasureRanges { Stats = stats }.ScheduleParallelRange(length, rangeSize).Complete();

        // A split can't give more ranges than there are whole units: 960 items in units of 64 make
        // 15, exactly one for each of the 15 workers.
        Assert.True(stats[0] >= Math.Min(workers, length / rangeSize), $"{stats[0]} ranges for {workers} workers");
        // The size floor applies only where each worker's share is large: 1,000,000 / 15 = 66,666
        // is checked, 100,000 / 15 = 6,666 is not. The smallest count includes the last, possibly
        // short, range.
        if (length / workers >= 10_000) Assert.True(stats[1] >= 1_000, $"ranges of {stats[1]} items");
    }

    private struct RecordThread : IJob
    {
        public NativeArray<int> ThreadIds;

        public void Execute() => ThreadIds[0] = Environment.CurrentManagedThreadId;
    }

    private struct RecordThreads : IJobParallelForRange
    {
        public NativeArray<int> ThreadIds;

        public void Execute(int start, int count)
        {
            var ids = ThreadIds.AsSpan();
            for (var i = start; i < start + count; i++) ids[i] = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void WithNoWorkersEveryJobRunsOnTheSchedulingThreadBeforeScheduleReturns()
    {
        JobSystem.WorkerCount = 0;
        using var single = new NativeArray<int>(1);
        using var many = new NativeArray<int>(10_000);
        var a = new RecordThread { ThreadIds = single }.Schedule();
        var b = new RecordThreads { ThreadIds = many }.ScheduleParallelRange(many.Length, 16, a);

        // Read before any call to Complete, so the handles must already be finished when the
        // schedule calls return.
        Assert.True(a.IsCompleted);
        Assert.True(b.IsCompleted);
        var me = Environment.CurrentManagedThreadId;
        Assert.Equal(me, single[0]);
        Assert.All(many.ToArray(), id => Assert.Equal(me, id));
    }

    /// <summary>
    /// Zero is a valid count and selects inline execution, so -1 is the first value refused.
    /// </summary>
    [Fact]
    public void WorkerCountRefusesANegativeValue()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => JobSystem.WorkerCount = -1);
    }

    private struct Increment : IJob
    {
        public NativeArray<int> Counter;

        public void Execute()
        {
            // Keeps each job busy for a while, so a flush that returned early would most likely
            // read a counter below 64.
            Thread.SpinWait(20_000);
            Interlocked.Increment(ref Counter.AsSpan()[0]);
        }
    }

    [Fact]
    public void FlushReturnsOnlyAfterEveryScheduledJobHasRun()
    {
        JobSystem.WorkerCount = 4;
        using var counter = new NativeArray<int>(1);
        var previous = default(JobHandle);
        for (var i = 0; i < 64; i++)
        {
            // Half chained, half free-standing: Flush must wait for both kinds without any handle completed.
            var h = new Increment { Counter = counter }.Schedule(i % 2 == 0 ? previous : default);
            if (i % 2 == 0) previous = h;
        }
        JobSystem.Flush();
        Assert.Equal(64, counter[0]);
    }

    private struct Fail : IJob
    {
        public void Execute() => throw new InvalidOperationException("job failed");
    }

    private struct FailInRange : IJobParallelForRange
    {
        public int FailAt;

        public void Execute(int start, int count)
        {
            // Ranges don't overlap, so one range at most contains the index and the job throws
            // once. A negative index matches no range.
            if (FailAt >= start && FailAt < start + count) throw new InvalidOperationException("range failed");
        }
    }

    /// <summary>
    /// With zero workers the job throws while it is being scheduled, yet the exception must wait in
    /// the handle and surface on Complete, just as it does with four.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void FailuresReachCompleteDependentsAndTheNextFlushOnce(int workers)
    {
        JobSystem.WorkerCount = workers;
        var failing = new Fail().Schedule();
        // The array is left at default because the body is not expected to run: the message
        // asserted below is the dependency's, not one raised by this job.
        var dependent = new RecordThread { ThreadIds = default }.Schedule(failing);
        var range = new FailInRange { FailAt = 70_000 }.ScheduleParallelRange(100_000, 64);

        Assert.Equal("job failed", Assert.Throws<InvalidOperationException>(() => failing.Complete()).Message);
        Assert.Equal("job failed", Assert.Throws<InvalidOperationException>(() => dependent.Complete()).Message);
        Assert.Equal("range failed", Assert.Throws<InvalidOperationException>(() => range.Complete()).Message);
        var flushed = Assert.Throws<AggregateException>(JobSystem.Flush);
        // Two entries for three failed handles: the dependent passes on a failure without adding
        // one. Completing the handles first does not use the failures up. They are sorted because
        // the two independent jobs may fail in either order.
        Assert.Equal(["job failed", "range failed"], flushed.InnerExceptions.Select(e => e.Message).Order());
        JobSystem.Flush(); // reported once

        // A job scheduled after the failed one, once its failure was flushed, fails with it but reports nothing new.
        var late = new RecordThread { ThreadIds = default }.Schedule(failing);
        // Both combined handles have failed, and the test expects the message of the first one
        // listed. An index of -1 means this job could not fail by itself.
        var lateRange = new FailInRange { FailAt = -1 }.ScheduleParallelRange(1_000, 64, JobHandle.CombineDependencies(late, range));
        Assert.Equal("job failed", Assert.Throws<InvalidOperationException>(() => lateRange.Complete()).Message);
        JobSystem.Flush();
    }

    /// <summary>
    /// Keeps every range it is called with: [0] counts them, then (start, count) pairs. Refuses a range outside the
    /// items, and more ranges than it has room for, so a split that wraps round fails instead of running on.
    /// </summary>
    private struct RecordRanges : IJobParallelForRange
    {
        public NativeArray<long> Ranges;
        public int Length;

        public void Execute(int start, int count)
        {
            // Added as long, since 1,073,741,824 + 1,073,741,824 would wrap to a negative int and
            // pass the check.
            if (start < 0 || count <= 0 || (long)start + count > Length) throw new InvalidOperationException($"range ({start}, {count}) outside [0, {Length})");
            var ranges = Ranges.AsSpan();
            // The atomic increment gives each caller its own slot from 1 up; slot n owns elements
            // 2n-1 and 2n. With 65 elements, slot 32 fills 63 and 64, and slot 33 is refused.
            var slot = Interlocked.Increment(ref ranges[0]);
            if (2 * slot >= ranges.Length) throw new InvalidOperationException($"more than {ranges.Length / 2} ranges");
            ranges[(int)(2 * slot - 1)] = start;
            ranges[(int)(2 * slot)] = count;
        }
    }

    /// <summary>
    /// Stepping by the unit goes past int.MaxValue in these cases. The third has starts 0,
    /// 715,827,883 and 1,431,655,766; the next would be 2,147,483,649. The job stores only ranges,
    /// so no array of that length is needed.
    /// </summary>
    public static TheoryData<int, int, int> RangesNearTheLimit()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var workers in new[] { 0, 1, 4, 15 })
        {
            foreach (var (length, range) in new[] { (int.MaxValue, int.MaxValue - 1), (int.MaxValue, 1 << 30), (int.MaxValue - 5, int.MaxValue / 3 + 1) }) data.Add(workers, length, range);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RangesNearTheLimit))]
    public void RangesReachingTheIntegerLimitSplitIntoWholeUnitsInlineAndOnWorkers(int workers, int length, int rangeSize)
    {
        JobSystem.WorkerCount = workers;
        using var ranges = new NativeArray<long>(65);
        new RecordRanges { Ranges = ranges, Length = length }.ScheduleParallelRange(length, rangeSize).Complete();

        var expected = new List<(long, long)>();
        // A long start lets the loop end instead of wrapping. For int.MaxValue items in units of
        // int.MaxValue - 1 it yields (0, 2147483646) and (2147483646, 1).
        for (var start = 0L; start < length; start += rangeSize) expected.Add((start, Math.Min(rangeSize, length - start)));
        var called = ranges.ToArray();
        // Workers record ranges in any order, so the pairs are sorted by start before they are
        // compared.
        var seen = Enumerable.Range(0, (int)called[0]).Select(i => (called[2 * i + 1], called[2 * i + 2])).Order().ToList();
        Assert.Equal(expected, seen);
    }
}
