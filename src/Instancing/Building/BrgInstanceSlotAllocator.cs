using System.Diagnostics;
using System.Globalization;

namespace Delve.Instancing.Building;

/// <summary>A run of free slots inside one batch.</summary>
/// <param name="start">The first free slot, counted within the batch.</param>
/// <param name="length">The number of free slots.</param>
internal readonly struct FreeRun(int start, int length)
{
    public readonly int start = start;
    public readonly int length = length;

    public int End => start + length;
}

/// <summary>
/// Hands out runs of instance slots inside batches of fixed capacity (first fit, a new batch when
/// none fits) and takes them back, merging neighbouring free runs.
/// </summary>
/// <remarks>
/// Refusals never throw: the operation answers false and <see cref="LastError"/> says which rule
/// was broken. A slot's global number is batch × <see cref="CapacityPerBatch"/> + its index in the batch.
/// </remarks>
internal sealed class BrgInstanceSlotAllocator
{
    private readonly int capacityPerBatch;

    // Per batch: the free runs sorted by start, neither overlapping nor touching. Internal so that
    // tests can damage them and check what Validate reports.
    internal readonly List<List<FreeRun>> freeRunsByBatch = [];
    internal readonly List<int> usedByBatch = [];

    private int allocatedRunCount;
    private string? lastError;

    /// <summary>An allocator without batches; a capacity below 1 becomes 1.</summary>
    public BrgInstanceSlotAllocator(int capacityPerBatch) => this.capacityPerBatch = Math.Max(1, capacityPerBatch);

    public int CapacityPerBatch => capacityPerBatch;

    public int BatchCount => freeRunsByBatch.Count;

    public int UsedSlotCount => usedByBatch.Sum();

    /// <summary>Allocations not yet freed.</summary>
    public int AllocatedRunCount => allocatedRunCount;

    /// <summary>Free runs per batch, on average; 0 without batches.</summary>
    public float FreeRunFragmentation =>
        freeRunsByBatch.Count == 0 ? 0f : (float)freeRunsByBatch.Sum(r => r.Count) / freeRunsByBatch.Count;

    /// <summary>Why the last operation failed, or null.</summary>
    public string? LastError => lastError;

    public int GetBatchIndex(int globalSlot) => globalSlot / capacityPerBatch;

    public int GetIndexInBatch(int globalSlot) => globalSlot % capacityPerBatch;

    /// <summary>Allocates <paramref name="count"/> consecutive slots inside one batch.</summary>
    /// <param name="count">1 to <see cref="CapacityPerBatch"/>.</param>
    /// <param name="globalStart">The first slot, or −1 on refusal.</param>
    public bool TryAllocate(int count, out int globalStart)
    {
        globalStart = -1;
        lastError = null;
        if (count <= 0)
        {
            lastError = "Allocation count must be positive, got " + Text(count) + ".";
            return false;
        }
        if (count > capacityPerBatch)
        {
            lastError = "Allocation of " + Text(count) + " instances exceeds the per-batch capacity of " + Text(capacityPerBatch)
                + "; split the group before allocating.";
            return false;
        }

        for (var batch = 0; batch < freeRunsByBatch.Count; batch++)
        {
            if (capacityPerBatch - usedByBatch[batch] < count) continue;
            var runs = freeRunsByBatch[batch];
            for (var k = 0; k < runs.Count; k++)
            {
                var run = runs[k];
                if (run.length < count) continue;
                if (run.length == count) runs.RemoveAt(k);
                else runs[k] = new FreeRun(run.start + count, run.length - count);
                globalStart = batch * capacityPerBatch + run.start;
                Take(batch, count);
                AssertBatchIntact(batch);
                return true;
            }
        }

        var fresh = freeRunsByBatch.Count;
        freeRunsByBatch.Add(count == capacityPerBatch ? [] : [new FreeRun(count, capacityPerBatch - count)]);
        usedByBatch.Add(0);
        globalStart = fresh * capacityPerBatch;
        Take(fresh, count);
        AssertBatchIntact(fresh);
        return true;
    }

    /// <summary>
    /// Takes back <paramref name="count"/> slots from <paramref name="globalStart"/>. Any range of used
    /// slots inside one batch is accepted; a range that touches a free slot is refused as a double free.
    /// </summary>
    public bool Free(int globalStart, int count)
    {
        lastError = null;
        if (count <= 0)
        {
            lastError = "Free count must be positive, got " + Text(count) + ".";
            return false;
        }
        var batch = globalStart / capacityPerBatch;
        if (globalStart < 0 || batch >= freeRunsByBatch.Count)
        {
            lastError = "Free range starts at slot " + Text(globalStart) + ", which is outside the " + Text(freeRunsByBatch.Count)
                + " allocated batch(es).";
            return false;
        }
        var local = globalStart % capacityPerBatch;
        var end = (long)globalStart + count;
        if ((long)local + count > capacityPerBatch)
        {
            lastError = "Free range [" + Text(globalStart) + ", " + Text(end) + ") straddles a batch boundary; allocations never span batches, "
                + "so this range was never handed out as a unit.";
            return false;
        }

        var runs = freeRunsByBatch[batch];
        var insertAt = runs.Count;
        for (var k = 0; k < runs.Count; k++)
        {
            var run = runs[k];
            if (run.start < local + count && local < run.End)
            {
                var batchBase = batch * capacityPerBatch;
                lastError = "Free range [" + Text(globalStart) + ", " + Text(end) + ") overlaps free run [" + Text(batchBase + run.start)
                    + ", " + Text(batchBase + run.End) + "); this is a double free. Refusing it \u2014 the range stays leaked rather than "
                    + "being handed to two owners at once.";
                return false;
            }
            if (run.start > local)
            {
                insertAt = k;
                break;
            }
        }

        runs.Insert(insertAt, new FreeRun(local, count));
        usedByBatch[batch] -= count;
        // A range freed in pieces counts once per piece; the count must still not drop below zero.
        allocatedRunCount = Math.Max(0, allocatedRunCount - 1);

        if (insertAt + 1 < runs.Count && runs[insertAt].End == runs[insertAt + 1].start)
        {
            runs[insertAt] = new FreeRun(runs[insertAt].start, runs[insertAt].length + runs[insertAt + 1].length);
            runs.RemoveAt(insertAt + 1);
        }
        if (insertAt > 0 && runs[insertAt - 1].End == runs[insertAt].start)
        {
            runs[insertAt - 1] = new FreeRun(runs[insertAt - 1].start, runs[insertAt - 1].length + runs[insertAt].length);
            runs.RemoveAt(insertAt);
        }
        AssertBatchIntact(batch);
        return true;
    }

    /// <summary>Frees every slot; the batches remain.</summary>
    public void Clear()
    {
        for (var batch = 0; batch < freeRunsByBatch.Count; batch++)
        {
            freeRunsByBatch[batch].Clear();
            freeRunsByBatch[batch].Add(new FreeRun(0, capacityPerBatch));
            usedByBatch[batch] = 0;
        }
        lastError = null;
        allocatedRunCount = 0;
    }

    /// <summary>Checks that every batch's free runs are sorted, coalesced and account for its capacity.</summary>
    public bool Validate()
    {
        lastError = null;
        for (var b = 0; b < freeRunsByBatch.Count; b++)
        {
            var runs = freeRunsByBatch[b];
            long prevEnd = -1;
            long free = 0;
            for (var k = 0; k < runs.Count; k++)
            {
                var (start, length) = (runs[k].start, runs[k].length);
                var runEnd = (long)start + length;
                if (length <= 0)
                    lastError = "Batch " + Text(b) + " free run " + Text(k) + " has non-positive length " + Text(length) + ".";
                else if (start < 0 || runEnd > capacityPerBatch)
                    lastError = "Batch " + Text(b) + " free run " + Text(k) + " [" + Text(start) + ", " + Text(runEnd) + ") is outside [0, "
                        + Text(capacityPerBatch) + ").";
                else if (start < prevEnd)
                    lastError = "Batch " + Text(b) + " free runs are not sorted or overlap at run " + Text(k) + " (starts at " + Text(start)
                        + ", previous run ended at " + Text(prevEnd) + ").";
                else if (start == prevEnd)
                    lastError = "Batch " + Text(b) + " free runs " + Text(k - 1) + " and " + Text(k) + " are adjacent but were not coalesced; "
                        + "a later allocation of their combined size would needlessly open a new batch.";
                if (lastError != null) return false;
                prevEnd = runEnd;
                free += length;
            }
            var used = usedByBatch[b];
            if (free + used != capacityPerBatch)
            {
                lastError = "Batch " + Text(b) + " accounting is broken: " + Text(free) + " free + " + Text(used) + " used != "
                    + Text(capacityPerBatch) + " capacity.";
                return false;
            }
        }
        return true;
    }

    // First fit and double-free detection both rely on these; a Debug build stops where they first break.
    [Conditional("DEBUG")]
    private void AssertBatchIntact(int batch)
    {
        long prevEnd = -1;
        long free = 0;
        foreach (var run in freeRunsByBatch[batch])
        {
            Debug.Assert(run.length > 0 && run.start > prevEnd && run.End <= capacityPerBatch,
                "Free runs stay non-empty, inside the batch, sorted and coalesced.");
            prevEnd = run.End;
            free += run.length;
        }
        Debug.Assert(free + usedByBatch[batch] == capacityPerBatch, "A batch's free and used slots add up to its capacity.");
    }

    private void Take(int batch, int count)
    {
        usedByBatch[batch] += count;
        allocatedRunCount++;
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
