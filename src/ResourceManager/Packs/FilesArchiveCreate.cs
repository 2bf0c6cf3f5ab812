using System.Diagnostics;

namespace ResourceManager;

/// <summary>Writes ".archive" packs from a folder (build tools).</summary>
public static class FilesArchiveCreate
{
    private const int CopyBufferSize = 10 * 1024 * 1024;

    /// <summary>
    /// Writes the pack <paramref name="saveFile"/> + <paramref name="archiveSuffix"/> from the files below
    /// <paramref name="srcDir"/>. The pack is written under a temporary name and put in place only when
    /// complete, so a failure leaves no partial pack behind (and an older pack of that name intact).
    /// </summary>
    /// <param name="relativeAppendDir">Root folder written into the index; null or "" for none.</param>
    /// <param name="filterFile">Takes a file's full path and answers whether it goes into the pack; null takes all.</param>
    /// <param name="progress">Called with the bytes copied so far and the bytes to copy in all.</param>
    /// <returns>The members written, in pack order; empty when the source folder does not exist (logged).</returns>
    /// <exception cref="InvalidDataException">A member is 4 GiB or larger, which the pack format cannot hold.</exception>
    /// <exception cref="IOException">A source file cannot be read or the pack cannot be written.</exception>
    public static IReadOnlyList<ArchiveMember> Create(string srcDir, string saveFile, string? relativeAppendDir,
        Func<string, bool>? filterFile = null, string archiveSuffix = BuildConst.ArchiveSuffix, Action<long, long>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(srcDir);
        ArgumentNullException.ThrowIfNull(saveFile);
        archiveSuffix ??= string.Empty;
        srcDir = FileHelper.FixPath(srcDir);
        saveFile = FileHelper.FixPath(saveFile);
        var packFile = saveFile + archiveSuffix;
        if (srcDir.Length > 1 && srcDir.EndsWith('/')) srcDir = srcDir[..^1];

        if (!Directory.Exists(srcDir))
        {
            ResLog.LogError("FilesArchiveCreate srcDir not exist:" + srcDir);
            return [];
        }

        var packFull = Path.GetFullPath(packFile);
        var packDir = Path.GetDirectoryName(packFull);
        if (!string.IsNullOrEmpty(packDir)) FileHelper.CreateDirectoryIfNotExist(packDir);

        var selfNamed = FileHelper.FixPath(Path.Combine(srcDir, FileHelper.GetCurFolderName(srcDir)));
        var sources = new List<(string File, long Size)>();
        long total = 0;
        foreach (var file in FileHelper.DirGetAllFiles(srcDir, recursive: true) ?? [])
        {
            if (file.EndsWith(".meta", StringComparison.Ordinal) || file.EndsWith(".manifest", StringComparison.Ordinal)) continue;
            if (filterFile is not null && !filterFile(file)) continue;
            if (file == selfNamed) continue;
            // The pack may be written inside its own source folder: never pack it (or a leftover temp) into itself.
            var full = Path.GetFullPath(file);
            if (full == packFull || full.StartsWith(packFull + ".", StringComparison.Ordinal)) continue;
            var size = new System.IO.FileInfo(file).Length;
            if (size > uint.MaxValue)
                throw new InvalidDataException($"{file} is {size} bytes; a pack member must be smaller than 4 GiB");
            sources.Add((file, size));
            total += size;
        }

        // The file system's listing order differs between machines; equal trees must give byte-identical packs.
        var cut = srcDir.Length + 1;
        sources.Sort((x, y) => string.CompareOrdinal(x.File[cut..], y.File[cut..]));

        var temp = packFile + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        var members = new List<ArchiveMember>(sources.Count);
        try
        {
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            using (var writer = new BinaryWriter(output))
            {
                var buffer = new byte[CopyBufferSize];
                long done = 0;
                progress?.Invoke(0, total);
                long previousEnd = 0;
                foreach (var (file, expected) in sources)
                {
                    var start = output.Position;
                    // The index stores sizes only; readers rebuild every offset by adding them up.
                    Debug.Assert(start == previousEnd, "Pack members lie back to back from the pack's first byte.");
                    using (var input = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan))
                    {
                        int read;
                        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                        {
                            output.Write(buffer, 0, read);
                            done += read;
                            progress?.Invoke(done, total);
                        }
                    }
                    var size = output.Position - start;
                    if (size > uint.MaxValue)
                        throw new InvalidDataException($"{file} grew to {size} bytes while packing; a pack member must be smaller than 4 GiB");
                    var name = FileHelper.FixPath(file)[cut..];
                    members.Add(new ArchiveMember(name, name, (ulong)start, size));
                    previousEnd = start + size;
                }

                var indexStart = output.Position;
                Debug.Assert(indexStart == previousEnd, "The index follows the last member directly.");
                BinaryWriterHelp.WritePlainString(writer, string.IsNullOrEmpty(relativeAppendDir) ? string.Empty : relativeAppendDir);
                using (var encrypt = CustomEncrypt.CreateDefault())
                {
                    foreach (var member in members)
                    {
                        BinaryWriterHelp.WriteStringEncrypt(writer, encrypt, member.Name);
                        BinaryWriterHelp.Write7BitEncodedIntCustom(writer, unchecked((int)(uint)member.Size));
                    }
                }
                writer.Flush();
                var indexLength = output.Position - indexStart;
                if (indexLength > int.MaxValue) throw new InvalidDataException($"the index of {packFile} would be {indexLength} bytes; at most {int.MaxValue} fit");
                writer.Write((int)indexLength);
                writer.Write(members.Count);
                writer.Flush();
                output.Flush(flushToDisk: true);
            }
            File.Move(temp, packFile, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        return members;
    }
}
