using System.Numerics;
using Delve.Engine.Memory;

namespace Delve.Engine.Rendering;

/// <summary>
/// Reusable storage blocks of one element type for <see cref="ShortLivedAllocator"/>. Callers hold its lock.
/// The blocks kept never outnumber the most leased at once: a block outgrown by a request is dropped for the new one.
/// </summary>
internal sealed class ShortLivedBlocks<T> : IShortLivedBlocks where T : unmanaged
{
    private const int SmallestCapacity = 16;

    public static readonly ShortLivedBlocks<T> Instance = new();

    private readonly List<NativeBuffer<T>> _leased = [];
    private readonly List<NativeBuffer<T>> _free = [];

    private ShortLivedBlocks()
    {
    }

    public int LeasedCount => _leased.Count;

    /// <summary>A block holding <paramref name="count"/> zeroed elements: the smallest free one that fits, or a new one.</summary>
    public NativeBuffer<T> Lease(int count)
    {
        int fits = -1, largest = -1;
        for (var i = 0; i < _free.Count; i++)
        {
            var capacity = _free[i].Capacity;
            if (capacity >= count && (fits < 0 || capacity < _free[fits].Capacity)) fits = i;
            if (largest < 0 || capacity > _free[largest].Capacity) largest = i;
        }
        NativeBuffer<T> block;
        if (fits >= 0)
        {
            block = _free[fits];
            RemoveFree(fits);
        }
        else
        {
            if (largest >= 0) RemoveFree(largest);
            var capacity = count <= SmallestCapacity ? SmallestCapacity : (int)Math.Min(Array.MaxLength, BitOperations.RoundUpToPowerOf2((uint)count));
            block = NativeBuffer<T>.Reusable(capacity);
        }
        block.BeginUse(count);
        _leased.Add(block);
        return block;
    }

    public void EndAll()
    {
        foreach (var block in _leased)
        {
            block.EndUse(block.Generation);
            _free.Add(block);
        }
        _leased.Clear();
    }

    private void RemoveFree(int index)
    {
        _free[index] = _free[^1];
        _free.RemoveAt(_free.Count - 1);
    }
}
