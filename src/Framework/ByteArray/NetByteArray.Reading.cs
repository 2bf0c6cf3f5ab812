using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Delve.Engine.Diagnostics;

namespace Framework.ByteArray;

// Readers at absolute positions (never move the cursor) and at the cursor (Get_ and the array reader).
// Which readers throw and which answer 0 after an error line is part of the message contract.
public sealed partial class NetByteArray
{
    /// <exception cref="ArgumentOutOfRangeException">The 8 bytes are not there.</exception>
    public void Get(out long value, int start) => value = BinaryPrimitives.ReadInt64LittleEndian(Read(start, 8));

    /// <summary>Reads 8 bytes; 0 and an error line when they are not there.</summary>
    public void Get(out ulong value, int start) =>
        value = TryRead(start, 8, fullText: false, out var b) ? BinaryPrimitives.ReadUInt64LittleEndian(b) : 0;

    /// <summary>Reads 4 bytes; 0 and an error line when they are not there.</summary>
    public void Get(out int value, int start) =>
        value = TryRead(start, 4, fullText: false, out var b) ? BinaryPrimitives.ReadInt32LittleEndian(b) : 0;

    /// <exception cref="ArgumentOutOfRangeException">The 4 bytes are not there.</exception>
    public int GetInt(int start) => BinaryPrimitives.ReadInt32LittleEndian(Read(start, 4));

    /// <summary>Reads 4 bytes; 0 and an error line when they are not there.</summary>
    public void Get(out uint value, int start) =>
        value = TryRead(start, 4, fullText: false, out var b) ? BinaryPrimitives.ReadUInt32LittleEndian(b) : 0;

    /// <exception cref="ArgumentOutOfRangeException">The 2 bytes are not there.</exception>
    public void Get(out short value, int start) => value = BinaryPrimitives.ReadInt16LittleEndian(Read(start, 2));

    /// <exception cref="ArgumentOutOfRangeException">The 2 bytes are not there.</exception>
    public void Get(out ushort value, int start) => value = BinaryPrimitives.ReadUInt16LittleEndian(Read(start, 2));

    /// <summary>Any non-zero byte reads as true.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The byte is not there.</exception>
    public void Get(out bool value, int start) => value = Read(start, 1)[0] != 0;

    /// <inheritdoc cref="Get(out bool, int)"/>
    public bool GetBool(int start) => Read(start, 1)[0] != 0;

    /// <summary>Reads one byte; 0 and an error line with the full failure text when it is not there.</summary>
    public void Get(out byte value, int pos) => value = GetByte(pos);

    /// <inheritdoc cref="Get(out byte, int)"/>
    public byte GetByte(int start) => TryRead(start, 1, fullText: true, out var b) ? b[0] : (byte)0;

    /// <exception cref="ArgumentOutOfRangeException">The 4 bytes are not there.</exception>
    public void Get(out float value, int start) => value = BinaryPrimitives.ReadSingleLittleEndian(Read(start, 4));

    /// <inheritdoc cref="Get(out float, int)"/>
    public float GetFloat(int start) => BinaryPrimitives.ReadSingleLittleEndian(Read(start, 4));

    /// <exception cref="ArgumentOutOfRangeException">The byte is not there.</exception>
    public void Get(out sbyte value, int start) => value = (sbyte)Read(start, 1)[0];

    // Cursor readers: the matching absolute read, then the cursor moves by the width. A reader that
    // throws leaves the cursor; one that answers 0 after its error line still moves it.
    public void Get_(out long value) { Get(out value, mRP); mRP += 8; }

    public void Get_(out ulong value) { Get(out value, mRP); mRP += 8; }

    public void Get_(out int value) { Get(out value, mRP); mRP += 4; }

    public void Get_(out uint value) { Get(out value, mRP); mRP += 4; }

    public void Get_(out short value) { Get(out value, mRP); mRP += 2; }

    public void Get_(out ushort value) { Get(out value, mRP); mRP += 2; }

    public void Get_(out bool value) { Get(out value, mRP); mRP += 1; }

    public void Get_(out byte value) { Get(out value, mRP); mRP += 1; }

    public void Get_(out float value) { Get(out value, mRP); mRP += 4; }

    public void Get_(out sbyte value) { Get(out value, mRP); mRP += 1; }

    /// <summary>
    /// Reads <paramref name="len"/> values of an integer element type at the cursor into elements
    /// 0 to <paramref name="len"/> - 1 of <paramref name="arr"/>. Does nothing for other element
    /// types or when <paramref name="len"/> &lt; 1.
    /// </summary>
    /// <exception cref="ArgumentException">
    /// The array holds fewer than <paramref name="len"/> elements; nothing is read and the cursor stays.
    /// </exception>
    /// <exception cref="ArgumentOutOfRangeException">
    /// The element type's reader throws on missing bytes (long, short, ushort, sbyte) and the data
    /// ends before the last value; nothing is read and the cursor stays.
    /// </exception>
    public void GetIntergerArray_<T>(ref T[] arr, int len)
    {
        var width = IntegerWidth<T>();
        if (width == 0 || len < 1) return;
        ArgumentNullException.ThrowIfNull(arr);
        if (arr.Length < len)
            throw new ArgumentException($"The array holds {arr.Length} elements, fewer than the {len} to read.", nameof(arr));
        // Readers that answer 0 on missing bytes keep doing so element by element; the others would
        // throw half-way with some elements stored and the cursor moved, so they are checked up front.
        var throwsWhenShort = typeof(T) == typeof(long) || typeof(T) == typeof(short) || typeof(T) == typeof(ushort) || typeof(T) == typeof(sbyte);
        if (throwsWhenShort && !InRange(mRP, (long)len * width))
            throw new ArgumentOutOfRangeException(nameof(len), len, $"Reading {len} values of {width} byte(s) at {mRP} runs outside the {mData.Count}-byte buffer.");
        for (var i = 0; i < len; i++) arr[i] = ReadIntegerAtCursor<T>();
    }

    private static int IntegerWidth<T>()
    {
        if (typeof(T) == typeof(long) || typeof(T) == typeof(ulong)) return 8;
        if (typeof(T) == typeof(int) || typeof(T) == typeof(uint)) return 4;
        if (typeof(T) == typeof(short) || typeof(T) == typeof(ushort)) return 2;
        if (typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte)) return 1;
        return 0;
    }

    private T ReadIntegerAtCursor<T>()
    {
        if (typeof(T) == typeof(long)) { Get_(out long v); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { Get_(out ulong v); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(int)) { Get_(out int v); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(uint)) { Get_(out uint v); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(short)) { Get_(out short v); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { Get_(out ushort v); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { Get_(out byte v); return Unsafe.As<byte, T>(ref v); }
        Get_(out sbyte s);
        return Unsafe.As<sbyte, T>(ref s);
    }

    private ReadOnlySpan<byte> Read(int start, int width) =>
        InRange(start, width) ? Bytes.Slice(start, width) : throw ReadFailure(start, width);

    private bool TryRead(int start, int width, bool fullText, out ReadOnlySpan<byte> bytes)
    {
        if (InRange(start, width))
        {
            bytes = Bytes.Slice(start, width);
            return true;
        }
        var failure = ReadFailure(start, width);
        Log.Error(fullText ? failure.ToString() : failure.Message);
        bytes = default;
        return false;
    }

    private ArgumentOutOfRangeException ReadFailure(int start, int width) =>
        new(nameof(start), start, $"Reading {width} byte(s) at {start} runs outside the {mData.Count}-byte buffer.");
}
