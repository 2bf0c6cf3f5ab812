namespace ResourceManager;

/// <summary>
/// The mounted ".archive" packs as one file source. For each member path the pack mounted last is tried
/// first; an earlier pack is the fallback when the later pack's file no longer exists.
/// </summary>
public sealed class FileSystemByArchive : IFileSystem
{
    private Dictionary<string, FileInfo>? m_fileItems = new(StringComparer.Ordinal);

    /// <summary>Where one member lies: the real file that holds the bytes, the offset and the size.</summary>
    public sealed class ArchiveItem
    {
        /// <summary>Member size in bytes.</summary>
        public long size;
        /// <summary>Offset of the member's first byte in <see cref="trueFile"/>.</summary>
        public ulong offset;
        /// <summary>The loose pack file, or the package file that holds the pack.</summary>
        public string trueFile = null!;
    }

    /// <summary>Every pack that holds one member path, the most recently mounted first.</summary>
    public sealed class FileInfo
    {
        public readonly List<ArchiveItem> archives = [];

        // The only candidate, when there is exactly one: most members live in one pack, and the lookup
        // then follows one reference instead of walking the list.
        internal ArchiveItem? Single;

        /// <summary>The item of <paramref name="trueFile"/>, moved (or inserted) at the front.</summary>
        public ArchiveItem Prior(string trueFile)
        {
            var found = -1;
            for (var i = 0; i < archives.Count; i++)
            {
                if (archives[i].trueFile != trueFile) continue;
                found = i;
                break;
            }
            ArchiveItem item;
            if (found >= 0)
            {
                item = archives[found];
                archives.RemoveAt(found);
            }
            else
            {
                item = new ArchiveItem { trueFile = trueFile };
            }
            archives.Insert(0, item);
            Single = archives.Count == 1 ? item : null;
            return item;
        }
    }

    /// <summary>The number of member paths known (diagnostics and tests).</summary>
    public int Count => m_fileItems?.Count ?? 0;

    /// <summary>
    /// Reads the pack's index from <paramref name="stream"/> (position 0 is the pack's first byte) and
    /// registers its members; the stream is disposed. The whole index is checked before anything is
    /// registered, so a damaged pack mounts nothing. Members whose path is rooted or climbs out with ".."
    /// are refused (logged).
    /// </summary>
    /// <param name="originOffset">The pack's offset in <paramref name="trueFile"/>.</param>
    /// <exception cref="InvalidDataException">The pack is damaged.</exception>
    /// <exception cref="FormatException">"Format_Bad7BitInt32": a malformed integer in the index.</exception>
    public void AddArchive(string trueFile, ulong originOffset, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(trueFile);
        ArgumentNullException.ThrowIfNull(stream);
        ArchiveIndex index;
        using (stream) index = ArchiveIndex.Read(stream, originOffset, trueFile);
        var items = m_fileItems ??= new Dictionary<string, FileInfo>(StringComparer.Ordinal);
        foreach (var member in index.Members)
        {
            if (!SafePath.CheckRelative(member.Name, "pack " + trueFile) || !SafePath.CheckRelative(member.Path, "pack " + trueFile)) continue;
            if (!items.TryGetValue(member.Path, out var info))
            {
                info = new FileInfo();
                items.Add(member.Path, info);
            }
            var item = info.Prior(trueFile);
            item.trueFile = trueFile;
            item.size = member.Size;
            item.offset = member.Offset;
        }
    }

    /// <summary>The pack that answers for <paramref name="file"/>: the newest whose file still exists.</summary>
    public bool TryResolve(string file, out ArchiveItem? item)
    {
        item = null;
        var items = m_fileItems;
        if (items is null || file is null || !items.TryGetValue(file, out var info)) return false;
        if (info.Single is { } single)
        {
            item = single;
            return true;
        }
        var archives = info.archives;
        if (archives.Count == 0) return false;
        foreach (var candidate in archives)
        {
            if (!File.Exists(candidate.trueFile)) continue;
            if (!ReferenceEquals(candidate, archives[0]))
                ResLog.LogWarning("archive已不存在，回退到 " + candidate.trueFile + "。file=" + file + " 失效路径=" + archives[0].trueFile);
            item = candidate;
            return true;
        }
        ResLog.LogError("archive全部不存在，无法定位 file=" + file + "，候选=" + string.Join(", ", archives.Select(a => a.trueFile)));
        return false;
    }

    public bool TryGetFile(string file, out string? truePath, out ulong offset)
    {
        if (TryResolve(file, out var item))
        {
            truePath = item!.trueFile;
            offset = item.offset;
            return true;
        }
        truePath = null;
        offset = 0;
        return false;
    }

    /// <summary>A window stream over the member, or null when no pack holds it or its pack cannot be opened (logged).</summary>
    public Stream? LoadFile(string path)
    {
        if (!TryResolve(path, out var item)) return null;
        FileStream? stream = null;
        try
        {
            stream = new FileStream(item!.trueFile, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 4096);
            return new FilesArchiveStream(path, stream, checked((long)item.offset), item.size);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or OverflowException)
        {
            stream?.Dispose();
            ResLog.LogError("打开archive失败 file=" + path + " archive=" + item!.trueFile + " : " + ex.Message);
            return null;
        }
    }

    /// <summary>Every member path known, for listings.</summary>
    public IEnumerable<string> EnumerateFiles() => m_fileItems?.Keys ?? Enumerable.Empty<string>();

    public void Close() => m_fileItems = null;
}
