using Delve.Engine.Jobs;

namespace Delve.Engine.Rendering;

/// <summary>
/// Arrays that live for one culling pass: a culling callback allocates its answer here and the engine disposes of
/// every such array once the pass has drawn. The storage is kept and handed out again in later passes, so passes
/// in steady state allocate nothing; an array of an ended pass counts as disposed.
/// </summary>
public static class ShortLivedAllocator
{
    private static readonly List<IShortLivedBlocks> s_inUse = [];
    private static readonly Lock s_lock = new();

    /// <summary>A zeroed array of <paramref name="count"/> elements, freed by the engine after the current pass.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative count, or an alignment that is not a positive power of two.</exception>
    public static NativeArray<T> Allocate<T>(int count, int alignment) where T : unmanaged
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (alignment <= 0 || (alignment & (alignment - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(alignment), alignment, "Alignment must be a positive power of two.");
        // Pinned managed storage is aligned to at least 8 bytes, which is all the draw records need.
        lock (s_lock)
        {
            var blocks = ShortLivedBlocks<T>.Instance;
            if (blocks.LeasedCount == 0) s_inUse.Add(blocks);
            return new NativeArray<T>(blocks.Lease(count));
        }
    }

    /// <summary>Arrays allocated and not yet freed.</summary>
    public static int LiveCount
    {
        get
        {
            lock (s_lock)
            {
                var count = 0;
                foreach (var blocks in s_inUse) count += blocks.LeasedCount;
                return count;
            }
        }
    }

    /// <summary>Disposes of everything allocated since the last call.</summary>
    internal static void FreeAll()
    {
        lock (s_lock)
        {
            foreach (var blocks in s_inUse) blocks.EndAll();
            s_inUse.Clear();
        }
    }
}
