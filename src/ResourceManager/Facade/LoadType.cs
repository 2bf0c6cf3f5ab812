namespace ResourceManager;

/// <summary>The load mode chosen when the resource manager starts.</summary>
public enum LoadType
{
    /// <summary>Assets and scenes come from asset bundles found through the file manager.</summary>
    AssetBundle = 0,
    /// <summary>An editor-only mode; refused at start-up.</summary>
    AssetDataBase = 1,
    /// <summary>Assets come from the engine's built-in resources folder.</summary>
    Resources = 2,
}

/// <summary>Completion callback of asset loads: the loaded asset, or null when the load failed.</summary>
public delegate void LoadFinishCall(object? asset);
