using Delve.Engine.Memory;

namespace Framework.ByteArray;

/// <summary>
/// Owns a native byte array cut into <see cref="sliceCount"/> equal slices of
/// <see cref="sliceLength"/> bytes laid end to end; slice i begins at byte i * sliceLength.
/// </summary>
/// <remarks>
/// Positions are checked against the whole storage, not the slice, so a write may run on into the
/// following slices. The constructing object owns it and must dispose of it; a disposed array refuses every use.
/// </remarks>
public sealed class NativeByteSlice : IDisposable
{
    private readonly NativeBuffer<byte> mData;

    /// <summary>Bytes per slice.</summary>
    public readonly int sliceLength;

    /// <summary>Number of slices.</summary>
    public readonly int sliceCount;

    /// <summary>sliceLength * sliceCount zero bytes.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A count is negative.</exception>
    /// <exception cref="OverflowException">The total does not fit in 32 bits.</exception>
    public NativeByteSlice(int sliceLength, int sliceCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sliceLength);
        ArgumentOutOfRangeException.ThrowIfNegative(sliceCount);
        mData = new NativeBuffer<byte>(checked(sliceLength * sliceCount));
        this.sliceLength = sliceLength;
        this.sliceCount = sliceCount;
    }

    /// <summary>The byte count.</summary>
    /// <exception cref="ObjectDisposedException">The array was disposed.</exception>
    public int Length => mData.Length;

    /// <summary>The native array itself, sharing its storage (for jobs).</summary>
    /// <exception cref="ObjectDisposedException">The array was disposed.</exception>
    public NativeBuffer<byte> GetData()
    {
        ObjectDisposedException.ThrowIf(mData.IsDisposed, this);
        return mData;
    }

    /// <summary>Copies <paramref name="v"/> to the bytes from the start of slice <paramref name="sliceIndex"/> onward.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The bytes do not fit in the storage; nothing is written.</exception>
    public void PutByteArray(int sliceIndex, byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var start = ByteIndex(sliceIndex, 0, v.Length);
        v.CopyTo(mData.AsSpan()[(int)start..]);
    }

    /// <exception cref="ArgumentOutOfRangeException">The byte lies outside the storage.</exception>
    public void WriteByte(int sliceIndex, byte v, int pos) => mData[(int)ByteIndex(sliceIndex, pos, 1)] = v;

    /// <exception cref="ArgumentOutOfRangeException">The byte lies outside the storage.</exception>
    public byte GetByte(int sliceIndex, int start) => mData[(int)ByteIndex(sliceIndex, start, 1)];

    public void Dispose() => mData.Dispose();

    // 64-bit arithmetic: a large slice index times the slice length must not wrap into the storage.
    private long ByteIndex(int sliceIndex, int offset, int count)
    {
        var length = mData.Length;
        var start = (long)sliceIndex * sliceLength + offset;
        if (sliceIndex < 0 || offset < 0 || start + count > length)
            throw new ArgumentOutOfRangeException(nameof(sliceIndex), sliceIndex,
                $"{count} byte(s) at offset {offset} of slice {sliceIndex} (slice length {sliceLength}) lie outside the {length}-byte storage.");
        return start;
    }
}
