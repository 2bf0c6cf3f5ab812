/*
 * Tests FilesArchiveStream, a read-only view of one member inside a larger stream. Positions count
 * from the member's start, reads stop at its end, and seeking past the end is allowed while
 * seeking before the start is not. Disposing the view also disposes the stream beneath it.
 */
using System.Text;
using ResourceManager;

namespace ResourceManager.Tests.Packs;

public sealed class WindowStreamTests
{
    /// <summary>
    /// The text is ASCII, so offset and length count characters as well as bytes. Letters around
    /// the member act as markers: if they turn up in a read, the window has leaked.
    /// </summary>
    private static FilesArchiveStream Window(string all, int offset, int length) =>
        new("m", new MemoryStream(Encoding.ASCII.GetBytes(all)), offset, length);

    [Fact]
    public void ReadingToTheEndGivesExactlyTheMemberThenZero()
    {
        using var window = Window("xxHELLOyy", 2, 5);
        var buffer = new byte[16];

        // Seven bytes remain in the inner stream from the member's start, so a read that was not
        // cut to the member would return 7.
        Assert.Equal(5, window.Read(buffer, 0, 16));
        Assert.Equal("HELLO", Encoding.ASCII.GetString(buffer, 0, 5));
        Assert.Equal(0, window.Read(buffer, 0, 16));

        window.Position = 0;
        Assert.Equal(3, window.Read(buffer, 0, 3));
        Assert.Equal("HEL", Encoding.ASCII.GetString(buffer, 0, 3));
        Assert.Equal(3, window.Position);
    }

    /// <summary>
    /// Each case starts from position 2 in a member of length 5, so Current with 4 gives 6, End
    /// with -2 gives 3 and End with 10 gives 15.
    /// </summary>
    [Theory]
    [InlineData(0, SeekOrigin.Begin, 0)]
    [InlineData(5, SeekOrigin.Begin, 5)]
    [InlineData(-2, SeekOrigin.End, 3)]
    [InlineData(0, SeekOrigin.End, 5)]
    [InlineData(10, SeekOrigin.End, 15)]
    [InlineData(6, SeekOrigin.Begin, 6)]
    [InlineData(4, SeekOrigin.Current, 6)]
    public void SeeksAtOrPastTheEndReportMemberPositionsAndReadNothingPastIt(long offset, SeekOrigin origin, long expected)
    {
        using var window = Window("xxHELLOyy", 2, 5);
        window.Seek(2, SeekOrigin.Begin);
        Assert.Equal(expected, window.Seek(offset, origin));
        Assert.Equal(expected, window.Position);

        var buffer = new byte[16];
        var read = window.Read(buffer, 0, buffer.Length);
        // From position 3 two bytes are left, "LO"; from 5 onwards there are none.
        Assert.Equal(Math.Max(0, 5 - (int)expected), read);
        // Past the end the bytes after the member ("yy") never show through.
        Assert.Equal("HELLO"[(int)Math.Min(expected, 5)..], Encoding.ASCII.GetString(buffer, 0, read));
    }

    [Fact]
    public void SeekBackFromPastTheEndReadsTheMemberAgain()
    {
        using var window = Window("xxHELLOyy", 2, 3);
        // The member is "HEL", so 10 past its end is 13. Going back to 1 must leave exactly two
        // bytes to read.
        Assert.Equal(13, window.Seek(10, SeekOrigin.End));
        Assert.Equal(0, window.Read(new byte[4], 0, 4));
        window.Position = 1;
        var buffer = new byte[4];
        Assert.Equal(2, window.Read(buffer, 0, 4));
        Assert.Equal("EL", Encoding.ASCII.GetString(buffer, 0, 2));
    }

    /// <summary>
    /// Starting from 2, every case lands on -1. That is still a valid place in the inner stream, so
    /// the check has to be made against the member's start.
    /// </summary>
    [Theory]
    [InlineData(-1, SeekOrigin.Begin)]
    [InlineData(-3, SeekOrigin.Current)]
    [InlineData(-6, SeekOrigin.End)]
    public void SeeksBeforeTheMembersStartAreRefused(long offset, SeekOrigin origin)
    {
        using var window = Window("xxHELLOyy", 2, 5);
        window.Seek(2, SeekOrigin.Begin);

        Assert.Throws<IOException>(() => window.Seek(offset, origin));
        // A refused seek must leave the position where it was.
        Assert.Equal(2, window.Position);
        Assert.Throws<IOException>(() => window.Position = -1);
    }

    [Fact]
    public void ConstructorChecksItsArguments()
    {
        Assert.Equal("FilesArchiveStream offset < 0", Assert.Throws<ArgumentException>(() => Window("abc", -1, 1)).Message);
        Assert.Equal(" FilesArchiveStream length<0", Assert.Throws<ArgumentException>(() => Window("abc", 0, -1)).Message);
        Assert.Equal("FilesArchiveStream actualStream null", Assert.Throws<ArgumentException>(() => new FilesArchiveStream("m", null!, 0, 1)).Message);
        // The range 2 + 5 runs past the three bytes of the inner stream.
        Assert.Throws<ArgumentException>(() => Window("abc", 2, 5));
    }

    [Fact]
    public void TheWindowIsReadOnlyAndUnusableAfterDispose()
    {
        var inner = new MemoryStream(new byte[10]);
        var window = new FilesArchiveStream("m", inner, 1, 3);
        Assert.False(window.CanWrite);
        Assert.Throws<NotSupportedException>(() => window.Write([1], 0, 1));
        Assert.Throws<NotSupportedException>(() => window.SetLength(1));
        // Flush throws as well, so code that takes a window must not flush it.
        Assert.Throws<NotSupportedException>(() => window.Flush());

        window.Dispose();

        Assert.Throws<ObjectDisposedException>(() => window.Length);
        Assert.Throws<ObjectDisposedException>(() => window.Read(new byte[1], 0, 1));
        // The window owns the stream it was given, so a caller must not go on using that stream
        // after disposing the window.
        Assert.Throws<ObjectDisposedException>(() => inner.ReadByte());
    }
}
