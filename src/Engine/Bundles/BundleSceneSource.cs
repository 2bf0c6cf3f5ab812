/*
 * Looks a scene up by name across the open bundles and fills the given scene from the first one
 * that has it. The entry's payload is parsed as a JSON object, and each element of its "roots"
 * array is decoded into an object tree and moved into the scene. A document without that array
 * adds nothing yet still counts as built.
 */
using System.Text;
using System.Text.Json.Nodes;
using Delve.Engine.Assets;
using Delve.Engine.Diagnostics;
using Delve.Engine.Scenes;

namespace Delve.Engine.Bundles;

/// <summary>Builds scenes stored in open bundles; a scene is found by its full path, its path without extension, or its file name.</summary>
internal sealed class BundleSceneSource : ISceneSource
{
    public static readonly BundleSceneSource Instance = new();

    public bool TryBuild(string name, Scene scene)
    {
        foreach (var bundle in AssetBundle.OpenBundles)
        {
            var entry = bundle.FindScene(name);
            if (entry is null) continue;
            try
            {
                var doc = ObjectTreeCodec.ParseObject(Encoding.UTF8.GetString(bundle.ReadPayload(entry)), entry.Path);
                if (doc["roots"] is JsonArray roots)
                {
                    foreach (var r in roots)
                    {
                        if (r is not JsonObject ro) throw new FormatException($"'{entry.Path}': a scene root is not an object.");
                        var root = ObjectTreeCodec.Decode(ro, bundle.ResolveForScene, entry.Path);
                        root.MoveToScene(scene);
                    }
                }
            }
            catch (Exception ex) when (ex is FormatException or IOException or BundleFormatException or InvalidOperationException)
            {
                Log.Error($"Couldn't build the scene '{name}' from '{bundle.BundleName}': {ex.Message}");
            }
            // Also reached after a logged failure: the name was found, so later bundles are not
            // tried, and roots moved before the error stay in the scene.
            return true;
        }
        return false;
    }
}
