using System.Buffers.Binary;
using System.Text;
using Delve.Engine.Diagnostics;
using ICSharpCode.SharpZipLib.Zip;

namespace ResourceManager;

/// <summary>
/// An index of one application package (a zip file): file entries by lower-cased name, and for each entry
/// stored without compression the offset of its data in the package file.
/// </summary>
public sealed class ZipEntryIndex
{
    private const int LocalHeaderSize = 30;
    private const uint LocalHeaderSignature = 0x04034b50;

    /// <summary>The package file.</summary>
    public string? filepath;
    /// <summary>The package opened through the zip library.</summary>
    public ZipFile? mZipfile;
    /// <summary>Entry index by lower-cased entry name; a later entry with the same name replaces an earlier one.</summary>
    public Dictionary<string, long> mZipEntrys;

    // Data offsets of stored entries, read from each entry's local header when the package is indexed,
    // so lookups (also from worker threads) touch no file.
    private readonly Dictionary<long, ulong> _storedDataOffsets = [];

    public ZipEntryIndex()
    {
        mZipEntrys = new Dictionary<string, long>(StringComparer.Ordinal);
    }

    public ZipEntryIndex(string filepath, string? password) : this()
    {
        Init(filepath, password);
    }

    /// <summary>Opens and indexes the package; a failure is logged and leaves whatever was indexed.</summary>
    public void Init(string filepath, string? password)
    {
        this.filepath = filepath;
        try
        {
            var stream = new FileStream(filepath, FileMode.Open, FileAccess.Read, FileShare.Read);
            try
            {
                mZipfile = new ZipFile(stream, leaveOpen: false, StringCodec.FromCodePage(Encoding.UTF8.CodePage));
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            mZipfile.Password = password;
            InitFileList();
        }
        catch (Exception ex)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "AssetZip.init error file={0} msg={1} StackTrace={2}!", filepath, ex.Message, ex.StackTrace));
        }
    }

    /// <summary>Puts every file entry of the package into the index under its lower-cased name.</summary>
    public void InitFileList()
    {
        if (mZipfile is null) return;
        using var raw = new FileStream(filepath!, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 4096);
        Span<byte> header = stackalloc byte[LocalHeaderSize];
        foreach (ZipEntry entry in mZipfile)
        {
            if (!entry.IsFile) continue;
            mZipEntrys[entry.Name.ToLowerInvariant()] = entry.ZipFileIndex;
            if (entry.CompressionMethod != CompressionMethod.Stored || entry.IsCrypted) continue;
            raw.Seek(entry.Offset, SeekOrigin.Begin);
            raw.ReadExactly(header);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != LocalHeaderSignature)
                throw new InvalidDataException($"the local header of {entry.Name} at {entry.Offset} has no signature");
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header[26..]);
            var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(header[28..]);
            _storedDataOffsets[entry.ZipFileIndex] = (ulong)entry.Offset + LocalHeaderSize + nameLength + extraLength;
        }
    }

    /// <summary>
    /// A readable stream of the entry (lower-cased lookup): a raw window over the package file for a stored
    /// entry, a decompressing stream otherwise; null when the package has no such entry.
    /// </summary>
    public Stream? FindFileStream(string file)
    {
        var zip = mZipfile;
        if (zip is null || !mZipEntrys.TryGetValue(file.ToLowerInvariant(), out var index)) return null;
        var entry = zip[(int)index];
        if (_storedDataOffsets.TryGetValue(index, out var dataOffset))
        {
            // An own file handle per stream: readers on several threads never share a position.
            var stream = new FileStream(filepath!, FileMode.Open, FileAccess.Read, FileShare.Read);
            try
            {
                return new FilesArchiveStream(entry.Name, stream, (long)dataOffset, entry.Size);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }
        return zip.GetInputStream(entry);
    }

    /// <summary>Whether <see cref="FindFileStream"/> finds the entry (lower-cased lookup).</summary>
    public bool HasEntry(string file) => mZipfile is not null && mZipEntrys.ContainsKey(file.ToLowerInvariant());

    /// <summary>The data offset of an entry stored without compression; false for a compressed or missing entry.</summary>
    public bool TryGetStoredEntry(string file, out ulong dataOffset, out long size)
    {
        dataOffset = 0;
        size = 0;
        var zip = mZipfile;
        if (zip is null || !mZipEntrys.TryGetValue(file.ToLowerInvariant(), out var index)) return false;
        if (!_storedDataOffsets.TryGetValue(index, out dataOffset)) return false;
        size = zip[(int)index].Size;
        return true;
    }

    /// <summary>Calls <paramref name="fun"/> with every indexed (lower-cased) name.</summary>
    public void EachAllFile(Action<string> fun)
    {
        ArgumentNullException.ThrowIfNull(fun);
        foreach (var name in mZipEntrys.Keys) fun(name);
    }

    /// <summary>Closes the package and forgets it.</summary>
    public void Release()
    {
        mZipfile?.Close();
        mZipfile = null;
    }
}
