namespace ResourceManager;

/// <summary>Which bundle holds an asset or a scene, and what must be loaded with each bundle.</summary>
public interface IABManifest
{
    /// <summary>The bundle's dependency closure, the bundle itself first; empty for a bundle not listed.</summary>
    string[] GetAllDependencies(string ab);

    /// <summary>The bundle holding the asset, or null (logged) when the asset is not listed.</summary>
    string? GetAssetABName(string assetName);

    /// <summary>The bundle holding the scene, or null.</summary>
    string? GetSceneABName(string scenePath);

    /// <summary>The asset name with its recorded extension.</summary>
    string GetAssetPath(string assetName);

    bool IsAssetExist(string assetName);

    bool ABExist(string ab);
}
