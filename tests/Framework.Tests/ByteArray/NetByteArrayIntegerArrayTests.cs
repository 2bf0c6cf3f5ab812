/*
 * Exercises the bulk integer reader of NetByteArray, which fills a caller's array from the read
 * cursor mRP. The element type selects the decoding, so the same bytes are read again as other
 * types after the cursor is set back. The later tests cover what comes before reading: ignored
 * element types, counts of zero or less, and arrays or data that are too short. The last one
 * covers a type that answers zero and logs where others throw.
 */
using Delve.Engine.Diagnostics;
using Framework.ByteArray;

namespace Framework.Tests.ByteArray;

public sealed class NetByteArrayIntegerArrayTests
{
    private static NetByteArray Bytes(params byte[] bytes) => new(bytes);

    [Fact]
    public void ReadsEachIntegerTypeWithItsCursorReader()
    {
        var b = Bytes(1, 0, 2, 0, 0xFF, 0xFF);
        var shorts = new short[3];
        b.GetIntergerArray_(ref shorts, 3);
        Assert.Equal([1, 2, -1], shorts);
        Assert.Equal(6, b.mRP);

        // The cursor is shared by successive calls, so it must be set back; bytes 1, 0, 2, 0 then
        // form one little-endian 0x00020001.
        b.mRP = 0;
        var uints = new uint[1];
        b.GetIntergerArray_(ref uints, 1);
        Assert.Equal([0x00020001u], uints);

        b.mRP = 4;
        var sbytes = new sbyte[2];
        b.GetIntergerArray_(ref sbytes, 2);
        Assert.Equal([-1, -1], sbytes);

        var longs = new long[1];
        var eight = Bytes(8, 7, 6, 5, 4, 3, 2, 1);
        eight.GetIntergerArray_(ref longs, 1);
        Assert.Equal([0x0102030405060708L], longs);

        var bytes = new byte[4];
        // The count, not the array length, decides how much is read: the last two elements keep
        // their zeros.
        Bytes(5, 6).GetIntergerArray_(ref bytes, 2);
        Assert.Equal([5, 6, 0, 0], bytes);
    }

    [Fact]
    public void NonIntegerElementTypesAndEmptyCountsReadNothing()
    {
        var b = Bytes(1, 2, 3, 4, 5, 6, 7, 8);
        var floats = new float[1];
        b.GetIntergerArray_(ref floats, 3);
        var bools = new bool[2];
        b.GetIntergerArray_(ref bools, 2);
        var ints = new[] { 9 };
        b.GetIntergerArray_(ref ints, 0);
        b.GetIntergerArray_(ref ints, -1);
        Assert.Equal([0f], floats);
        Assert.Equal([false, false], bools);
        Assert.Equal([9], ints);
        Assert.Equal(0, b.mRP);
    }

    [Fact]
    public void ShortArrayIsRefusedBeforeAnythingIsRead()
    {
        var b = Bytes(1, 0, 2, 0, 3, 0);
        var shorts = new short[2];
        Assert.Throws<ArgumentException>(() => b.GetIntergerArray_(ref shorts, 3));
        Assert.Equal([0, 0], shorts);
        Assert.Equal(0, b.mRP);
    }

    [Fact]
    public void ThrowingReaderTypesAreCheckedAgainstTheDataBeforeAnythingIsRead()
    {
        var b = Bytes(1, 0, 2);
        var shorts = new short[2];
        // Two shorts need four bytes and three exist. The first would fit, yet it stays 0, since
        // the whole range is checked up front.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.GetIntergerArray_(ref shorts, 2));
        Assert.Equal([0, 0], shorts);
        Assert.Equal(0, b.mRP);
    }

    [Fact]
    public void ZeroAnsweringReaderTypesKeepAnsweringZeroPastTheEnd()
    {
        using var log = new CaptureLogSink();
        var b = Bytes(7, 0, 0, 0, 0xAB);
        var ints = new int[3];
        b.GetIntergerArray_(ref ints, 3);
        Assert.Equal([7, 0, 0], ints);
        // The cursor advances 3 * 4 = 12 although the buffer has 5 bytes. The element at 4 would
        // need bytes 4 to 7, so it becomes 0 and the lone 0xAB is not used.
        Assert.Equal(12, b.mRP);
        Assert.True(log.Contains("Reading 4 byte(s) at 8 runs outside the 5-byte buffer.", LogLevel.Error));
    }
}
