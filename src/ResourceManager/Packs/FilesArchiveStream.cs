namespace ResourceManager;

/// <summary>
/// A read-only, seekable window over one member of a pack. It owns the underlying stream. As for any stream, a
/// position past the member's end is allowed (reads there give 0); only one before its start is refused.
/// </summary>
internal sealed class FilesArchiveStream : Stream
{
    private readonly long m_offset;
    private readonly long m_length;
    private Stream? m_actualStream;
    // Relative to the member's start; may lie past its end.
    private long m_position;
    private readonly string m_name;

    /// <exception cref="ArgumentException">A negative offset or length, a missing stream, or a window past the stream's end.</exception>
    public FilesArchiveStream(string name, Stream actualStream, long offset, long length)
    {
        if (offset < 0) throw new ArgumentException("FilesArchiveStream offset < 0");
        if (length < 0) throw new ArgumentException(" FilesArchiveStream length<0");
        if (actualStream is null) throw new ArgumentException("FilesArchiveStream actualStream null");
        if (actualStream.CanSeek && offset + length > actualStream.Length)
            throw new ArgumentException($"FilesArchiveStream window {offset}+{length} runs past the end of its stream ({actualStream.Length} bytes): {name}");
        m_name = name ?? string.Empty;
        m_actualStream = actualStream;
        m_offset = offset;
        m_length = length;
        actualStream.Seek(offset, SeekOrigin.Begin);
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;

    public override long Length
    {
        get
        {
            ThrowIfDisposed();
            return m_length;
        }
    }

    public override long Position
    {
        get
        {
            ThrowIfDisposed();
            return m_position;
        }
        set
        {
            ThrowIfDisposed();
            MoveTo(value);
        }
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Read(buffer.AsSpan(offset, count));
    }

    public override int Read(Span<byte> buffer)
    {
        var stream = ThrowIfDisposed();
        var left = m_length - m_position;
        if (left <= 0 || buffer.Length == 0) return 0;
        if (buffer.Length > left) buffer = buffer[..(int)left];
        var read = stream.Read(buffer);
        m_position += read;
        return read;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        ThrowIfDisposed();
        var target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => m_position + offset,
            SeekOrigin.End => m_length + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        MoveTo(target);
        return m_position;
    }

    public override void Flush() => throw new NotSupportedException("FilesArchiveStream is read-only");

    public override void SetLength(long value) => throw new NotSupportedException("FilesArchiveStream is read-only");

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("FilesArchiveStream is read-only");

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            m_actualStream?.Dispose();
            m_actualStream = null;
        }
        base.Dispose(disposing);
    }

    private void MoveTo(long relative)
    {
        if (relative < 0) throw ResourceErrors.SeekOutsideWindow(m_name, relative, m_length);
        // Past the end nothing is read, so the underlying stream stays where it is until a seek comes back.
        if (relative <= m_length) m_actualStream!.Seek(m_offset + relative, SeekOrigin.Begin);
        m_position = relative;
    }

    private Stream ThrowIfDisposed() => m_actualStream ?? throw new ObjectDisposedException(GetType().Name);
}
