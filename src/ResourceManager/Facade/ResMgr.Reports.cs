namespace ResourceManager;

public static partial class ResMgr
{
    /// <summary>The bundle group of an asset ("default" outside bundle mode).</summary>
    public static string GetAssetABGroupName(string asset) => Manager.GetAssetABGroupName(asset);
}
