namespace Delve.Engine.Jobs;

/// <summary>
/// A growable list for jobs. A class (not a struct) so that a job holding it and its owner see the same list as it
/// grows. Owned by its creator; any use after <see cref="Dispose"/> throws.
/// </summary>
public sealed class NativeList<T> : IDisposable where T : unmanaged
{
    private T[] _items;
    private bool _disposed;

    public NativeList(int initialCapacity = 16)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        _items = new T[Math.Max(initialCapacity, 4)];
    }

    public int Length { get; private set; }

    public int Capacity => _items.Length;

    public bool IsCreated => !_disposed;

    /// <exception cref="ArgumentOutOfRangeException">The index lies outside the list.</exception>
    /// <exception cref="ObjectDisposedException">The list was disposed.</exception>
    public ref T this[int index]
    {
        get
        {
            ThrowIfDisposed();
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Length);
            return ref _items[index];
        }
    }

    public void Add(in T value)
    {
        ThrowIfDisposed();
        if (Length == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Length++] = value;
    }

    public void AddRange(ReadOnlySpan<T> values)
    {
        ThrowIfDisposed();
        if (Length + values.Length > _items.Length) Array.Resize(ref _items, Math.Max(_items.Length * 2, Length + values.Length));
        values.CopyTo(_items.AsSpan(Length));
        Length += values.Length;
    }

    /// <summary>Empties the list, keeping its memory.</summary>
    public void Clear()
    {
        ThrowIfDisposed();
        Length = 0;
    }

    public Span<T> AsSpan()
    {
        ThrowIfDisposed();
        return _items.AsSpan(0, Length);
    }

    public T[] ToArray() => AsSpan().ToArray();

    public void Dispose()
    {
        _disposed = true;
        _items = [];
        Length = 0;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
