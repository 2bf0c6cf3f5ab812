/*
 * Checks the three array types NativeFloatArray, NativeByteArray and NativeByteSlice: how they are
 * filled, addressed, shared and disposed. Positions count floats in the first, bytes in the
 * second, and a slice plus an offset in the third. GetData hands out a view of the same storage,
 * which the tests use both to look at the contents and to prove the sharing. Misuse must throw,
 * and where contents are compared afterwards a refused call has changed nothing. The arrays must
 * be disposed, after which each use tried here throws.
 */
using System.Buffers.Binary;
using Framework.ByteArray;

namespace Framework.Tests.ByteArray;

public sealed class NativeArrayTests
{
    /// <summary>
    /// Packs each value into four bytes, low byte first on every machine: value i starts at byte i
    /// * 4.
    /// </summary>
    private static byte[] FloatBytes(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }

    [Fact]
    public void FloatArrayIsFilledFromLittleEndianBytes()
    {
        // Low byte first, the two groups read 0x3F800000, which is 1, and 0xC1200000, which is
        // -10.
        using var array = new NativeFloatArray([0x00, 0x00, 0x80, 0x3F, 0x00, 0x00, 0x20, 0xC1]);
        Assert.Equal(2, array.Length);
        Assert.Equal(1f, array.GetFloat(0));
        Assert.Equal(-10f, array.GetFloat(1));

        array.WriteFloat(2.5f, 1);
        Assert.Equal(2.5f, array.GetData()[1]);
        // Four bytes overwrite the first float only; the second keeps the 2.5 written above.
        array.PutFloatArray(FloatBytes(7f));
        Assert.Equal([7f, 2.5f], array.GetData().AsSpan().ToArray());

        using var empty = new NativeFloatArray([]);
        Assert.Equal(0, empty.Length);
    }

    [Fact]
    public void FloatArrayRefusesBytesThatAreNotWholeFloatsOrDoNotFit()
    {
        // Six bytes are one and a half floats.
        Assert.Throws<ArgumentException>(() => new NativeFloatArray(new byte[6]));

        using var array = new NativeFloatArray(FloatBytes(1f, 2f));
        Assert.Throws<ArgumentException>(() => array.PutFloatArray(FloatBytes(5f, 6f, 7f)));
        // Five bytes would fit into the eight of storage, but they are not whole floats, so this
        // is a separate rule from the size check above.
        Assert.Throws<ArgumentException>(() => array.PutFloatArray(new byte[5]));
        Assert.Equal([1f, 2f], array.GetData().AsSpan().ToArray());
    }

    [Fact]
    public void ByteArrayIsFilledFromBytesAndSharesItsStorage()
    {
        using var array = new NativeByteArray([1, 2, 3]);
        Assert.Equal(3, array.Length);
        Assert.Equal(2, array.GetByte(1));
        array.WriteByte(9, 2);
        // Taken once and used to the end: later writes through the array show up here, and a write
        // here shows up in the array.
        var shared = array.GetData();
        Assert.Equal(9, shared[2]);
        shared[0] = 5;
        Assert.Equal(5, array.GetByte(0));
        array.PutByteArray([7]);
        Assert.Equal([7, 2, 9], shared.AsSpan().ToArray());
        // Four bytes do not fit into three. The check after it shows that the bytes that would
        // have fitted were not written either.
        Assert.Throws<ArgumentException>(() => array.PutByteArray([1, 1, 1, 1]));
        Assert.Equal([7, 2, 9], shared.AsSpan().ToArray());
    }

    [Fact]
    public void SliceAddressesBytesAcrossEqualSlices()
    {
        using var slices = new NativeByteSlice(4, 3);
        Assert.Equal(12, slices.Length);
        Assert.Equal((4, 3), (slices.sliceLength, slices.sliceCount));
        Assert.All(slices.GetData().AsSpan().ToArray(), b => Assert.Equal(0, b));

        // The arguments are slice, value, position. The byte lands at 2 * 4 + 1 = 9.
        slices.WriteByte(2, 7, 1);
        Assert.Equal(7, slices.GetData()[9]);
        Assert.Equal(7, slices.GetByte(2, 1));
        // A position may run on into the next slice as long as it stays inside the storage.
        Assert.Equal(7, slices.GetByte(1, 5));

        // Starts at byte 1 * 4 = 4 and fills 4 to 8, one byte into the last slice; the 7 at byte 9
        // stays.
        slices.PutByteArray(1, [1, 2, 3, 4, 5]);
        Assert.Equal([0, 0, 0, 0, 1, 2, 3, 4, 5, 7, 0, 0], slices.GetData().AsSpan().ToArray());
    }

    /// <summary>
    /// The text only labels the case in the test's name; the action is what runs. The array has two
    /// floats, so 2 is the first position past the end.
    /// </summary>
    public static TheoryData<string, Action<NativeFloatArray>> FloatMisuse => new()
    {
        { "write past the end", a => a.WriteFloat(1f, 2) },
        { "write negative", a => a.WriteFloat(1f, -1) },
        { "read past the end", a => a.GetFloat(2) },
    };

    [Theory]
    [MemberData(nameof(FloatMisuse))]
    public void FloatArrayChecksPositions(string _, Action<NativeFloatArray> misuse)
    {
        using var array = new NativeFloatArray(new byte[8]);
        Assert.Throws<ArgumentOutOfRangeException>(() => misuse(array));
    }

    /// <summary>
    /// The negative cases need checks of their own, as the sum alone looks valid: slice -1 with
    /// position 5 gives byte 1, and slice 1 with position -1 gives byte 3. The huge index would
    /// overflow a 32-bit product. The last case would need bytes 8 to 12, one more than the twelve
    /// there are.
    /// </summary>
    public static TheoryData<string, Action<NativeByteSlice>> SliceMisuse => new()
    {
        { "write past the storage", s => s.WriteByte(2, 1, 4) },
        { "read in a slice that does not exist", s => s.GetByte(3, 0) },
        { "negative slice", s => s.WriteByte(-1, 1, 5) },
        { "negative position", s => s.GetByte(1, -1) },
        { "huge slice index", s => s.GetByte(int.MaxValue, 0) },
        { "put past the storage", s => s.PutByteArray(2, [1, 2, 3, 4, 5]) },
    };

    [Theory]
    [MemberData(nameof(SliceMisuse))]
    public void SliceChecksPositionsAndChangesNothing(string _, Action<NativeByteSlice> misuse)
    {
        using var slices = new NativeByteSlice(4, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => misuse(slices));
        Assert.All(slices.GetData().AsSpan().ToArray(), b => Assert.Equal(0, b));
    }

    [Fact]
    public void SliceRefusesNegativeOrOverflowingSizes()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new NativeByteSlice(-1, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => new NativeByteSlice(4, -3));
        // The product is 2 to the power of 32, which unchecked 32-bit arithmetic would turn into
        // 0, an empty array in place of an error.
        Assert.Throws<OverflowException>(() => new NativeByteSlice(65536, 65536));
    }

    [Fact]
    public void DisposedArraysRefuseEveryUse()
    {
        var floats = new NativeFloatArray(new byte[4]);
        var bytes = new NativeByteArray([1]);
        var slices = new NativeByteSlice(2, 2);
        // Taken before the disposal, to show that a view already handed out notices it and refuses
        // access too.
        var shared = bytes.GetData();
        floats.Dispose();
        bytes.Dispose();
        slices.Dispose();
        // A second Dispose must pass without throwing.
        bytes.Dispose();

        Assert.Throws<ObjectDisposedException>(() => floats.GetFloat(0));
        Assert.Throws<ObjectDisposedException>(() => floats.WriteFloat(1f, 0));
        Assert.Throws<ObjectDisposedException>(() => floats.PutFloatArray(new byte[4]));
        Assert.Throws<ObjectDisposedException>(() => floats.GetData());
        Assert.Throws<ObjectDisposedException>(() => floats.Length);
        Assert.Throws<ObjectDisposedException>(() => bytes.GetByte(0));
        Assert.Throws<ObjectDisposedException>(() => bytes.PutByteArray([1]));
        Assert.Throws<ObjectDisposedException>(() => shared[0]);
        Assert.Throws<ObjectDisposedException>(() => shared.AsSpan());
        Assert.True(shared.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => slices.WriteByte(0, 1, 0));
        Assert.Throws<ObjectDisposedException>(() => slices.GetData());
    }
}
