/*
 * Answers lookups with null or false and holds nothing to release. ResMgr.Init installs it when
 * creating the FileManager throws, because LoadGlobal.Release returns at once while fileManager is
 * null and would leave the driver running.
 */
using Delve.Engine.Bundles;

namespace ResourceManager;

// Stands in only while a refused start is torn down, so that the release runs its whole order.
internal sealed class NullFileManager : IFileManager
{
    public IABManifest? GetABManifest() => null;

    public bool IsAssetExist(string asset) => false;

    public bool IsFileExist(string file) => false;

    public void AddFolder(string path, bool prior)
    {
    }

    /// <summary>
    /// False without calling cb: LoadFileAllTextAsync then calls it with null itself.
    /// </summary>
    public bool LoadFileAsync(string file, Action<string?> cb) => false;

    public bool TryGetFile(string file, out string? truePath, out ulong offset)
    {
        truePath = null;
        offset = 0;
        return false;
    }

    public Stream? LoadFile(string file) => null;

    public string? LoadFileInApp(string file) => null;

    public AssetBundle? LoadAssetBundle(string abPath) => null;

    public BundleOpenRequest? LoadAssetBundleAsyn(string abPath) => null;

    public void SetAssetExistFun(Func<string, bool>? fun)
    {
    }

    public void Release()
    {
    }
}
