/*
 * Checks how NetByteArray decodes single values, raw byte runs and fixed-width string fields.
 * Readers named Get take a position and leave the cursor mRP alone, while those ending in an
 * underscore, and GetStringData, read at the cursor and move it. Past the end the types split into
 * two groups: some throw, and others yield zero, log an error and still advance. The theory tables
 * hold that split row by row, so a change to one reader's failure behaviour must show up in its
 * row. Tests that check log text open a CaptureLogSink before the read they examine.
 */
using Delve.Engine.Diagnostics;
using Framework.ByteArray;

namespace Framework.Tests.ByteArray;

public sealed class NetByteArrayReaderTests
{
    // 1 (int) at 0, -2 (short) at 4, 0x0102030405060708 (ulong) at 6, 1.5f at 14, true at 18, -3 (sbyte) at 19.
    private static NetByteArray Sample()
    {
        // The write order fixes the offsets that the tests use: 4 + 2 + 8 + 4 + 1 + 1 = 20 bytes
        // in total.
        var b = new NetByteArray();
        b.PutInt(1);
        b.PutShort(-2);
        b.PutULong(0x0102030405060708);
        b.PutFloat(1.5f);
        b.PutBool(true);
        b.PutSByte(-3);
        return b;
    }

    [Fact]
    public void AbsoluteReadersDecodeLittleEndianAndLeaveTheCursor()
    {
        var b = Sample();
        // A cursor that is neither 0 nor any position read below makes an accidental move or reset
        // visible in the last assertion.
        b.mRP = 3;
        b.Get(out int i, 0);
        Assert.Equal(1, i);
        Assert.Equal(1, b.GetInt(0));
        b.Get(out uint u, 0);
        Assert.Equal(1u, u);
        b.Get(out short s, 4);
        Assert.Equal(-2, s);
        // The same two bytes, 0xFE 0xFF, give -2 as a short and 0xFFFE as a ushort, so only the
        // sign handling differs.
        b.Get(out ushort us, 4);
        Assert.Equal(0xFFFE, us);
        b.Get(out ulong ul, 6);
        Assert.Equal(0x0102030405060708ul, ul);
        b.Get(out long l, 6);
        Assert.Equal(0x0102030405060708L, l);
        b.Get(out float f, 14);
        Assert.Equal(1.5f, f);
        Assert.Equal(1.5f, b.GetFloat(14));
        b.Get(out bool flag, 18);
        Assert.True(flag);
        Assert.True(b.GetBool(18));
        // Position 1 is the second byte of the little-endian int 1, which is zero.
        Assert.False(b.GetBool(1));
        b.Get(out sbyte sb, 19);
        Assert.Equal(-3, sb);
        b.Get(out byte by, 19);
        Assert.Equal(0xFD, by);
        Assert.Equal(0xFD, b.GetByte(19));
        Assert.Equal(3, b.mRP);
    }

    [Fact]
    public void AnyNonZeroByteReadsAsTrue()
    {
        var b = new NetByteArray([0, 2, 0xFF]);
        Assert.Equal([false, true, true], new[] { b.GetBool(0), b.GetBool(1), b.GetBool(2) });
    }

    /// <summary>
    /// Each row pairs a display name with a read at a given position. GetInt is listed here, while
    /// Get with an out int belongs to the logging group below, so the two are not interchangeable
    /// on short data.
    /// </summary>
    public static TheoryData<string, Action<NetByteArray, int>> ThrowingReaders => new()
    {
        { "long", (b, p) => b.Get(out long _, p) },
        { "int via GetInt", (b, p) => b.GetInt(p) },
        { "short", (b, p) => b.Get(out short _, p) },
        { "ushort", (b, p) => b.Get(out ushort _, p) },
        { "bool", (b, p) => b.Get(out bool _, p) },
        { "bool via GetBool", (b, p) => b.GetBool(p) },
        { "float", (b, p) => b.Get(out float _, p) },
        { "float via GetFloat", (b, p) => b.GetFloat(p) },
        { "sbyte", (b, p) => b.Get(out sbyte _, p) },
    };

    [Theory]
    [MemberData(nameof(ThrowingReaders))]
    public void RangeReadersThrowPastTheEndAndBeforeTheStart(string _, Action<NetByteArray, int> read)
    {
        var b = new NetByteArray([1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => read(b, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => read(b, -1));
        // At int.MaxValue a plain position + width sum would overflow to a negative number and
        // could pass a naive range check.
        Assert.Throws<ArgumentOutOfRangeException>(() => read(b, int.MaxValue));
    }

    /// <summary>
    /// The number is the width that the log line must report. The flag tells whether the line opens
    /// with the exception type name, as it does for the byte readers, or with the bare message.
    /// </summary>
    public static TheoryData<string, Func<NetByteArray, int, object>, int, bool> LoggingReaders => new()
    {
        { "ulong", (b, p) => { b.Get(out ulong v, p); return v; }, 8, false },
        { "int", (b, p) => { b.Get(out int v, p); return v; }, 4, false },
        { "uint", (b, p) => { b.Get(out uint v, p); return v; }, 4, false },
        { "byte", (b, p) => { b.Get(out byte v, p); return v; }, 1, true },
        { "byte via GetByte", (b, p) => b.GetByte(p), 1, true },
    };

    [Theory]
    [MemberData(nameof(LoggingReaders))]
    public void SomeReadersAnswerZeroAndLogAnUntaggedError(string _, Func<NetByteArray, int, object> read, int width, bool fullText)
    {
        using var log = new CaptureLogSink();
        var b = new NetByteArray([0xFF, 0xFF, 0xFF]);
        // The buffer length is the first position with no byte left, so even a one-byte read fails
        // there.
        var position = b.Length;

        // Boxed results differ in type from row to row, so they are converted to ulong before
        // comparing; 0xFF bytes in the buffer make a wrongly read value differ from zero.
        Assert.Equal(0UL, Convert.ToUInt64(read(b, position)));
        Assert.Equal(0UL, Convert.ToUInt64(read(b, -1)));

        var expected = $"Reading {width} byte(s) at {position} runs outside the 3-byte buffer.";
        // The read at -1 is kept out of the count because the expected text names position 3. One
        // matching line proves that a failed read is logged once.
        var line = Assert.Single(log.Messages(LogLevel.Error), m => m.Contains(expected, StringComparison.Ordinal));
        if (fullText) Assert.StartsWith("System.ArgumentOutOfRangeException: " + expected, line);
        else Assert.StartsWith(expected, line);
    }

    [Fact]
    public void CursorReadersOnATwoByteBufferFollowTheirRows()
    {
        using var log = new CaptureLogSink();
        var b = new NetByteArray([0x34, 0x12]);

        // Four bytes are wanted and two exist: the value is 0, not a partial 0x1234, and the
        // cursor still moves by 4, beyond the end.
        b.Get_(out int i);
        Assert.Equal(0, i);
        Assert.Equal(4, b.mRP);
        Assert.True(log.Contains("Reading 4 byte(s) at 0 runs outside the 2-byte buffer.", LogLevel.Error));

        b.mRP = 0;
        b.Get_(out short s);
        Assert.Equal(0x1234, s);
        Assert.Equal(2, b.mRP);

        b.mRP = 0;
        // A throwing reader leaves the cursor where it was, so a caller may catch the exception
        // and read again from the same place.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Get_(out long _));
        Assert.Equal(0, b.mRP);
    }

    [Fact]
    public void CursorReadersAdvanceByTheirWidth()
    {
        var b = Sample();
        b.Get_(out int i);
        b.Get_(out short s);
        b.Get_(out ulong ul);
        b.Get_(out float f);
        b.Get_(out bool flag);
        b.Get_(out sbyte sb);
        Assert.Equal((1, (short)-2, 0x0102030405060708ul, 1.5f, true, (sbyte)-3), (i, s, ul, f, flag, sb));
        Assert.Equal(20, b.mRP);

        // Reads the same bytes again through the other types of equal width: 4 + 2 + 8 puts the
        // cursor at 14, the start of the float.
        b.mRP = 0;
        b.Get_(out uint u);
        b.Get_(out ushort us);
        b.Get_(out long l);
        Assert.Equal((1u, (ushort)0xFFFE, 0x0102030405060708L, 14), (u, us, l, b.mRP));
        b.mRP = 19;
        b.Get_(out byte by);
        Assert.Equal((0xFD, 20), (by, b.mRP));
    }

    /// <summary>
    /// The number is how far the cursor moves on a failed read. Zero also marks the rows that must
    /// throw, and the test branches on it.
    /// </summary>
    public static TheoryData<string, Action<NetByteArray>, int> CursorFailures => new()
    {
        { "long throws", b => b.Get_(out long _), 0 },
        { "short throws", b => b.Get_(out short _), 0 },
        { "ushort throws", b => b.Get_(out ushort _), 0 },
        { "bool throws", b => b.Get_(out bool _), 0 },
        { "float throws", b => b.Get_(out float _), 0 },
        { "sbyte throws", b => b.Get_(out sbyte _), 0 },
        { "ulong moves", b => b.Get_(out ulong _), 8 },
        { "int moves", b => b.Get_(out int _), 4 },
        { "uint moves", b => b.Get_(out uint _), 4 },
        { "byte moves", b => b.Get_(out byte _), 1 },
    };

    [Theory]
    [MemberData(nameof(CursorFailures))]
    public void CursorReadersAtTheEndThrowAndStayOrYieldZeroAndMove(string _, Action<NetByteArray> read, int moved)
    {
        // The cursor starts at the end of a two-byte buffer, so even one-byte reads have nothing
        // left.
        var b = new NetByteArray([1, 2]) { mRP = 2 };
        if (moved == 0) Assert.Throws<ArgumentOutOfRangeException>(() => read(b));
        else read(b);
        Assert.Equal(2 + moved, b.mRP);
    }

    [Fact]
    public void GetNetByteArrayMovesFirstAndLogsWhenTheBytesAreMissing()
    {
        using var log = new CaptureLogSink();
        var b = new NetByteArray([1, 2, 3, 4]);

        // The result is null rather than an empty or shortened array, and the cursor has already
        // moved by the requested 10. A caller must test for null, since the position alone does
        // not reveal the failure.
        Assert.Null(b.GetNetByteArray_(10));
        Assert.Equal(10, b.mRP);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("exception:System.ArgumentOutOfRangeException", StringComparison.Ordinal)
            && m.Contains("The range of 10 byte(s) at 0 lies outside the 4-byte buffer.", StringComparison.Ordinal));

        // The cursor is set back inside the buffer after the failed call; from 1, two bytes give 2
        // and 3 and leave it at 3.
        b.mRP = 1;
        Assert.Equal([2, 3], b.GetNetByteArray_(2));
        Assert.Equal(3, b.mRP);
    }

    [Fact]
    public void StringFieldReadsBackWhatPutStringWrote()
    {
        var b = new NetByteArray();
        // A leading byte makes the first field start at 1, so a reader that ignored the cursor
        // would fail.
        b.PutByte(9);
        b.PutString("abc", 5);
        b.PutString("\u4E2D\u6587", 6);
        b.PutString("full", 4);
        b.mRP = 1;

        // The two padding zeros are dropped from the text, but the cursor moves by the full field
        // width of 5, from 1 to 6.
        Assert.Equal("abc", b.GetStringData(5));
        Assert.Equal(6, b.mRP);
        Assert.Equal("\u4E2D\u6587", b.GetStringData(6));
        Assert.Equal("full", b.GetStringData(4));
        // 1 + 5 + 6 + 4 = 16. The last two fields fill their width exactly, which shows that no
        // terminating zero is needed.
        Assert.Equal(16, b.mRP);
    }

    [Fact]
    public void StringFieldWithACutCharacterDecodesToTheReplacementCharacter()
    {
        var b = new NetByteArray();
        // In UTF-8 the text takes three bytes, 0x61 0xC3 0xA9. A width of 2 keeps a lead byte
        // without its continuation, which decodes to U+FFFD instead of throwing.
        b.PutString("a\u00E9", 2);
        Assert.Equal("a\uFFFD", b.GetStringData(2));
    }

    [Fact]
    public void StringFieldPastTheEndFailsAfterItsErrorLine()
    {
        using var log = new CaptureLogSink();
        var b = new NetByteArray([0x61]);
        // Unlike the raw byte reader, which answers null, this one throws; the cursor has moved by
        // 3 and the error is logged before the exception leaves.
        Assert.Throws<InvalidOperationException>(() => b.GetStringData(3));
        Assert.Equal(3, b.mRP);
        Assert.True(log.Contains("The range of 3 byte(s) at 0 lies outside the 1-byte buffer.", LogLevel.Error));
    }
}
