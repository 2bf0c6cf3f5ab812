using System.Diagnostics;

namespace Delve.Engine.Jobs;

/// <summary>
/// The index range [0, length) of a parallel-for cut into chunks of one size, the last one shorter where the size
/// does not divide the length. Sums are taken in 64 bits: a range that reaches <see cref="int.MaxValue"/> splits
/// the same way as a short one.
/// </summary>
internal readonly struct RangeChunks
{
    // Chunks per worker: enough to even out uneven items and a busy machine (4 left stages waiting on one straggler
    // at 1M instances), few enough to keep the shared cursor cold.
    private const int ChunksPerWorker = 8;

    private readonly int _length;
    private readonly int _size;

    /// <summary>Chunks of exactly <paramref name="size"/> items (but the last).</summary>
    internal RangeChunks(int length, int size)
    {
        Debug.Assert(length >= 0 && size >= 1);
        _length = length;
        _size = size;
        Count = (int)(((long)length + size - 1) / size);
    }

    internal int Count { get; }

    /// <summary>
    /// Chunks whose size is a multiple of <paramref name="rangeSize"/>, large enough that each worker gets about
    /// <see cref="ChunksPerWorker"/> of them.
    /// </summary>
    internal static RangeChunks ForWorkers(int length, int rangeSize, int workers)
    {
        var perChunk = (long)length / Math.Max(1, workers * ChunksPerWorker);
        var units = Math.Max(1, (perChunk + rangeSize - 1) / rangeSize);
        return new RangeChunks(length, (int)Math.Min(int.MaxValue, units * rangeSize));
    }

    /// <summary>The first index and the item count of chunk <paramref name="chunk"/> (below <see cref="Count"/>).</summary>
    internal void Get(int chunk, out int start, out int count)
    {
        Debug.Assert((uint)chunk < (uint)Count);
        var first = (long)chunk * _size;
        start = (int)first;
        count = (int)Math.Min(_size, _length - first);
    }
}
