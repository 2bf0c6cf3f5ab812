using System.Runtime.InteropServices;

namespace Delve.Engine.Jobs;

/// <summary>
/// A growable list in unmanaged memory. A class (not a struct) so that a job holding it and its owner see the same
/// list as it grows. Owned by its creator; dispose it.
/// </summary>
public sealed unsafe class NativeList<T> : IDisposable where T : unmanaged
{
    private T* _data;
    private int _capacity;
    private bool _disposed;

    public NativeList(int initialCapacity = 16)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        _capacity = Math.Max(initialCapacity, 4);
        _data = (T*)NativeMemory.AllocZeroed((nuint)_capacity, (nuint)sizeof(T));
    }

    public int Length { get; private set; }

    public int Capacity => _capacity;

    public bool IsCreated => !_disposed;

    public ref T this[int index]
    {
        get
        {
            ThrowIfDisposed();
            if ((uint)index >= (uint)Length) throw new IndexOutOfRangeException($"Index {index} is outside the native list of length {Length}.");
            return ref _data[index];
        }
    }

    public void Add(in T value)
    {
        ThrowIfDisposed();
        if (Length == _capacity) Grow(_capacity * 2);
        _data[Length++] = value;
    }

    public void AddRange(ReadOnlySpan<T> values)
    {
        ThrowIfDisposed();
        if (Length + values.Length > _capacity) Grow(Math.Max(_capacity * 2, Length + values.Length));
        values.CopyTo(new Span<T>(_data + Length, values.Length));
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
        return new Span<T>(_data, Length);
    }

    public T[] ToArray() => AsSpan().ToArray();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        NativeMemory.Free(_data);
        _data = null;
        Length = 0;
        _capacity = 0;
    }

    private void Grow(int capacity)
    {
        _data = (T*)NativeMemory.Realloc(_data, (nuint)capacity * (nuint)sizeof(T));
        _capacity = capacity;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
