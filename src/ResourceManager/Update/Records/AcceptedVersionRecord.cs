using System.Globalization;
using System.Security.Cryptography;

namespace ResourceManager;

/// <summary>
/// The newest signed version list a data folder has installed: its resource version and the MD5 and size
/// of its exact bytes. It lies beside the download folder, not in it, so clearing the downloads does
/// not reset it; the update check refuses any list older than it (or as old with other bytes), and the
/// module and script rules refuse code whose signed list is older. It is raised when a list is installed,
/// never when one is only fetched: an update that fails leaves the installed list and its code trusted.
/// </summary>
public static class AcceptedVersionRecord
{
    public const string Suffix = "_accepted_version.record";

    public sealed class Data
    {
        public int resVersion;
        /// <summary>MD5 of the accepted list's exact bytes, lowercase hexadecimal.</summary>
        public string? hash;
        public long size;
    }

    /// <summary>The record's file for a download folder: "DownLoad" gives "DownLoad_accepted_version.record" beside it.</summary>
    public static string PathOf(string downloadPath)
    {
        ArgumentNullException.ThrowIfNull(downloadPath);
        var full = Path.GetFullPath(downloadPath).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        return Path.Combine(Path.GetDirectoryName(full) ?? full, Path.GetFileName(full) + Suffix);
    }

    /// <summary>The record; null when there is none or it cannot be read (a damaged one counts as none, logged).</summary>
    public static Data? Load(string downloadPath) => Load(downloadPath, out _);

    /// <summary>
    /// The record, as <see cref="Load(string)"/>; <paramref name="damaged"/> tells a file that holds no readable
    /// record (so the update check can write it again) from a missing one.
    /// </summary>
    public static Data? Load(string downloadPath, out bool damaged)
    {
        var file = PathOf(downloadPath);
        damaged = false;
        try
        {
            if (!File.Exists(file)) return null;
            if (new FileInfo(file).Length > BuildConst.maxRecordBytes) throw new InvalidDataException("entry too large: " + file);
            return SerializeHelper.FromJson<Data>(File.ReadAllText(file)) ?? throw new InvalidDataException("no record in it");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
        {
            damaged = true;
            ResLog.LogError("accepted version record unreadable, ignored: " + file + " " + ex.Message);
            return null;
        }
    }

    /// <summary>Raises the mark to the list whose exact bytes are <paramref name="listBytes"/>; never lowers it.</summary>
    public static void Raise(string downloadPath, int resVersion, ReadOnlySpan<byte> listBytes)
    {
        var current = Load(downloadPath);
        if (current is not null && current.resVersion > resVersion) return;
        Write(downloadPath, resVersion, listBytes);
    }

    /// <summary>Writes the mark for the list whose exact bytes are <paramref name="listBytes"/>, whatever the file held; returns it.</summary>
    internal static Data Write(string downloadPath, int resVersion, ReadOnlySpan<byte> listBytes)
    {
        var data = new Data { resVersion = resVersion, hash = Convert.ToHexStringLower(MD5.HashData(listBytes)), size = listBytes.Length };
        var file = PathOf(downloadPath);
        SerializeHelper.CreateFolderOf(file);
        // Written whole under another name and renamed over the old one: a kill leaves the old or the new mark.
        var temp = file + ".tmp";
        File.WriteAllText(temp, SerializeHelper.ToJson(data), SerializeHelper.Utf8NoBom);
        File.Move(temp, file, overwrite: true);
        return data;
    }

    /// <summary>
    /// Raises the mark to the download folder's installed list when that list's signature verifies under the
    /// content public key; an unsigned or damaged installed list changes nothing.
    /// </summary>
    public static void RaiseToInstalled(string downloadPath)
    {
        var listFile = Path.Combine(downloadPath, BuildConst.VersionFile);
        var list = VersionListSignature.ReadVerifiedList(listFile, listFile + VersionListSignature.SignatureSuffix,
            VersionListSignature.LoadPublicKeyInApp(), out var bytes, out var error);
        try
        {
            if (list?.versionInfo is not null) Raise(downloadPath, list.versionInfo.resVersion, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
        }
        if (error is not null) ResLog.LogError("accepted version not raised, the installed list cannot be read: " + listFile + " " + error);
    }

    /// <summary>
    /// Why a signed list of <paramref name="resVersion"/> with these exact bytes must not be used, given the
    /// mark; null when it may. Older than the mark is refused, and so is the mark's version with other bytes.
    /// </summary>
    public static string? Refusal(Data? mark, int resVersion, ReadOnlySpan<byte> listBytes)
    {
        if (mark is null) return null;
        if (resVersion < mark.resVersion)
            return string.Format(CultureInfo.InvariantCulture, "version list {0} is older than the accepted version {1}", resVersion, mark.resVersion);
        if (resVersion == mark.resVersion && mark.hash is not null
            && (listBytes.Length != mark.size || !string.Equals(Convert.ToHexStringLower(MD5.HashData(listBytes)), mark.hash, StringComparison.OrdinalIgnoreCase)))
            return string.Format(CultureInfo.InvariantCulture, "version list {0} differs from the accepted list of the same version", resVersion);
        return null;
    }
}
