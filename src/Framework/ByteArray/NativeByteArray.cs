using Delve.Engine.Memory;

namespace Framework.ByteArray;

/// <summary>Owns a native array of bytes filled from a managed byte array.</summary>
/// <remarks>The constructing object owns it and must dispose of it; a disposed array refuses every use.</remarks>
public sealed class NativeByteArray : IDisposable
{
    private readonly NativeBuffer<byte> mData;

    /// <summary>A copy of <paramref name="data"/>.</summary>
    public NativeByteArray(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        mData = new NativeBuffer<byte>(data.Length);
        PutByteArray(data);
    }

    /// <summary>The element count.</summary>
    /// <exception cref="ObjectDisposedException">The array was disposed.</exception>
    public int Length => mData.Length;

    /// <summary>The native array itself, sharing its storage (for jobs).</summary>
    /// <exception cref="ObjectDisposedException">The array was disposed.</exception>
    public NativeBuffer<byte> GetData()
    {
        ObjectDisposedException.ThrowIf(mData.IsDisposed, this);
        return mData;
    }

    /// <summary>Copies <paramref name="v"/> to elements 0 onward.</summary>
    /// <exception cref="ArgumentException"><paramref name="v"/> does not fit; nothing is written.</exception>
    public void PutByteArray(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var dst = mData.AsSpan();
        if (v.Length > dst.Length)
            throw new ArgumentException($"{v.Length} bytes do not fit in the array of {dst.Length}.", nameof(v));
        v.CopyTo(dst);
    }

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="pos"/> lies outside the array.</exception>
    public void WriteByte(byte v, int pos) => mData[pos] = v;

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="start"/> lies outside the array.</exception>
    public byte GetByte(int start) => mData[start];

    public void Dispose() => mData.Dispose();
}
