using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace zov;

/// <summary>
/// Packs data into zip archives and back: a byte block or text into a one-entry archive in memory
/// (text travels as Base64), and a list of files into an archive file.
/// </summary>
/// <remarks>
/// Every operation first switches the zip library's process-wide entry-name encoding to UTF-8;
/// the switch stays for the rest of the process and applies to every later use of the library.
/// Archives with a password use the traditional zip encryption, which common unzip tools read.
/// </remarks>
public class ZipHelper
{
    /// <summary>The name of the single entry of an in-memory archive.</summary>
    private const string MemoryEntryName = "tmp.zip";

    private const int MemoryChunkBytes = 4096;
    private const int FileChunkBytes = 2048;
    private const int MemoryLevel = 5;
    private const int Utf8CodePage = 65001;

    /// <summary>A complete zip archive holding one entry "tmp.zip" with <paramref name="bytes"/>, deflated at level 5.</summary>
    /// <param name="bytes">The content.</param>
    /// <param name="pwd">The password, or null for none.</param>
    public static byte[] BytesCompass(byte[] bytes, string? pwd)
    {
        UseUtf8Names();
        ArgumentNullException.ThrowIfNull(bytes);
        using var memory = new MemoryStream();
        using (var zip = new ZipOutputStream(memory) { IsStreamOwner = false })
        {
            if (pwd != null) zip.Password = pwd;
            zip.SetLevel(MemoryLevel);
            zip.PutNextEntry(NewEntry(MemoryEntryName, DateTime.Now));
            for (var offset = 0; offset < bytes.Length; offset += MemoryChunkBytes)
                zip.Write(bytes, offset, Math.Min(MemoryChunkBytes, bytes.Length - offset));
            zip.CloseEntry();
            zip.Finish();
        }
        return memory.ToArray();
    }

    /// <summary>The whole content of the first entry of the archive <paramref name="bytes"/>; null when it has no entry (also for zero bytes).</summary>
    /// <param name="bytes">A zip archive.</param>
    /// <param name="pwd">The password, or null for none.</param>
    /// <exception cref="ZipException">The archive is damaged or the password is wrong.</exception>
    public static byte[]? BytesDeCompass(byte[] bytes, string? pwd)
    {
        UseUtf8Names();
        ArgumentNullException.ThrowIfNull(bytes);
        // Zero bytes hold no entry; the reader would fail on the missing header instead.
        if (bytes.Length == 0) return null;
        try
        {
            using var zip = new ZipInputStream(new MemoryStream(bytes, writable: false));
            if (pwd != null) zip.Password = pwd;
            if (zip.GetNextEntry() == null) return null;
            using var content = new MemoryStream();
            var chunk = new byte[MemoryChunkBytes];
            int read;
            while ((read = zip.Read(chunk, 0, chunk.Length)) > 0) content.Write(chunk, 0, read);
            return content.ToArray();
        }
        catch (Exception ex) when (IsDecodingFailure(ex))
        {
            // The password check is a single byte, so a wrong password often gets past it and the library then
            // fails somewhere in inflating garbage, with whatever error that part raises.
            throw new ZipException("the archive is damaged or the password is wrong", ex);
        }
    }

    private static bool IsDecodingFailure(Exception ex) =>
        ex is not ZipException and (ICSharpCode.SharpZipLib.SharpZipBaseException or IndexOutOfRangeException
            or ArgumentOutOfRangeException or InvalidDataException or EndOfStreamException);

    /// <summary>The Base64 text of <see cref="BytesCompass"/> applied to the UTF-8 bytes of <paramref name="str"/>.</summary>
    public static string StringCompass(string str, string? pwd)
    {
        UseUtf8Names();
        ArgumentNullException.ThrowIfNull(str);
        return Convert.ToBase64String(BytesCompass(Encoding.UTF8.GetBytes(str), pwd));
    }

    /// <summary>
    /// The first entry of the Base64-encoded archive <paramref name="zipstr"/>, decoded as UTF-8;
    /// the empty text when the archive has no entry.
    /// </summary>
    /// <exception cref="FormatException"><paramref name="zipstr"/> is not Base64.</exception>
    /// <exception cref="ZipException">The archive is damaged or the password is wrong.</exception>
    public static string StringDeCompass(string zipstr, string? pwd)
    {
        UseUtf8Names();
        ArgumentNullException.ThrowIfNull(zipstr);
        var content = BytesDeCompass(Convert.FromBase64String(zipstr), pwd);
        return content == null ? string.Empty : Encoding.UTF8.GetString(content);
    }

    /// <summary>Writes the archive <paramref name="GzipFileName"/> holding the one file <paramref name="fileName"/>.</summary>
    /// <inheritdoc cref="CompressFile(List{string}, string, int, bool)"/>
    public static void CompressFile(string fileName, string GzipFileName, int CompressionLevel, bool deleteFile) =>
        CompressFile([fileName], GzipFileName, CompressionLevel, deleteFile);

    /// <summary>
    /// Writes the archive <paramref name="GzipFileName"/> (replacing an existing file) with one entry
    /// per readable file of <paramref name="fileNames"/>, named with the file's name alone and dated
    /// with the earlier of its creation and last-write times. A file that cannot be opened is skipped.
    /// </summary>
    /// <param name="fileNames">The files, in entry order; two files of one name give two entries of that name.</param>
    /// <param name="GzipFileName">The archive file to write.</param>
    /// <param name="CompressionLevel">The deflate level, 0 (stored) to 9.</param>
    /// <param name="deleteFile">
    /// Whether to delete the archived files. They are deleted only once the archive is complete, so
    /// a failure part-way loses no source.
    /// </param>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="CompressionLevel"/> is outside 0 to 9; no file is touched.</exception>
    public static void CompressFile(List<string> fileNames, string GzipFileName, int CompressionLevel, bool deleteFile)
    {
        UseUtf8Names();
        ArgumentNullException.ThrowIfNull(fileNames);
        ArgumentException.ThrowIfNullOrEmpty(GzipFileName);
        // Checked before the archive file is created: a bad level must not replace an existing archive.
        ArgumentOutOfRangeException.ThrowIfNegative(CompressionLevel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(CompressionLevel, 9);

        var archived = new List<string>();
        using (var zip = new ZipOutputStream(File.Create(GzipFileName)))
        {
            zip.SetLevel(CompressionLevel);
            var chunk = new byte[FileChunkBytes];
            // Disposing the writer completes the archive also when a copy fails part-way.
            foreach (var path in fileNames)
            {
                var source = TryOpenForReading(path);
                if (source == null) continue;
                using (source)
                {
                    var created = File.GetCreationTime(path);
                    var written = File.GetLastWriteTime(path);
                    zip.PutNextEntry(NewEntry(Path.GetFileName(path), created < written ? created : written));
                    int read;
                    while ((read = source.Read(chunk, 0, chunk.Length)) > 0) zip.Write(chunk, 0, read);
                    zip.CloseEntry();
                }
                archived.Add(path);
            }
            zip.Finish();
        }

        if (!deleteFile) return;
        foreach (var path in archived) File.Delete(path);
    }

    // Read-only and shared for reading: a read-only or merely open source is still archived.
    private static FileStream? TryOpenForReading(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileChunkBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static ZipEntry NewEntry(string name, DateTime date) => new(name) { DateTime = date, IsUnicodeText = true };

    // The process-wide switch is deliberate: other readers of zip data in the process (package and
    // archive file systems) rely on UTF-8 names once this helper has run.
#pragma warning disable CS0618
    private static void UseUtf8Names() => ZipStrings.CodePage = Utf8CodePage;
#pragma warning restore CS0618
}
