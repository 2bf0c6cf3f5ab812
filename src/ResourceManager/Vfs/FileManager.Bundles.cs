using Delve.Engine.Bundles;

namespace ResourceManager;

public sealed partial class FileManager
{
    /// <summary>Opens the bundle from the first source that holds it uncompressed, at the byte offset it gives; null when none does.</summary>
    public AssetBundle? LoadAssetBundle(string abPath)
    {
        if (!TryGetFile(abPath, out var truePath, out var offset) || truePath is null) return null;
        return AssetBundle.Open(truePath, offset);
    }

    /// <summary>Starts the asynchronous open of the bundle; null when no source holds it uncompressed.</summary>
    public BundleOpenRequest? LoadAssetBundleAsyn(string abPath)
    {
        if (!TryGetFile(abPath, out var truePath, out var offset) || truePath is null) return null;
        return AssetBundle.OpenAsync(truePath, offset);
    }
}
