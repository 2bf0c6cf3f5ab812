using System.Buffers.Binary;
using Delve.Engine.Memory;

namespace Framework.ByteArray;

/// <summary>Owns a native array of 32-bit floats filled from little-endian bytes.</summary>
/// <remarks>The constructing object owns it and must dispose of it; a disposed array refuses every use.</remarks>
public sealed class NativeFloatArray : IDisposable
{
    private readonly NativeBuffer<float> mData;

    /// <summary>data.Length / 4 floats taken from the bytes.</summary>
    /// <exception cref="ArgumentException">The byte count is not a multiple of 4; nothing is allocated.</exception>
    public NativeFloatArray(byte[] data)
    {
        CheckWholeFloats(data);
        mData = new NativeBuffer<float>(data.Length / 4);
        PutFloatArray(data);
    }

    /// <summary>The element count.</summary>
    /// <exception cref="ObjectDisposedException">The array was disposed.</exception>
    public int Length => mData.Length;

    /// <summary>The native array itself, sharing its storage (for jobs).</summary>
    /// <exception cref="ObjectDisposedException">The array was disposed.</exception>
    public NativeBuffer<float> GetData()
    {
        ObjectDisposedException.ThrowIf(mData.IsDisposed, this);
        return mData;
    }

    /// <summary>Element k / 4 becomes the little-endian float of bytes k to k + 3.</summary>
    /// <exception cref="ArgumentException">The bytes are not whole floats or do not fit; nothing is written.</exception>
    public void PutFloatArray(byte[] v)
    {
        CheckWholeFloats(v);
        var dst = mData.AsSpan();
        var count = v.Length / 4;
        if (count > dst.Length)
            throw new ArgumentException($"{count} floats do not fit in the array of {dst.Length}.", nameof(v));
        for (var i = 0; i < count; i++) dst[i] = BinaryPrimitives.ReadSingleLittleEndian(v.AsSpan(i * 4, 4));
    }

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="pos"/> lies outside the array.</exception>
    public void WriteFloat(float v, int pos) => mData[pos] = v;

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="start"/> lies outside the array.</exception>
    public float GetFloat(int start) => mData[start];

    public void Dispose() => mData.Dispose();

    // A trailing partial group used to fail only after the whole groups were converted.
    private static void CheckWholeFloats(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length % 4 != 0)
            throw new ArgumentException($"{data.Length} bytes are not a whole number of 4-byte floats.", nameof(data));
    }
}
