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
    private readonly bool _reusable;
    private T[]? _items;
    private int _length;
    // Bumped whenever a use of the storage ends, so that arrays handed out for an earlier use can tell.
    private int _generation;

    /// <summary>Allocates <paramref name="length"/> zeroed elements.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="length"/> is negative.</exception>
    public NativeBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _items = GC.AllocateArray<T>(length, pinned: true);
        _length = length;
    }

    private NativeBuffer(int capacity, bool reusable)
    {
        _items = GC.AllocateArray<T>(capacity, pinned: true);
        _reusable = reusable;
    }

    /// <summary>
    /// Storage of <paramref name="capacity"/> elements that is used over and over: each use starts with
    /// <see cref="BeginUse"/> and ends with <see cref="EndUse"/>, which keeps the storage.
    /// </summary>
    internal static NativeBuffer<T> Reusable(int capacity) => new(capacity, reusable: true);

    /// <summary>The number of elements.</summary>
    /// <exception cref="ObjectDisposedException">The buffer was disposed.</exception>
    public int Length
    {
        get
        {
            _ = Items;
            return _length;
        }
    }

    internal int Capacity => Items.Length;

    internal int Generation => Volatile.Read(ref _generation);

    /// <summary>Starts a use of reusable storage with <paramref name="length"/> zeroed elements.</summary>
    internal void BeginUse(int length)
    {
        if (!_reusable || (uint)length > (uint)Items.Length) throw new InvalidOperationException("The buffer cannot hold that use.");
        _length = length;
        Items.AsSpan(0, length).Clear();
    }

    /// <summary>Ends use <paramref name="generation"/>: reusable storage is kept for the next use, other storage is released.</summary>
    internal void EndUse(int generation)
    {
        if (generation != Generation) return;
        if (_reusable) Interlocked.Increment(ref _generation);
        else Dispose();
    }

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
    public Span<T> AsSpan() => Items.AsSpan(0, _length);

    /// <summary>Releases the storage; later calls do nothing.</summary>
    public void Dispose()
    {
        if (_items is null) return;
        _items = null;
        Interlocked.Increment(ref _generation);
    }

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
        var length = Length;
        if ((uint)index >= (uint)length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Index {index} is outside the buffer of {length} elements.");
        return index;
    }
}
