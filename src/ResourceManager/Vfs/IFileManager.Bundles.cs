using Delve.Engine.Bundles;

namespace ResourceManager;

public partial interface IFileManager
{
    /// <summary>Opens the bundle from the first source that holds it uncompressed; null when none does.</summary>
    AssetBundle? LoadAssetBundle(string abPath);

    /// <summary>Starts the asynchronous open of the bundle; null when no source holds it uncompressed.</summary>
    BundleOpenRequest? LoadAssetBundleAsyn(string abPath);

    /// <summary>Installs the load logic's asset-exists test that <see cref="IsAssetExist"/> answers with.</summary>
    void SetAssetExistFun(Func<string, bool>? fun);
}
