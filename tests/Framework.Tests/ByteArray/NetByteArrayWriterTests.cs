/*
 * Checks how NetByteArray builds and changes its bytes. Put methods and appendMargin grow the
 * buffer at its end, while Write methods replace bytes at a given position and never change the
 * length. Neither kind moves the read cursor mRP. The tables give the exact bytes for each call,
 * and the remaining tests show that refused input leaves the content as it was.
 */
using Framework.ByteArray;

namespace Framework.Tests.ByteArray;

public sealed class NetByteArrayWriterTests
{
    /// <summary>
    /// The expected bytes are those appended, without the one already in the buffer. The rows also
    /// fix the length rules: a len above the array size is cut to it, and zero or a negative one
    /// appends nothing. PutString without a length keeps the low byte of each character, so U+0141
    /// becomes 0x41, whereas with a length it writes UTF-8 cut or zero-padded to that width.
    /// </summary>
    public static TheoryData<string, Action<NetByteArray>, byte[]> Appends => new()
    {
        { "long", b => b.PutLong(-2), [0xFE, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "ulong", b => b.PutULong(0x0102030405060708), [8, 7, 6, 5, 4, 3, 2, 1] },
        { "int", b => b.PutInt(1), [1, 0, 0, 0] },
        { "negative int", b => b.PutInt(-1), [0xFF, 0xFF, 0xFF, 0xFF] },
        { "uint", b => b.PutUInt(0xA1B2C3D4), [0xD4, 0xC3, 0xB2, 0xA1] },
        { "float", b => b.PutFloat(1f), [0x00, 0x00, 0x80, 0x3F] },
        { "short", b => b.PutShort(-2), [0xFE, 0xFF] },
        { "ushort", b => b.PutUShort(0x1234), [0x34, 0x12] },
        { "byte", b => b.PutByte(200), [200] },
        { "sbyte", b => b.PutSByte(-1), [0xFF] },
        { "bool true", b => b.PutBool(true), [1] },
        { "bool false", b => b.PutBool(false), [0] },
        { "byte array", b => b.PutByteArray([1, 2, 3]), [1, 2, 3] },
        { "byte array cut", b => b.PutByteArray([1, 2, 3], 2), [1, 2] },
        { "byte array longer len", b => b.PutByteArray([1, 2, 3], 9), [1, 2, 3] },
        { "byte array zero len", b => b.PutByteArray([1, 2, 3], 0), [] },
        { "byte array negative len", b => b.PutByteArray([1, 2, 3], -4), [] },
        { "char array", b => b.PutCharArray(['a', '\u00FF']), [0x61, 0xFF] },
        { "string low bytes", b => b.PutString("a\u0141"), [0x61, 0x41] },
        { "string padded", b => b.PutString("abc", 5), [0x61, 0x62, 0x63, 0, 0] },
        { "string cut", b => b.PutString("abcdef", 2), [0x61, 0x62] },
        { "string utf8 cut inside a character", b => b.PutString("\u00E9", 1), [0xC3] },
        { "string zero length", b => b.PutString("abc", 0), [] },
        { "margin", b => b.appendMargin(3), [0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Appends))]
    public void PutAppendsLittleEndianBytes(string _, Action<NetByteArray> put, byte[] expected)
    {
        // The byte already present shows that a put appends after existing data instead of
        // starting at 0.
        var buffer = new NetByteArray([0xAA]);
        put(buffer);
        Assert.Equal([0xAA, .. expected], buffer.GetData());
        Assert.Equal(1 + expected.Length, buffer.Length);
        Assert.Equal(buffer.Length, buffer.GetDataLength());
        // Appending leaves the read cursor at the start, so a buffer can be filled and then read
        // without resetting it.
        Assert.Equal(0, buffer.mRP);
    }

    [Fact]
    public void MarginOf255AppendsZeroBytesEvenAfterReuse()
    {
        // Spare capacity of a cleared buffer still holds old bytes; padding must not show them.
        var buffer = new NetByteArray(Enumerable.Repeat((byte)0x5A, 300).ToArray());
        buffer.Clear();
        buffer.appendMargin(255);
        buffer.PutString("x", 4);
        // 255 margin bytes plus a 4-byte field give 259, below the 300 bytes used before, so both
        // writes land where 0x5A was stored.
        Assert.Equal(259, buffer.Length);
        Assert.Equal([.. new byte[255], 0x78, 0, 0, 0], buffer.GetData());
    }

    /// <summary>
    /// Each row gives the whole six-byte buffer after the write, so a stray change next to the
    /// target is caught as well.
    /// </summary>
    public static TheoryData<string, Action<NetByteArray>, byte[]> Overwrites => new()
    {
        { "int", b => b.WriteInt(7, 1), [0, 7, 0, 0, 0, 0] },
        { "uint", b => b.WriteUInt(0xA1B2C3D4, 2), [0, 0, 0xD4, 0xC3, 0xB2, 0xA1] },
        { "float", b => b.Write(1f, 0), [0, 0, 0x80, 0x3F, 0, 0] },
        { "short", b => b.WriteShort(-2, 4), [0, 0, 0, 0, 0xFE, 0xFF] },
        { "ushort", b => b.WriteUShort(0x1234, 0), [0x34, 0x12, 0, 0, 0, 0] },
        { "byte", b => b.WriteByte(9, 5), [0, 0, 0, 0, 0, 9] },
        { "sbyte", b => b.Write((sbyte)-1, 0), [0xFF, 0, 0, 0, 0, 0] },
        { "byte array", b => b.WriteByteArray([1, 2], 3), [0, 0, 0, 1, 2, 0] },
        { "char array", b => b.WriteCharArray(['a', 'b'], 4), [0, 0, 0, 0, 0x61, 0x62] },
    };

    [Theory]
    [MemberData(nameof(Overwrites))]
    public void WriteOverwritesInPlaceWithoutGrowing(string _, Action<NetByteArray> write, byte[] expected)
    {
        // The cursor stands at 3 while the rows write at other positions too, which shows that the
        // position argument decides and the cursor is neither used nor moved.
        var buffer = new NetByteArray(new byte[6]) { mRP = 3 };
        write(buffer);
        Assert.Equal(expected, buffer.GetData());
        Assert.Equal(3, buffer.mRP);
    }

    /// <summary>
    /// The rows run against a four-byte buffer. The int at Length - 2 covers bytes 2 to 5, so half
    /// of it would fit. The row near int.MaxValue makes position + 4 exceed the int range, which
    /// must not wrap round into a valid position.
    /// </summary>
    public static TheoryData<string, Action<NetByteArray>> OverwritesPastTheEnd => new()
    {
        { "int over the last two bytes", b => b.WriteInt(7, b.Length - 2) },
        { "uint at the end", b => b.WriteUInt(7, b.Length) },
        { "float negative", b => b.Write(1f, -1) },
        { "short over the last byte", b => b.WriteShort(7, b.Length - 1) },
        { "ushort past the end", b => b.WriteUShort(7, 100) },
        { "byte at the end", b => b.WriteByte(7, b.Length) },
        { "sbyte negative", b => b.Write((sbyte)7, -1) },
        { "byte array over the end", b => b.WriteByteArray([1, 2, 3], b.Length - 1) },
        { "char array over the end", b => b.WriteCharArray(['a', 'b'], b.Length - 1) },
        { "int near int.MaxValue", b => b.WriteInt(7, int.MaxValue - 1) },
    };

    [Theory]
    [MemberData(nameof(OverwritesPastTheEnd))]
    public void WriteThatDoesNotFitThrowsWithNothingChanged(string _, Action<NetByteArray> write)
    {
        byte[] original = [0xA0, 0xA1, 0xA2, 0xA3];
        var buffer = new NetByteArray(original);
        Assert.Throws<ArgumentOutOfRangeException>(() => write(buffer));
        // The range is checked before the first byte is stored; otherwise the writes that fit in
        // part would leave the buffer half changed.
        Assert.Equal(original, buffer.GetData());
    }

    [Fact]
    public void CharacterAbove255IsRefusedBeforeAnyByteIsTaken()
    {
        var buffer = new NetByteArray([1, 2, 3]);
        // The bad character comes last on purpose: converting and appending one by one would leave
        // 'a' and 'b' behind.
        Assert.Throws<OverflowException>(() => buffer.PutCharArray(['a', 'b', '\u0100']));
        Assert.Throws<OverflowException>(() => buffer.WriteCharArray(['a', '\u0141'], 0));
        Assert.Equal([1, 2, 3], buffer.GetData());
        // The char array constructor keeps the same limit as the put and write methods: 0xFF is
        // the highest character taken.
        Assert.Throws<OverflowException>(() => new NetByteArray(['\u0100']));
        Assert.Equal([0x61, 0xFF], new NetByteArray(['a', '\u00FF']).GetData());
    }

    [Fact]
    public void NegativeStringLengthFailsAndAppendsNothing()
    {
        var buffer = new NetByteArray([1]);
        // PutString rejects a negative length, unlike PutByteArray, which treats a negative len as
        // nothing to append.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.PutString("abc", -1));
        Assert.Equal([1], buffer.GetData());
    }
}
