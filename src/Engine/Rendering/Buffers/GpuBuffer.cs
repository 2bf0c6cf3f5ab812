using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Delve.Engine.Rendering;

/// <summary>How shaders read a <see cref="GpuBuffer"/>.</summary>
public enum GpuBufferTarget
{
    /// <summary>Addressed by byte offset; elements of 4 bytes.</summary>
    Raw,

    /// <summary>Bound as a constant (uniform) block; elements of 16 bytes.</summary>
    Constant,
}

/// <summary>Names a live <see cref="GpuBuffer"/>; 0 names none.</summary>
public readonly record struct GpuBufferHandle(int Value)
{
    public bool IsValid => Value != 0;
}

/// <summary>
/// A block of shader-readable memory of fixed size. Its contents are uploaded whole or in part with
/// <see cref="SetData{T}(ReadOnlySpan{T}, int)"/>; the display back-end reads them when it draws.
/// </summary>
/// <remarks>The owner disposes of it; a disposed buffer's handle no longer resolves.</remarks>
public sealed class GpuBuffer : IDisposable
{
    private static readonly ConcurrentDictionary<int, GpuBuffer> s_live = new();
    private static int s_nextHandle;
    private byte[]? _bytes;

    /// <exception cref="ArgumentOutOfRangeException">Count is not positive, or the stride does not suit the target (4 bytes raw, 16 constant).</exception>
    public GpuBuffer(GpuBufferTarget target, int count, int stride)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        var wanted = target == GpuBufferTarget.Raw ? 4 : 16;
        if (stride != wanted) throw new ArgumentOutOfRangeException(nameof(stride), stride, $"A {target} buffer has elements of {wanted} bytes.");
        var size = checked((long)count * stride);
        if (size > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(count), count, $"A buffer of {size} bytes is too large.");
        Target = target;
        Count = count;
        Stride = stride;
        _bytes = new byte[size];
        Handle = new GpuBufferHandle(Interlocked.Increment(ref s_nextHandle));
        s_live[Handle.Value] = this;
    }

    public GpuBufferTarget Target { get; }

    /// <summary>Number of elements.</summary>
    public int Count { get; }

    /// <summary>Bytes per element.</summary>
    public int Stride { get; }

    public int SizeInBytes => Count * Stride;

    public GpuBufferHandle Handle { get; }

    public bool IsDisposed => _bytes is null;

    /// <summary>Goes up on every upload, so back-ends know to read the contents again.</summary>
    public int Version { get; private set; }

    /// <summary>Uploads <paramref name="data"/> starting at element <paramref name="startElement"/>.</summary>
    /// <exception cref="ObjectDisposedException">The buffer was disposed.</exception>
    /// <exception cref="ArgumentException">The data does not fit whole elements inside the buffer.</exception>
    public void SetData<T>(ReadOnlySpan<T> data, int startElement = 0) where T : unmanaged
    {
        var bytes = _bytes ?? throw new ObjectDisposedException(nameof(GpuBuffer));
        var source = MemoryMarshal.AsBytes(data);
        if (source.Length % Stride != 0) throw new ArgumentException($"{source.Length} bytes are not a whole number of {Stride}-byte elements.", nameof(data));
        if (startElement < 0 || (long)startElement * Stride + source.Length > bytes.Length)
        {
            throw new ArgumentException($"{source.Length} bytes at element {startElement} do not fit the {bytes.Length}-byte buffer.", nameof(data));
        }
        source.CopyTo(bytes.AsSpan(startElement * Stride));
        Version++;
    }

    /// <summary>The buffer behind a handle, or none when it was disposed or never existed.</summary>
    public static GpuBuffer? Find(GpuBufferHandle handle) => s_live.TryGetValue(handle.Value, out var b) ? b : null;

    /// <summary>What shaders read; empty once disposed.</summary>
    internal ReadOnlySpan<byte> Contents => _bytes;

    public void Dispose()
    {
        if (_bytes is null) return;
        _bytes = null;
        s_live.TryRemove(Handle.Value, out _);
    }
}
