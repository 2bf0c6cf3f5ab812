using System.Buffers;
using System.Security.Cryptography;
using Delve.Engine.Diagnostics;

namespace ResourceManager;

public static partial class FileHelper
{
    // Large reads keep the hash bound by the digest, not by system calls.
    private const int HashBufferSize = 1 << 20;

    /// <summary>
    /// The MD5 of the file as 32 lowercase hexadecimal digits, and its size in bytes. On any failure
    /// (a missing file included) the exception is logged, <paramref name="size"/> is 0 and the result is "".
    /// </summary>
    public static string GetFileHash(string file, out long size)
    {
        size = 0;
        var buffer = ArrayPool<byte>.Shared.Rent(HashBufferSize);
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            var length = stream.Length;
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0) md5.AppendData(buffer, 0, read);
            Span<byte> digest = stackalloc byte[16];
            md5.GetHashAndReset(digest);
            size = length;
            return Convert.ToHexStringLower(digest);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            size = 0;
            return string.Empty;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The file's length in bytes; 0 for a missing file, or (logged) when it cannot be opened.</summary>
    public static long GetFileSize(string file)
    {
        if (!File.Exists(file)) return 0;
        try
        {
            return new System.IO.FileInfo(file).Length;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return 0;
        }
    }

    /// <summary>The file's creation time in UTC, in 100-nanosecond ticks since 0001-01-01.</summary>
    public static long GetFileCreateTick(string file) => File.GetCreationTimeUtc(file).Ticks;

    /// <summary>Every file of the folder (of all subfolders when <paramref name="recursive"/>), or null when it does not exist.</summary>
    public static string[]? DirGetAllFiles(string dir, bool recursive)
    {
        if (!Directory.Exists(dir)) return null;
        var files = Directory.GetFiles(dir, "*", recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly);
        for (var i = 0; i < files.Length; i++) files[i] = FixPath(files[i]);
        return files;
    }

    public static void CreateDirectoryIfNotExist(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>Deletes the file, retrying while it is locked.</summary>
    /// <returns>True when the file is gone (or never existed); false when it was skipped after the last attempt.</returns>
    public static bool FileSafeDelete(string file)
    {
        if (!File.Exists(file)) return true;
        return Retry(() => File.Delete(file), "[FileHelper] FileSafeDelete skipped (file locked): " + file);
    }

    /// <summary>
    /// Copies <paramref name="from"/> over <paramref name="to"/>, retrying while a file is locked or missing.
    /// The copy goes to a temporary file beside the target first, so a failure never loses the old target.
    /// </summary>
    /// <returns>True when copied; false when skipped after the last attempt.</returns>
    public static bool FileSafeCopy(string from, string to)
    {
        CreateParentFolder(to);
        return Retry(() => ReplaceThroughTemp(to, from, move: false),
            "[FileHelper] FileSafeCopy skipped (file locked): " + from + " -> " + to);
    }

    /// <summary>Copies <paramref name="file"/> (relative) from one folder to the other.</summary>
    /// <returns>False when skipped, or when the path is rooted or climbs out with ".." (refused, logged).</returns>
    public static bool FileSafeCopy(string fromDir, string toDir, string file)
    {
        if (!SafePath.CheckRelative(file, "copy " + fromDir + " -> " + toDir)) return false;
        return FileSafeCopy(Path.Combine(fromDir, file), Path.Combine(toDir, file));
    }

    /// <summary>
    /// Moves <paramref name="from"/> over <paramref name="to"/>, retrying while a file is locked or missing.
    /// The source lands beside the target first and then replaces it, so a failure never loses the old target.
    /// </summary>
    /// <returns>True when moved; false when skipped after the last attempt.</returns>
    public static bool FileSafeMove(string from, string to)
    {
        CreateParentFolder(to);
        // One rename: atomic within a file system, so a kill leaves the file at one of its two places and
        // no temporary name behind.
        return Retry(() => File.Move(from, to, overwrite: true),
            "[FileHelper] FileSafeMove skipped (file locked): " + from + " -> " + to);
    }

    /// <summary>The platform's copy with the overwrite flag, retried while a file is locked or missing.</summary>
    /// <returns>True when copied; false when skipped after the last attempt.</returns>
    public static bool FileSafeCopyWithRetry(string from, string to, bool overwrite)
    {
        return Retry(() =>
        {
            if (overwrite) ReplaceThroughTemp(to, from, move: false);
            else File.Copy(from, to, overwrite: false);
        }, "[FileHelper] DirectoryCopy skipped (file locked): " + from + " -> " + to);
    }

    /// <summary>Deletes the folder with all it holds, retrying on any failure; never raises.</summary>
    /// <returns>True when the folder is gone (or never existed); false when it was skipped.</returns>
    public static bool DirSafeDelete(string dir)
    {
        if (!Directory.Exists(dir)) return true;
        var wait = 500;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                Directory.Delete(dir, recursive: true);
                return true;
            }
            catch (Exception ex)
            {
                if (attempt == 5)
                {
                    Log.Warning("[FileHelper] DirSafeDelete skipped (directory locked): " + dir + "\n" + ex.Message);
                    return false;
                }
                Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[FileHelper] DirSafeDelete retry {0}/5: {1} ({2})", attempt, dir, ex.Message));
                ResourceSettings.RetryWait(wait);
                wait += 500;
            }
        }
    }

    // Up to five attempts with waits of 200, 400, 600 and 800 ms; only the I/O-error family is retried.
    private static bool Retry(Action operation, string warning)
    {
        var wait = 200;
        while (true)
        {
            try
            {
                operation();
                return true;
            }
            catch (IOException)
            {
                if (wait == 1000)
                {
                    Log.Warning(warning);
                    return false;
                }
                ResourceSettings.RetryWait(wait);
                wait += 200;
            }
        }
    }

    // Writes the new content under a temporary name in the target's folder, then renames it over the
    // target: a rename within one folder replaces atomically, so the old target survives any failure before it.
    // A moved source that cannot take the target's place goes back where it came from.
    private static void ReplaceThroughTemp(string target, string source, bool move)
    {
        var temp = target + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        var placed = false;
        try
        {
            if (move) File.Move(source, temp, overwrite: false);
            else File.Copy(source, temp, overwrite: false);
            File.Move(temp, target, overwrite: true);
            placed = true;
        }
        finally
        {
            if (!placed && File.Exists(temp))
            {
                try
                {
                    if (move) File.Move(temp, source, overwrite: false);
                    else File.Delete(temp);
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }

    private static void CreateParentFolder(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) CreateDirectoryIfNotExist(dir);
    }
}
