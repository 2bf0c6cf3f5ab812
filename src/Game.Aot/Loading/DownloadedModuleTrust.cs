using System.Collections;
using Delve.Engine.Json;
using Delve.Engine.Platform;
using Game.Aot.Security;
using ResourceManager;

namespace Game.Aot.Loading;

/// <summary>
/// Decides whether a downloaded module copy may run. A downloaded module is code from the network: it is trusted
/// only when the download folder's version list names it with the same MD5 and size, and the list's detached
/// signature verifies under the content public key of the installed package. Without a key nothing is trusted.
/// </summary>
internal sealed class DownloadedModuleTrust
{
    public const string VersionFileName = "_version.json";

    private string? _refusal;
    private Dictionary<string, VersionFile.Item>? _items;

    /// <summary>Reads the key, the list and its signature once per loader run.</summary>
    public IEnumerator Load(string keyPath)
    {
        if (string.IsNullOrEmpty(keyPath))
        {
            _refusal = "no content public key is configured";
            yield break;
        }
        if (!SafeNames.IsSafe(keyPath))
        {
            _refusal = "the content public key setting points outside the streaming assets: " + keyPath;
            yield break;
        }
        byte[]? key = null;
        yield return HotUpdateLoader.LoadFileBytes(Path.Combine(AppEnvironment.StreamingAssetsPath, keyPath), b => key = b);
        if (key is not { Length: > 0 })
        {
            _refusal = "no content public key is configured (" + keyPath + " is missing from the streaming assets)";
            yield break;
        }

        var listPath = Path.Combine(HotUpdateLoader.GetDownloadPath(), VersionFileName);
        byte[] list;
        string signature;
        try
        {
            if (!File.Exists(listPath))
            {
                _refusal = "the download folder has no " + VersionFileName;
                yield break;
            }
            if (!File.Exists(listPath + ContentSignature.SignatureSuffix))
            {
                _refusal = "the download folder has no " + VersionFileName + ContentSignature.SignatureSuffix;
                yield break;
            }
            list = File.ReadAllBytes(listPath);
            signature = File.ReadAllText(listPath + ContentSignature.SignatureSuffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _refusal = "the version list cannot be read: " + ex.Message;
            yield break;
        }

        if (!ContentSignature.Verify(list, signature, System.Text.Encoding.UTF8.GetString(key), out var error))
        {
            _refusal = error;
            yield break;
        }
        VersionFile? parsed;
        try
        {
            parsed = JsonRecords.FromJson<VersionFile>(list);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            _refusal = "the signed version list cannot be read: " + ex.Message;
            yield break;
        }
        // An old signed list put back into the download folder would bring back an old release's code.
        var rollback = AcceptedVersionRecord.Refusal(AcceptedVersionRecord.Load(HotUpdateLoader.GetDownloadPath()), parsed?.versionInfo.resVersion ?? 0, list);
        if (rollback is not null)
        {
            _refusal = "rolled back: " + rollback;
            yield break;
        }
        _items = VersionFile.GetMap(parsed);
    }

    /// <summary>Whether the downloaded bytes at <paramref name="relativePath"/> may be loaded; else why not.</summary>
    public bool Accepts(string relativePath, byte[] bytes, out string reason)
    {
        if (_refusal is not null || _items is null)
        {
            reason = _refusal ?? "the version list was not read";
            return false;
        }
        if (!_items.TryGetValue(relativePath, out var item))
        {
            reason = "the signed version list does not list " + relativePath;
            return false;
        }
        if (item.s != bytes.LongLength)
        {
            reason = $"its size {bytes.LongLength} differs from the listed {item.s}";
            return false;
        }
        var md5 = HotUpdateLoader.ComputeMd5Hash(bytes);
        if (!string.Equals(item.h, md5, StringComparison.OrdinalIgnoreCase))
        {
            reason = $"its MD5 {md5} differs from the listed {item.h}";
            return false;
        }
        reason = "";
        return true;
    }
}
