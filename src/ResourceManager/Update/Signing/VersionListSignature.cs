using System.Security.Cryptography;
using System.Text;
using Delve.Engine.Json;
using Delve.Engine.Platform;

namespace ResourceManager;

/// <summary>
/// Detached signatures of published version lists: "_version.json.sig" holds, as Base64 text, an ECDSA
/// P-256 signature (IEEE P1363 form, r then s, 64 bytes) over the SHA-256 of the list's exact bytes.
/// The content tools sign with the private key; the game verifies with the content public key, a PEM
/// file in the packaged streaming assets.
/// </summary>
public static class VersionListSignature
{
    /// <summary>Appended to the signed file's name.</summary>
    public const string SignatureSuffix = ".sig";
    /// <summary>The content public key (PEM, "BEGIN PUBLIC KEY") in the packaged streaming assets.</summary>
    public const string PublicKeyFile = "content_public_key.pem";

    /// <summary>A new key pair as PEM texts (PKCS#8 private key, SubjectPublicKeyInfo public key).</summary>
    public static (string PrivateKeyPem, string PublicKeyPem) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>The Base64 signature of <paramref name="data"/>.</summary>
    /// <exception cref="ArgumentException">The PEM text holds no usable private key.</exception>
    public static string Sign(ReadOnlySpan<byte> data, string privateKeyPem)
    {
        ArgumentNullException.ThrowIfNull(privateKeyPem);
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256));
    }

    /// <summary>Writes "<paramref name="file"/>.sig" for the file's current bytes.</summary>
    public static void SignFile(string file, string privateKeyPem) =>
        File.WriteAllText(file + SignatureSuffix, Sign(File.ReadAllBytes(file), privateKeyPem), Encoding.ASCII);

    /// <summary>
    /// True only when <paramref name="signatureBase64"/> is a valid signature of exactly these bytes under
    /// the key. A missing key, a missing or malformed signature and a damaged key all give false.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> data, string? signatureBase64, string? publicKeyPem)
    {
        if (string.IsNullOrWhiteSpace(signatureBase64) || string.IsNullOrWhiteSpace(publicKeyPem)) return false;
        try
        {
            var signature = Convert.FromBase64String(signatureBase64.Trim());
            using var key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            if (key.KeySize != 256) return false;
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256);
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>Verifies the file against "<paramref name="file"/>.sig" beside it.</summary>
    public static bool VerifyFile(string file, string? publicKeyPem)
    {
        var signature = file + SignatureSuffix;
        if (!File.Exists(file) || !File.Exists(signature)) return false;
        return Verify(File.ReadAllBytes(file), File.ReadAllText(signature), publicKeyPem);
    }

    /// <summary>
    /// The version list in <paramref name="file"/> when <paramref name="signatureFile"/> signs its exact bytes under the
    /// key, from one read (the bytes parsed are the bytes verified, kept in <paramref name="bytes"/>); null when it does
    /// not, and when either file cannot be read (why in <paramref name="error"/>).
    /// </summary>
    internal static VersionFile? ReadVerifiedList(string file, string signatureFile, string? publicKeyPem, out byte[] bytes, out string? error)
    {
        bytes = [];
        error = null;
        try
        {
            if (!File.Exists(file) || !File.Exists(signatureFile) || new FileInfo(file).Length > BuildConst.maxRecordBytes) return null;
            bytes = File.ReadAllBytes(file);
            if (!Verify(bytes, File.ReadAllText(signatureFile), publicKeyPem)) return null;
            return JsonRecords.FromJson<VersionFile>(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// The content public key: from the initialised resource manager's packaged files, else from the
    /// streaming-assets folder; null when there is none.
    /// </summary>
    public static string? LoadPublicKeyInApp()
    {
        var text = LoadGlobal.fileManager?.LoadFileInApp(PublicKeyFile);
        if (text is not null) return text;
        var path = Path.Combine(AppEnvironment.StreamingAssetsPath, PublicKeyFile);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }
}
