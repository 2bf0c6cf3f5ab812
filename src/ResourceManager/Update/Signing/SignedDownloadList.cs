using System.Security.Cryptography;
using Delve.Engine.Json;
using Delve.Engine.Platform;

namespace ResourceManager;

/// <summary>
/// The download folder's version list as far as it can be trusted: a downloaded file may be used only when
/// this list names it with the same MD5 and size, and the list's detached signature verified under the content
/// public key. Without a key, a list or a signature nothing downloaded is trusted, and neither is anything named
/// by a list older than the newest one this data folder has accepted (<see cref="AcceptedVersionRecord"/>): an
/// old signed list put back into the folder would bring back an old release's files.
/// </summary>
/// <remarks>
/// The list is read and verified once, from one read of its bytes, so the bytes parsed are the bytes verified.
/// </remarks>
public sealed class SignedDownloadList
{
    private readonly Dictionary<string, VersionFile.Item>? _items;
    private readonly string? _refusal;

    private SignedDownloadList(string folder, Dictionary<string, VersionFile.Item>? items, string? refusal, int? version = null)
    {
        Folder = folder;
        _items = items;
        _refusal = refusal;
        Version = version;
    }

    /// <summary>The download folder the list covers (full path).</summary>
    public string Folder { get; }

    /// <summary>Why nothing in the folder is trusted; null when the list verified.</summary>
    public string? Refusal => _refusal;

    /// <summary>The resource version inside the verified list's signed bytes; null when the list is refused.</summary>
    public int? Version { get; }

    /// <summary>The data folder's download folder, as the updater and the module loader use it.</summary>
    public static string DefaultFolder => Path.Combine(AppEnvironment.PersistentDataPath, "_game_data_", "DownLoad");

    /// <summary>Whether <paramref name="signature"/> signs exactly <paramref name="list"/> under the key; else why not.</summary>
    public delegate bool SignatureCheck(byte[] list, string signature, string publicKeyPem, out string? error);

    /// <summary>Reads and verifies "_version.json" and its ".sig" in <paramref name="folder"/>.</summary>
    public static SignedDownloadList Load(string folder, string? publicKeyPem) => Load(folder, publicKeyPem, VerifySignature);

    /// <summary>As <see cref="Load(string, string?)"/>, with the signature checked by <paramref name="verify"/>.</summary>
    public static SignedDownloadList Load(string folder, string? publicKeyPem, SignatureCheck verify)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(verify);
        folder = Path.GetFullPath(folder);
        if (string.IsNullOrWhiteSpace(publicKeyPem)) return Refused(folder, "no content public key is configured");

        var listPath = Path.Combine(folder, BuildConst.VersionFile);
        var signaturePath = listPath + VersionListSignature.SignatureSuffix;
        byte[] list;
        string signature;
        try
        {
            if (!File.Exists(listPath)) return Refused(folder, "the download folder has no " + BuildConst.VersionFile);
            if (!File.Exists(signaturePath)) return Refused(folder, "the download folder has no " + BuildConst.VersionFile + VersionListSignature.SignatureSuffix);
            list = File.ReadAllBytes(listPath);
            signature = File.ReadAllText(signaturePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Refused(folder, "the version list cannot be read: " + ex.Message);
        }

        if (!verify(list, signature, publicKeyPem, out var error)) return Refused(folder, error ?? "the signature does not verify the version list");
        VersionFile? parsed;
        try
        {
            parsed = JsonRecords.FromJson<VersionFile>(list);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            return Refused(folder, "the signed version list cannot be read: " + ex.Message);
        }
        var version = parsed?.versionInfo.resVersion ?? 0;
        var rollback = AcceptedVersionRecord.Refusal(AcceptedVersionRecord.Load(folder), version, list);
        if (rollback is not null) return Refused(folder, "rolled back: " + rollback);
        return new SignedDownloadList(folder, VersionFile.GetMap(parsed), null, version);
    }

    private static bool VerifySignature(byte[] list, string signature, string publicKeyPem, out string? error)
    {
        var ok = VersionListSignature.Verify(list, signature, publicKeyPem);
        error = ok ? null : "the signature does not verify the version list under the content public key";
        return ok;
    }

    /// <summary>
    /// Whether <paramref name="bytes"/>, read from <paramref name="path"/>, may be used; else why not. A path outside
    /// <see cref="Folder"/> is never trusted: no list covers it.
    /// </summary>
    public bool Accepts(string path, ReadOnlySpan<byte> bytes, out string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (_refusal is not null || _items is null)
        {
            reason = _refusal ?? "the version list was not read";
            return false;
        }
        var relative = Path.GetRelativePath(Folder, Path.GetFullPath(path)).Replace('\\', '/');
        if (Path.IsPathRooted(relative) || relative == ".." || relative.StartsWith("../", StringComparison.Ordinal))
        {
            reason = "it lies outside the download folder " + Folder + ", which no signed list covers";
            return false;
        }
        if (!_items.TryGetValue(relative, out var item))
        {
            reason = "the signed version list does not list " + relative;
            return false;
        }
        if (item.s != bytes.Length)
        {
            reason = $"its size {bytes.Length} differs from the listed {item.s}";
            return false;
        }
        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        if (!string.Equals(item.h, md5, StringComparison.OrdinalIgnoreCase))
        {
            reason = $"its MD5 {md5} differs from the listed {item.h}";
            return false;
        }
        reason = "";
        return true;
    }

    private static SignedDownloadList Refused(string folder, string reason) => new(folder, null, reason);
}
