using System.Security.Cryptography;

namespace Game.Aot.Security;

/// <summary>
/// The detached signature of a content list: ECDSA over the curve P-256 with SHA-256 over the file's exact
/// bytes, stored as Base64 text of the fixed-size (r, s) form. Keys are PEM text.
/// </summary>
public static class ContentSignature
{
    /// <summary>The signature file's name suffix: "_version.json" is signed by "_version.json.sig".</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>Signs the bytes; returns the Base64 text to store beside them.</summary>
    /// <exception cref="ArgumentException">The PEM text holds no EC private key.</exception>
    public static string Sign(byte[] content, string privateKeyPem)
    {
        ArgumentNullException.ThrowIfNull(content);
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(key.SignData(content, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>Whether <paramref name="signatureText"/> is a valid signature of the bytes under the public key.</summary>
    /// <param name="error">Why not, when the answer is false.</param>
    public static bool Verify(byte[] content, string signatureText, string publicKeyPem, out string? error)
    {
        ArgumentNullException.ThrowIfNull(content);
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String((signatureText ?? "").Trim());
        }
        catch (FormatException)
        {
            error = "the signature is not Base64 text";
            return false;
        }

        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(publicKeyPem);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            error = "the content public key is not a PEM EC key: " + ex.Message;
            return false;
        }
        if (key.KeySize != 256)
        {
            error = $"the content public key is not a P-256 key ({key.KeySize} bits)";
            return false;
        }
        if (!key.VerifyData(content, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            error = "the signature does not match the version list";
            return false;
        }
        error = null;
        return true;
    }
}
