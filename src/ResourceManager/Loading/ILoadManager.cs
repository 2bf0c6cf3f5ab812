/*
 * LoadManager counts references by name, so a load is matched by an unload, and assets are freed
 * only from Update's sweep.
 */
using Delve.Engine.Assets;
using Delve.Engine.Bundles;
using Delve.Engine.Scenes;

namespace ResourceManager;

/// <summary>The load manager's operations.</summary>
public interface ILoadManager
{
    void PreLoadAssetBundleAsync(string abName, Action<AssetBundle?>? finish);

    void UnLoadAssetBundle(string abName);

    AssetCache LoadAsset(string assetName, Type type, bool loadSubAssets = false);

    /// <summary>
    /// With unloadNextFrame the reference is dropped on the next frame; otherwise the caller owes
    /// one UnLoadAsset.
    /// </summary>
    TextAsset? LoadTextAsset(string assetName, bool unloadNextFrame = true);

    AssetCache LoadAssetAsync(string assetName, Type type, LoadFinishCall? finishCall, bool loadSubAssets = false);

    /// <summary>
    /// needFreeAsset skips the grace time of a finished asset; call is unhooked only when this drop
    /// leaves the handle in use.
    /// </summary>
    void UnLoadAsset(string assetName, bool needFreeAsset = false, int subRefCnt = 1, LoadFinishCall? call = null);

    SceneCache LoadScene(string scene, SceneLoadMode mode, bool onlyWarmup);

    SceneCache LoadSceneAsync(string scene, SceneLoadMode mode, bool onlyWarmup);

    void UnLoadSceneAsync(string scene, Action? cb = null);

    void UnloadNoRefAssets();

    void Update();

    void Release();
}
