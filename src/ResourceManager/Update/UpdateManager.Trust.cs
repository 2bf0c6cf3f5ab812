using System.Globalization;

namespace ResourceManager;

public sealed partial class UpdateManager
{
    /// <summary>
    /// The installed list the check may plan with: one whose signature verifies under the content public key
    /// (its ".bak" copy when only that one does), or the packaged list's own copy as the re-install check
    /// writes it. Anything else (an edited or damaged list) counts as no installed list: it is logged once
    /// and deleted, so the check fetches a signed list as on a first update. <paramref name="signedBytes"/>
    /// holds the exact bytes that verified; null when the list is not a signed one.
    /// </summary>
    internal static VersionFile? LoadTrustedInstalled(string installedFile, out byte[]? signedBytes)
    {
        signedBytes = null;
        var bak = installedFile + FileBackup.BakSuffix;
        if (!File.Exists(installedFile) && !File.Exists(bak)) return null;
        var key = VersionListSignature.LoadPublicKeyInApp();
        foreach (var candidate in new[] { installedFile, bak })
        {
            var list = VersionListSignature.ReadVerifiedList(candidate, installedFile + VersionListSignature.SignatureSuffix, key, out var bytes, out _);
            if (list is null) continue;
            if (!ReferenceEquals(candidate, installedFile)) File.Copy(bak, installedFile, overwrite: true);
            signedBytes = bytes;
            return list;
        }
        var packaged = PackagedCopyOf(installedFile);
        if (packaged is not null) return packaged;

        ResLog.LogError("the installed version list is not signed by the content key (edited or damaged), planning as without it: " + installedFile);
        FileHelper.FileSafeDelete(installedFile);
        FileHelper.FileSafeDelete(bak);
        FileHelper.FileSafeDelete(installedFile + VersionListSignature.SignatureSuffix);
        return null;
    }

    // The packaged list is trusted as part of the installed application; the re-install check writes it
    // into the download folder unsigned, text for text. Answers it when the installed file is that copy.
    private static VersionFile? PackagedCopyOf(string installedFile)
    {
        try
        {
            if (new FileInfo(installedFile) is not { Exists: true } info || info.Length > BuildConst.maxRecordBytes) return null;
            var packaged = DownloadHelper.LoadVersionInApp();
            return packaged is not null && string.Equals(File.ReadAllText(installedFile), SerializeHelper.ToJson(packaged), StringComparison.Ordinal) ? packaged : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// The data folder's accepted mark. A damaged one is written again from the installed list when that list is
    /// a signed one (its exact bytes in <paramref name="signedBytes"/>), so the mark keeps refusing older lists.
    /// </summary>
    internal static AcceptedVersionRecord.Data? LoadMark(string downloadPath, VersionFile? installed, byte[]? signedBytes)
    {
        var mark = AcceptedVersionRecord.Load(downloadPath, out var damaged);
        if (!damaged || installed is null || signedBytes is null) return mark;
        var rewritten = AcceptedVersionRecord.Write(downloadPath, installed.versionInfo.resVersion, signedBytes);
        ResLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "accepted version record rewritten from the installed signed list (version {0}): {1}",
            installed.versionInfo.resVersion, AcceptedVersionRecord.PathOf(downloadPath)));
        return rewritten;
    }

    /// <summary>
    /// Why the module and script rules refuse the code the installed list names, given the mark; null when they
    /// accept it. Only a signed installed list names downloaded code that those rules can accept.
    /// </summary>
    internal static string? InstalledRefusal(AcceptedVersionRecord.Data? mark, VersionFile? installed, byte[]? signedBytes) =>
        installed is null || signedBytes is null ? null : AcceptedVersionRecord.Refusal(mark, installed.versionInfo.resVersion, signedBytes);

    /// <summary>
    /// The oldest version a fetched list may have: the data folder's accepted mark, raised to the trusted
    /// installed list (a signed one, given by <paramref name="signedBytes"/>, also pins its exact bytes for its own version).
    /// </summary>
    internal static AcceptedVersionRecord.Data? VersionFloor(AcceptedVersionRecord.Data? mark, VersionFile? installed, byte[]? signedBytes)
    {
        if (installed is null || (mark is not null && mark.resVersion >= installed.versionInfo.resVersion)) return mark;
        string? hash = null;
        long size = 0;
        if (signedBytes is not null)
        {
            hash = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(signedBytes));
            size = signedBytes.Length;
        }
        return new AcceptedVersionRecord.Data { resVersion = installed.versionInfo.resVersion, hash = hash, size = size };
    }
}
