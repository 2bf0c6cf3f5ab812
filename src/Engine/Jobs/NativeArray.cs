using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Delve.Engine.Jobs;

/// <summary>
/// A fixed-length array in unmanaged memory, owned by whoever made it (dispose it). Zeroed at creation.
/// Indexing is bounds-checked; any use after <see cref="Dispose"/> throws.
/// </summary>
public unsafe struct NativeArray<T> : IDisposable where T : unmanaged
{
    private T* _data;
    private int _length;

    /// <summary>Allocates <paramref name="length"/> zeroed elements.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative length.</exception>
    public NativeArray(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _data = (T*)NativeMemory.AllocZeroed((nuint)Math.Max(length, 1), (nuint)sizeof(T));
        _length = length;
    }

    /// <summary>Allocates a copy of the span.</summary>
    public NativeArray(ReadOnlySpan<T> source)
        : this(source.Length)
    {
        source.CopyTo(AsSpan());
    }

    public readonly bool IsCreated => _data != null;

    public readonly int Length
    {
        get
        {
            ThrowIfDisposed();
            return _length;
        }
    }

    public readonly ref T this[int index]
    {
        get
        {
            ThrowIfDisposed();
            if ((uint)index >= (uint)_length) ThrowIndex(index, _length);
            return ref _data[index];
        }
    }

    public readonly Span<T> AsSpan()
    {
        ThrowIfDisposed();
        return new Span<T>(_data, _length);
    }

    public readonly T[] ToArray() => AsSpan().ToArray();

    /// <summary>Frees the memory. Disposing twice is harmless; copies of the struct see the array as disposed only through their own field.</summary>
    public void Dispose()
    {
        if (_data == null) return;
        NativeMemory.Free(_data);
        _data = null;
        _length = 0;
    }

    private readonly void ThrowIfDisposed()
    {
        if (_data == null) throw new ObjectDisposedException(nameof(NativeArray<T>), "The native array is not allocated or was disposed.");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowIndex(int index, int length) =>
        throw new IndexOutOfRangeException($"Index {index} is outside the native array of length {length}.");
}
