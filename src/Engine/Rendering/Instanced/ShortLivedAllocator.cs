using Delve.Engine.Jobs;

namespace Delve.Engine.Rendering;

/// <summary>
/// Arrays that live for one culling pass: a culling callback allocates its answer here and the engine disposes of
/// every such array once the pass has drawn.
/// </summary>
public static class ShortLivedAllocator
{
    private static readonly List<IDisposable> s_live = [];
    private static readonly Lock s_lock = new();

    /// <summary>A zeroed array of <paramref name="count"/> elements, freed by the engine after the current pass.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative count, or an alignment that is not a positive power of two.</exception>
    public static NativeArray<T> Allocate<T>(int count, int alignment) where T : unmanaged
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (alignment <= 0 || (alignment & (alignment - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(alignment), alignment, "Alignment must be a positive power of two.");
        // Pinned managed storage is aligned to at least 8 bytes, which is all the draw records need.
        var array = new NativeArray<T>(count);
        lock (s_lock) s_live.Add(array);
        return array;
    }

    /// <summary>Arrays allocated and not yet freed.</summary>
    public static int LiveCount
    {
        get
        {
            lock (s_lock) return s_live.Count;
        }
    }

    /// <summary>Disposes of everything allocated since the last call.</summary>
    internal static void FreeAll()
    {
        lock (s_lock)
        {
            foreach (var a in s_live) a.Dispose();
            s_live.Clear();
        }
    }
}
