/*
 * Builds a fresh detached object tree for each of three known prefab paths and returns null for
 * any other, which the caller has to handle. Game components are attached by type name through the
 * boot's entry object.
 */
using Delve.Engine.Objects;
using Game.Aot.Boot;

/// <summary>The three base templates, built in code until content bundles provide them.</summary>
internal static class BaseTemplates
{
    public static SceneObject? Build(string path)
    {
        switch (path)
        {
            case "Prefab/Base/Framework":
            {
                var root = SceneObject.CreateDetached("Framework");
                var global = Child(root, "WwiseGlobal");
                var control = Child(global, "WwiseControl");
                AddGameType(control, "SoundControl");
                return root;
            }
            case "Prefab/Base/Main":
            {
                var root = SceneObject.CreateDetached("Main");
                AddGameType(root, "MainGame");
                return root;
            }
            case "Prefab/Base/TempBaseCamera":
                return SceneObject.CreateDetached("TempBaseCamera");
            default:
                return null;
        }
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = SceneObject.CreateDetached(name);
        // The new child is detached until this call, which makes it part of the tree that Build
        // returns by its root.
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return child;
    }

    // The game-stage logic lives in another downloadable module: reach it through the boot by name.
    private static void AddGameType(SceneObject target, string typeName)
    {
        // With no boot instance, or no type of that name, the object is left without its component
        // and nothing is reported, so renaming SoundControl or MainGame means changing the strings
        // above too.
        var type = HotFixMainEntry.Instance?.GetHotUpdateType(typeName);
        if (type is not null) target.AddComponent(type);
    }
}
