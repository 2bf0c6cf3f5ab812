using System.Collections;
using Delve.Engine.Platform;
using Game.Aot.Security;
using ResourceManager;

namespace Game.Aot.Loading;

/// <summary>
/// Decides whether a downloaded module copy may run. A downloaded module is code from the network: it is trusted
/// only under the rule every downloaded file follows (<see cref="SignedDownloadList"/>: named with the same MD5 and
/// size by a signed list no older than the accepted one), with the content public key of the installed package.
/// Without a key nothing is trusted.
/// </summary>
internal sealed class DownloadedModuleTrust
{
    private string? _refusal;
    private SignedDownloadList? _list;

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
        _list = SignedDownloadList.Load(HotUpdateLoader.GetDownloadPath(), System.Text.Encoding.UTF8.GetString(key), ContentSignature.Verify);
    }

    /// <summary>Whether the downloaded bytes at <paramref name="relativePath"/> (inside the download folder) may be loaded; else why not.</summary>
    public bool Accepts(string relativePath, byte[] bytes, out string reason)
    {
        if (_refusal is not null || _list is null)
        {
            reason = _refusal ?? "the version list was not read";
            return false;
        }
        return _list.Accepts(Path.Combine(_list.Folder, relativePath), bytes, out reason);
    }
}
