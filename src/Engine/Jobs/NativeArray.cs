using Delve.Engine.Memory;

namespace Delve.Engine.Jobs;

/// <summary>
/// A fixed-length array for jobs, owned by whoever made it (dispose it). Zeroed at creation. A job value holds a copy
/// of the struct; every copy shares one <see cref="NativeBuffer{T}"/>, so indexing stays bounds-checked and any use
/// through any copy after <see cref="Dispose"/> throws instead of touching freed memory. Storage that is reused
/// after the array's use ended (a short-lived allocation) counts as disposed for every copy of the array.
/// </summary>
public readonly struct NativeArray<T> : IDisposable where T : unmanaged
{
    private readonly NativeBuffer<T>? _buffer;
    private readonly int _generation;

    /// <summary>Allocates <paramref name="length"/> zeroed elements.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative length.</exception>
    public NativeArray(int length) => _buffer = new NativeBuffer<T>(length);

    /// <summary>Allocates a copy of the span.</summary>
    public NativeArray(ReadOnlySpan<T> source)
        : this(source.Length)
    {
        source.CopyTo(AsSpan());
    }

    /// <summary>Wraps an existing buffer (its owner keeps disposing it).</summary>
    public NativeArray(NativeBuffer<T> buffer)
    {
        _buffer = buffer ?? throw new ArgumentNullException(nameof(buffer));
        _generation = buffer.Generation;
    }

    /// <summary>Allocated and not yet disposed.</summary>
    public bool IsCreated => _buffer is { IsDisposed: false } b && b.Generation == _generation;

    /// <exception cref="ObjectDisposedException">Not allocated or disposed.</exception>
    public int Length => Buffer.Length;

    /// <exception cref="ArgumentOutOfRangeException">The index lies outside the array.</exception>
    /// <exception cref="ObjectDisposedException">Not allocated or disposed.</exception>
    public ref T this[int index]
    {
        get
        {
            var span = Buffer.AsSpan();
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, span.Length);
            return ref span[index];
        }
    }

    public Span<T> AsSpan() => Buffer.AsSpan();

    public T[] ToArray() => AsSpan().ToArray();

    /// <summary>Releases the storage for every copy. Disposing twice is harmless.</summary>
    public void Dispose() => _buffer?.EndUse(_generation);

    private NativeBuffer<T> Buffer
    {
        get
        {
            var buffer = _buffer ?? throw new ObjectDisposedException(nameof(NativeArray<T>), "The native array was never allocated.");
            if (buffer.Generation != _generation) throw new ObjectDisposedException(nameof(NativeArray<T>), "The native array was disposed.");
            return buffer;
        }
    }
}
