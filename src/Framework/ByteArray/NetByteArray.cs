using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Delve.Engine.Diagnostics;

namespace Framework.ByteArray;

/// <summary>
/// A growable byte buffer for network messages: fixed-width little-endian values and strings are
/// appended, patched in place at absolute positions, and read back at absolute positions or
/// through the read cursor <see cref="mRP"/>. There is no framing, type tag or length prefix.
/// </summary>
/// <remarks>
/// Operations that can fail check first and throw with nothing changed. A few readers answer 0
/// and write an error line instead of throwing; message code written against those relies on it.
/// One thread at a time.
/// </remarks>
public sealed partial class NetByteArray
{
    /// <summary>The read cursor, a byte index into the data. Not checked against the length.</summary>
    public int mRP;

    private readonly List<byte> mData = [];

    public NetByteArray()
    {
    }

    /// <summary>A buffer holding a copy of <paramref name="data"/>.</summary>
    public NetByteArray(byte[] data) => PutByteArray(data);

    /// <summary>A buffer holding one byte per character of <paramref name="data"/>.</summary>
    /// <exception cref="OverflowException">A character is above 255.</exception>
    public NetByteArray(char[] data) => PutCharArray(data);

    /// <summary>The number of bytes held.</summary>
    public int Length => mData.Count;

    /// <summary>The number of bytes held.</summary>
    public int GetDataLength() => mData.Count;

    /// <summary>A copy of all bytes.</summary>
    public byte[] GetData() => mData.ToArray();

    /// <summary>Copies all bytes into <paramref name="dst"/> from index 0.</summary>
    /// <exception cref="ArgumentException"><paramref name="dst"/> is shorter than the data.</exception>
    public void CopyTo(byte[] dst)
    {
        ArgumentNullException.ThrowIfNull(dst);
        if (dst.Length < mData.Count)
            throw new ArgumentException($"The destination holds {dst.Length} bytes, fewer than the {mData.Count} of the buffer.", nameof(dst));
        mData.CopyTo(dst);
    }

    /// <summary>Removes all bytes and puts the cursor back to 0.</summary>
    public void Clear()
    {
        mData.Clear();
        mRP = 0;
    }

    /// <summary>A copy of the bytes from <paramref name="start"/> to the end.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="start"/> lies outside [0, Length].</exception>
    public byte[] GetRange(int start)
    {
        if (start < 0 || start > mData.Count)
            throw new ArgumentOutOfRangeException(nameof(start), start, $"Start {start} lies outside the {mData.Count}-byte buffer.");
        return GetRange(start, mData.Count - start);
    }

    /// <summary>A copy of <paramref name="count"/> bytes from <paramref name="start"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The range does not lie inside the data.</exception>
    public byte[] GetRange(int start, int count)
    {
        CheckRange(start, count);
        return Bytes.Slice(start, count).ToArray();
    }

    /// <summary>Removes <paramref name="count"/> bytes at <paramref name="start"/>; the cursor stays where it is.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The range does not lie inside the data.</exception>
    public void RemoveRange(int start, int count)
    {
        CheckRange(start, count);
        mData.RemoveRange(start, count);
    }

    /// <summary>A copy of <paramref name="count"/> bytes at the cursor; the cursor then moves past them.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The bytes are not there; the cursor stays.</exception>
    public byte[] GetRangeAndMovePtr(int count)
    {
        var bytes = GetRange(mRP, count);
        mRP += count;
        return bytes;
    }

    /// <summary>
    /// Moves the cursor by <paramref name="len"/>, then copies <paramref name="len"/> bytes from the
    /// old cursor position. When they are not there it logs the failure and answers null; the
    /// cursor stays moved.
    /// </summary>
    public byte[]? GetNetByteArray_(int len)
    {
        var start = mRP;
        mRP += len;
        try
        {
            return GetRange(start, len);
        }
        catch (ArgumentException ex)
        {
            Log.Error("exception:" + ex);
            return null;
        }
    }

    /// <summary>
    /// Reads <paramref name="len"/> bytes at the cursor as UTF-8 (the cursor moves by
    /// <paramref name="len"/>) and returns the text before the first U+0000.
    /// </summary>
    /// <exception cref="InvalidOperationException">The bytes are not there (after the error line of <see cref="GetNetByteArray_"/>).</exception>
    public string GetStringData(int len)
    {
        var start = mRP;
        var bytes = GetNetByteArray_(len)
            ?? throw new InvalidOperationException($"Cannot read a {len}-byte string at position {start} of the {mData.Count}-byte buffer.");
        var text = Encoding.UTF8.GetString(bytes);
        var end = text.IndexOf('\0');
        return end < 0 ? text : text[..end];
    }

    /// <summary>Appends <paramref name="byteLength"/> zero bytes.</summary>
    public void appendMargin(byte byteLength) => Append(byteLength);

    /// <summary>Moves the cursor forward by <paramref name="moveSizeLen"/>, also past the end.</summary>
    public void Move(byte moveSizeLen) => mRP += moveSizeLen;

    /// <summary>Sets every element of <paramref name="array"/> to <paramref name="v"/>.</summary>
    public static void ArraySet<T>(T[] array, T v)
    {
        ArgumentNullException.ThrowIfNull(array);
        Array.Fill(array, v);
    }

    private Span<byte> Bytes => CollectionsMarshal.AsSpan(mData);

    // The new bytes come back zeroed: List<byte> keeps stale bytes in its spare capacity after a
    // Clear or RemoveRange, and padding must never leak an older message.
    private Span<byte> Append(int count)
    {
        var old = mData.Count;
        CollectionsMarshal.SetCount(mData, old + count);
        var span = CollectionsMarshal.AsSpan(mData).Slice(old, count);
        span.Clear();
        return span;
    }

    private bool InRange(int start, long count) => start >= 0 && count >= 0 && start + count <= mData.Count;

    private void CheckRange(int start, int count)
    {
        if (!InRange(start, count))
            throw new ArgumentOutOfRangeException(nameof(start), start, $"The range of {count} byte(s) at {start} lies outside the {mData.Count}-byte buffer.");
    }

    private static byte CharToByte(char c, int index) =>
        c <= byte.MaxValue ? (byte)c : throw new OverflowException($"Character U+{(int)c:X4} at index {index} does not fit in a byte.");

    private static void CheckChars(char[] chars)
    {
        ArgumentNullException.ThrowIfNull(chars);
        for (var i = 0; i < chars.Length; i++) CharToByte(chars[i], i);
    }
}
