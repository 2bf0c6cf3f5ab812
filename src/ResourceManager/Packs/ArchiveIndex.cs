using System.Diagnostics;

namespace ResourceManager;

/// <summary>One member of a pack: its path, where its bytes start in the container file, and its size.</summary>
/// <param name="Path">Member path ("/"-separated), the root folder joined in front when the pack has one.</param>
/// <param name="Name">The name as stored in the index, without the root folder.</param>
/// <param name="Offset">Offset of the first byte in the file that holds the pack.</param>
/// <param name="Size">Size in bytes (up to 4 GiB - 1).</param>
public readonly record struct ArchiveMember(string Path, string Name, ulong Offset, long Size);

/// <summary>The index of one pack, as read from its end.</summary>
public sealed class ArchiveIndex
{
    public ArchiveIndex(string root, IReadOnlyList<ArchiveMember> members)
    {
        Root = root;
        Members = members;
    }

    /// <summary>The pack's root folder; "" when it has none.</summary>
    public string Root { get; }

    public IReadOnlyList<ArchiveMember> Members { get; }

    /// <summary>
    /// Reads and checks the whole index of a pack from <paramref name="stream"/>, whose position 0 is the
    /// pack's first byte and whose end is the pack's end.
    /// </summary>
    /// <param name="originOffset">The pack's byte offset inside the file that holds it.</param>
    /// <param name="name">The pack's name, for error messages.</param>
    /// <exception cref="InvalidDataException">The trailer or index is damaged, or the member sizes do not add up.</exception>
    /// <exception cref="FormatException">"Format_Bad7BitInt32": a malformed 7-bit integer.</exception>
    public static ArchiveIndex Read(Stream stream, ulong originOffset, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek || !stream.CanRead) throw new ArgumentException("the pack stream must be readable and seekable", nameof(stream));

        var length = stream.Length;
        if (length < 8) throw ResourceErrors.DamagedPack(name, $"{length} bytes is too short for the 8-byte trailer");

        using var reader = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        stream.Seek(-8, SeekOrigin.End);
        var indexLength = reader.ReadInt32();
        var count = reader.ReadInt32();
        // The root folder string takes at least one byte; the index cannot reach past the trailer.
        if (indexLength < 1 || indexLength > length - 8)
            throw ResourceErrors.DamagedPack(name, $"index length {indexLength} is out of range for a pack of {length} bytes");
        // Each member takes at least two index bytes: a name count and a size.
        if (count < 0 || count > (indexLength - 1) / 2)
            throw ResourceErrors.DamagedPack(name, $"member count {count} is out of range for an index of {indexLength} bytes");

        var indexStart = length - 8 - indexLength;
        var indexEnd = length - 8;
        stream.Seek(indexStart, SeekOrigin.Begin);
        using var index = new BinaryReader(new BoundedReadStream(stream, indexEnd), System.Text.Encoding.UTF8, leaveOpen: true);

        string root;
        var members = new List<ArchiveMember>(count);
        try
        {
            root = BinaryWriterHelp.ReadPlainString(index);
            if (count > 0)
            {
                using var encrypt = CustomEncrypt.CreateDefault();
                long sum = 0;
                for (var k = 0; k < count; k++)
                {
                    var memberName = BinaryWriterHelp.ReadStringEncrypt(index, encrypt);
                    var size = (long)(uint)BinaryWriterHelp.Read7BitEncodedIntCustom(index);
                    var path = root.Length == 0 ? memberName : FileHelper.FixPath(System.IO.Path.Combine(root, memberName));
                    Debug.Assert(sum >= 0 && sum <= indexStart, "Each member starts inside the pack's data, checked one member earlier.");
                    members.Add(new ArchiveMember(path, memberName, originOffset + (ulong)sum, size));
                    sum += size;
                    if (sum > indexStart)
                        throw ResourceErrors.DamagedPack(name, $"member sizes add up past the index start ({sum} > {indexStart}) at member {k + 1} of {count}");
                }
                if (sum != indexStart)
                    throw ResourceErrors.DamagedPack(name, $"member sizes add up to {sum} bytes but the index starts at {indexStart}");
            }
            else if (indexStart != 0)
            {
                throw ResourceErrors.DamagedPack(name, $"no members but {indexStart} data bytes before the index");
            }
        }
        catch (EndOfStreamException ex)
        {
            throw ResourceErrors.DamagedPack(name, "the index ends early: " + ex.Message);
        }
        catch (InvalidDataException ex) when (!ex.Message.StartsWith("damaged pack", StringComparison.Ordinal))
        {
            throw ResourceErrors.DamagedPack(name, ex.Message);
        }
        if (stream.Position != indexEnd)
            throw ResourceErrors.DamagedPack(name, $"the index holds {indexEnd - stream.Position} bytes more than its {count} members");
        Debug.Assert(members.Count == count, "A checked index holds exactly its stated members.");
        return new ArchiveIndex(root, members);
    }

    // Lets the index reader see the end of the index as the end of the data, so a damaged count
    // cannot read into the trailer.
    private sealed class BoundedReadStream(Stream inner, long end) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => end;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() { }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var left = end - inner.Position;
            if (left <= 0) return 0;
            return inner.Read(buffer, offset, (int)Math.Min(count, left));
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
