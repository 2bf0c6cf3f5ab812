namespace Delve.Engine.Memory;

/// <summary>
/// A fixed-length array of unmanaged values in pinned storage, zero-filled at creation and kept
/// until <see cref="Dispose"/>. Jobs read it through <see cref="AsSpan"/> without copying; the
/// storage never moves, so its address may also be handed to native code.
/// </summary>
/// <remarks>
/// Every access checks the index and refuses a disposed buffer. A span taken before
/// <see cref="Dispose"/> still reaches the old storage, so the owner must not dispose of the
/// buffer while a job reads it. Not thread-safe for writers; concurrent readers are fine.
/// </remarks>
/// <typeparam name="T">An unmanaged element type.</typeparam>
public sealed class NativeBuffer<T> : IDisposable where T : unmanaged
{
    private T[]? _items;

    /// <summary>Allocates <paramref name="length"/> zeroed elements.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="length"/> is negative.</exception>
    public NativeBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _items = GC.AllocateArray<T>(length, pinned: true);
    }

    /// <summary>The number of elements.</summary>
    /// <exception cref="ObjectDisposedException">The buffer was disposed.</exception>
    public int Length => Items.Length;

    /// <summary>Whether <see cref="Dispose"/> has released the storage.</summary>
    public bool IsDisposed => _items is null;

    /// <summary>The element at <paramref name="index"/>.</summary>
    /// <exception cref="ObjectDisposedException">The buffer was disposed.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> lies outside [0, Length).</exception>
    public T this[int index]
    {
        get => Items[CheckIndex(index)];
        set => Items[CheckIndex(index)] = value;
    }

    /// <summary>The whole storage as a span.</summary>
    /// <exception cref="ObjectDisposedException">The buffer was disposed.</exception>
    public Span<T> AsSpan() => Items;

    /// <summary>Releases the storage; later calls do nothing.</summary>
    public void Dispose() => _items = null;

    private T[] Items
    {
        get
        {
            ObjectDisposedException.ThrowIf(_items is null, this);
            return _items;
        }
    }

    private int CheckIndex(int index)
    {
        var length = Items.Length;
        if ((uint)index >= (uint)length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Index {index} is outside the buffer of {length} elements.");
        return index;
    }
}
