/*
 * Reads and checks the metadata at the front of a bundle, which may start anywhere in a larger
 * file. ReadTable takes the fixed header first, since its total and table lengths bound everything
 * after it, then loads the whole table into memory and parses it there. Payloads are not read,
 * only their places are checked. Reads go through ReadExactly with explicit file offsets, so no
 * stream position is shared between calls.
 */
using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Delve.Engine.Bundles;

/// <summary>Reads the header and table of a bundle that starts at a byte offset of a file.</summary>
internal static class BundleReader
{
    /// <exception cref="BundleFormatException">The bytes are not a whole, undamaged bundle.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static BundleTable ReadTable(SafeFileHandle file, long offset, string pathForErrors)
    {
        var fileLength = RandomAccess.GetLength(file);
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        // Every bound is compared as a difference: a damaged length near the largest value would wrap a sum.
        if (offset < 0 || offset > fileLength - BundleFormat.HeaderSize) throw new BundleFormatException($"'{pathForErrors}' has no bundle header at offset {offset}.");
        ReadExactly(file, header, offset, pathForErrors);
        if (!header[..4].SequenceEqual(BundleFormat.Magic)) throw new BundleFormatException($"'{pathForErrors}' holds no bundle at offset {offset}.");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleFormat.Version) throw new BundleFormatException($"'{pathForErrors}' is a bundle of format version {version}; this engine reads version {BundleFormat.Version}.");
        var total = BinaryPrimitives.ReadInt64LittleEndian(header[8..]);
        var tableLength = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
        // The total counts from the bundle's start and may stop short of the file's end: in a file
        // of 1000 bytes with offset 600, at most 400 is accepted.
        if (total < BundleFormat.HeaderSize || total > fileLength - offset) throw new BundleFormatException($"'{pathForErrors}' states a bundle length of {total} bytes at offset {offset}, but the file has {fileLength}.");
        if (tableLength < 0 || tableLength > BundleFormat.MaxTableSize || BundleFormat.HeaderSize + (long)tableLength > total) throw new BundleFormatException($"'{pathForErrors}' has a damaged bundle table (length {tableLength}).");

        // Allocated only after the length passed its checks, so a damaged header cannot ask for a
        // huge or negative array.
        var tableBytes = new byte[tableLength];
        ReadExactly(file, tableBytes, offset + BundleFormat.HeaderSize, pathForErrors);
        try
        {
            using var r = new BinaryReader(new MemoryStream(tableBytes), BundleFormat.Utf8);
            var table = new BundleTable { TotalLength = total, Name = r.ReadString() };
            var depCount = ReadCount(r, tableLength);
            table.Dependencies = new string[depCount];
            for (var i = 0; i < depCount; i++) table.Dependencies[i] = r.ReadString();
            var count = ReadCount(r, tableLength);
            table.Entries = new BundleEntry[count];
            for (var i = 0; i < count; i++)
            {
                var e = new BundleEntry { Path = r.ReadString(), Kind = r.ReadString(), Offset = r.ReadInt64(), Length = r.ReadInt64() };
                // Entry offsets count from the bundle's start, not the file's. The offset is
                // checked against the total first, so the subtraction cannot go negative: with
                // total 500 and offset 480, lengths 0 to 20 pass. An offset equal to the total is
                // valid for an empty payload.
                if (e.Offset < BundleFormat.HeaderSize + tableLength || e.Offset > total || e.Length < 0 || e.Length > total - e.Offset)
                {
                    // Not among the types caught below, so this message reaches the caller
                    // unwrapped.
                    throw new BundleFormatException($"'{pathForErrors}': the entry '{e.Path}' lies outside the bundle.");
                }
                table.Entries[i] = e;
            }
            return table;
        }
        catch (Exception ex) when (ex is EndOfStreamException or FormatException or System.Text.DecoderFallbackException)
        {
            throw new BundleFormatException($"'{pathForErrors}' has a damaged bundle table.", ex);
        }
    }

    public static void ReadExactly(SafeFileHandle file, Span<byte> buffer, long fileOffset, string pathForErrors)
    {
        var done = 0;
        while (done < buffer.Length)
        {
            // A read may return fewer bytes than asked, so the loop advances both buffer and file
            // offset by what arrived; zero means the file ended.
            var n = RandomAccess.Read(file, buffer[done..], fileOffset + done);
            if (n <= 0) throw new BundleFormatException($"'{pathForErrors}' ends inside a bundle.");
            done += n;
        }
    }

    /// <summary>
    /// Bounds a count before the caller sizes an array by it.
    /// </summary>
    private static int ReadCount(BinaryReader r, int tableLength)
    {
        var n = r.Read7BitEncodedInt();
        // Every entry takes at least two bytes, so a larger count cannot fit the table.
        if (n < 0 || n > tableLength) throw new BundleFormatException("A bundle table holds an impossible count.");
        return n;
    }
}
