/*
 * Packs a folder into one archive file, lists an archive's members and extracts a single member.
 * Run picks the command and turns its exceptions into exit codes, so the commands throw freely and
 * return a code themselves only for arguments they reject. List and Extract both start from
 * ReadIndex, which gives each member's path, offset and size; Extract then copies that byte range
 * from the pack. Results go to stdout, while errors and progress bars go to stderr.
 */
using System.Globalization;
using ResourceManager;

namespace Delve.Tools.Packer;

/// <summary>
/// The pack tool's commands. Exit codes: 0 success, 1 an I/O failure, 2 bad arguments or a damaged pack.
/// </summary>
public static class PackerCommand
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadInput = 2;

    private const string Usage =
        "usage: tools/delve pack pack <source-folder> <pack-file> [--root <folder>]\n" +
        "       tools/delve pack list <pack-file>\n" +
        "       tools/delve pack extract <pack-file> <member-path> <output-file>";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Any(a => a is "-h" or "--help"))
        {
            stdout.WriteLine(Usage);
            return Ok;
        }
        try
        {
            // An empty argument list gives null here and lands in the null arm, so args[1..] is
            // only taken when a command name exists.
            return args.FirstOrDefault() switch
            {
                "pack" => Pack(args[1..], stdout, stderr),
                "list" => List(args[1..], stdout, stderr),
                "extract" => Extract(args[1..], stdout, stderr),
                null => Bad(stderr, "no command given\n" + Usage),
                var other => Bad(stderr, $"unknown command '{other}'\n" + Usage),
            };
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException)
        {
            // Damaged data is reported as bad input (2), apart from the I/O failures below (1).
            return Bad(stderr, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("delve-packer: error: " + OneLine(ex.Message));
            return Failed;
        }
    }

    private static int Pack(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? root = null;
        var positional = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // The option may stand before, between or after the two paths; if repeated, the last
            // one counts.
            if (args[i] == "--root")
            {
                if (i + 1 >= args.Length) return Bad(stderr, "--root needs a folder name");
                root = args[++i];
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                return Bad(stderr, $"unknown option '{args[i]}'");
            }
            else
            {
                positional.Add(args[i]);
            }
        }
        if (positional.Count != 2) return Bad(stderr, "pack needs a source folder and a pack file\n" + Usage);
        var (source, pack) = (positional[0], positional[1]);
        if (!Directory.Exists(source)) return Bad(stderr, $"source folder not found: {source}");

        // Create takes the name and the suffix separately, so a known suffix is cut off and passed
        // beside the rest. For any other name the suffix is empty, nothing is cut and the pack
        // keeps the name as given.
        var suffix = pack.EndsWith(BuildConst.ArchiveSuffix, StringComparison.Ordinal) ? BuildConst.ArchiveSuffix : "";
        var saveFile = pack[..^suffix.Length];
        using var bar = new ProgressBar(stderr, "packing");
        var members = FilesArchiveCreate.Create(source, saveFile, root, null, suffix, bar.Report);
        bar.Finish();
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {pack}: {members.Count} members, {members.Sum(m => m.Size)} bytes"));
        return Ok;
    }

    private static int List(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length != 1) return Bad(stderr, "list needs one pack file\n" + Usage);
        var index = ReadIndex(args[0]);
        stdout.WriteLine("root: " + (index.Root.Length == 0 ? "(none)" : index.Root));
        foreach (var member in index.Members)
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{member.Size,12} {member.Offset,12} {member.Path}"));
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{index.Members.Count} members"));
        return Ok;
    }

    private static int Extract(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length != 3) return Bad(stderr, "extract needs a pack file, a member path and an output file\n" + Usage);
        var (pack, memberPath, output) = (args[0], args[1], args[2]);
        var index = ReadIndex(pack);
        // The path must match exactly, including case. When nothing matches, the default member
        // comes back and its null Path marks the miss.
        var member = index.Members.FirstOrDefault(m => m.Path == memberPath);
        if (member.Path is null) return Bad(stderr, $"no member '{memberPath}' in {pack}");

        var dir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The bytes go to a temporary name beside the output, so an existing output stays
        // untouched until the whole member has been copied.
        var temp = output + ".part";
        try
        {
            using var bar = new ProgressBar(stderr, "extracting");
            using (var source = new FileStream(pack, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var target = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                source.Seek((long)member.Offset, SeekOrigin.Begin);
                var buffer = new byte[1 << 20];
                long done = 0;
                // A member of size zero skips the loop and yields an empty file.
                while (done < member.Size)
                {
                    // The limit stops the copy at the member's end instead of running into the
                    // bytes after it. For 2,500,000 bytes with full reads, the steps are
                    // 1,048,576, 1,048,576 and 402,848. A read may return less, so done grows by
                    // what actually arrived.
                    var read = source.Read(buffer, 0, (int)Math.Min(buffer.Length, member.Size - done));
                    // Zero means the pack file ended before the member did; Run turns this into
                    // exit code 2.
                    if (read <= 0) throw new InvalidDataException($"damaged pack {pack}: member {memberPath} ends early");
                    target.Write(buffer, 0, read);
                    done += read;
                    bar.Report(done, member.Size);
                }
            }
            // Runs only after the inner using has closed both streams, since the target was opened
            // without sharing.
            File.Move(temp, output, overwrite: true);
            bar.Finish();
        }
        finally
        {
            // After a successful move the temporary file is gone, so this only removes what a
            // failed copy left behind.
            if (File.Exists(temp)) File.Delete(temp);
        }
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"extracted {memberPath} ({member.Size} bytes) to {output}"));
        return Ok;
    }

    private static ArchiveIndex ReadIndex(string pack)
    {
        // Thrown as invalid data so that a missing pack exits with 2; the FileNotFoundException
        // from opening it would be an IOException and give 1.
        if (!File.Exists(pack)) throw new InvalidDataException($"pack not found: {pack}");
        // Closed again on return, which is why Extract opens the pack a second time for the
        // member's bytes.
        using var stream = new FileStream(pack, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ArchiveIndex.Read(stream, 0, pack);
    }

    private static int Bad(TextWriter stderr, string message)
    {
        stderr.WriteLine("delve-packer: error: " + message);
        return BadInput;
    }

    /// <summary>
    /// Used for system I/O messages; those passed to Bad may span lines because they can include
    /// the usage text.
    /// </summary>
    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
