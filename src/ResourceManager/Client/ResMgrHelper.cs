using System.Numerics;
using Delve.Engine.Objects;

namespace ResourceManager;

/// <summary>Loading object templates and instantiating them.</summary>
public static class ResMgrHelper
{
    public static SceneObject? LoadPrefab(string assetName) => ResMgr.LoadAsset(assetName, LoadManager.GOType) as SceneObject;

    public static void LoadPrefabAsync(string assetName, Action<SceneObject?> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        ResMgr.LoadAssetAsync(assetName, LoadManager.GOType, value => cb(value as SceneObject));
    }

    /// <summary>Instantiates the template at a position and rotation.</summary>
    /// <exception cref="ArgumentNullException">The template could not be loaded.</exception>
    public static SceneObject InstanceGO(string assetName, Vector3 pos, Quaternion rot)
    {
        var template = LoadPrefab(assetName);
        var copy = SceneObject.Instantiate(template!);
        copy.Transform.Position = pos;
        copy.Transform.Rotation = rot;
        return copy;
    }

    public static SceneObject InstanceGO(string assetName) => InstanceGO(assetName, Vector3.Zero, Quaternion.Identity);
}
