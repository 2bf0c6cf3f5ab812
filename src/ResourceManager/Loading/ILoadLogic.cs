using Delve.Engine.Scenes;

namespace ResourceManager;

/// <summary>A load mode: where assets and scenes come from.</summary>
public interface ILoadLogic
{
    /// <summary>Loads the asset into <paramref name="cache"/>, which eventually gets <c>SetDone</c>; <paramref name="addAbRef"/> is true when this request created the handle.</summary>
    void LoadAsset(string assetName, Type type, AssetCache cache, bool async, bool addAbRef);

    /// <summary>Releases what the asset's load holds.</summary>
    void UnLoadAsset(string assetName);

    /// <summary>True when this logic takes care of the scene.</summary>
    bool LoadScene(string assetName, SceneLoadMode mode, SceneCache cache, bool addAbRef, bool onlyWarmup);

    /// <summary>True when this logic takes care of the scene.</summary>
    bool LoadSceneAsync(string assetName, SceneLoadMode mode, SceneCache cache, bool addAbRef, bool onlyWarmup);

    void UnLoadScene(string assetName);

    bool IsAssetExist(string assetName);

    /// <summary>The per-frame step.</summary>
    void Update();

    void Release();

    /// <summary>Nothing is pending.</summary>
    bool IsCanRelease();

    /// <summary>The resource group of the asset's bundle.</summary>
    string GetAssetABGroupName(string assetName);
}
