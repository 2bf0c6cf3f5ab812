using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using Delve.Engine.Objects;
using Delve.Testing;
using Framework.Update;

namespace Boot.Tests.Infrastructure;

/// <summary>Small downloadable-module images for the boot tests.</summary>
public static class TestModules
{
    /// <summary>A module with one empty public class (a marker telling copies apart).</summary>
    public static byte[] Plain(string name, string marker = "Marker")
    {
        var b = new ModuleImageBuilder(name);
        b.AddClass(name + "." + marker);
        return b.Build();
    }

    /// <summary>Two modules: <paramref name="dependent"/> derives a type from one of <paramref name="dependency"/>.</summary>
    public static (byte[] Dependency, byte[] Dependent) Pair(string dependency, string dependent)
    {
        var a = new ModuleImageBuilder(dependency);
        a.AddClass(dependency + ".Base", typeof(Component));
        var aBytes = a.Build();
        var scratch = new AssemblyLoadContext("scratch-" + dependency, isCollectible: true);
        var baseType = scratch.LoadFromStream(new MemoryStream(aBytes)).GetType(dependency + ".Base")!;
        var b = new ModuleImageBuilder(dependent);
        b.AddClass(dependent + ".Derived", baseType);
        var bBytes = b.Build();
        scratch.Unload();
        return (aBytes, bBytes);
    }

    /// <summary>A module that references <paramref name="missing"/>, which is never available: it cannot load.</summary>
    public static byte[] NeedingMissing(string name, string missing = "Never.There") => Pair(missing, name).Dependent;

    /// <summary>
    /// A game-stage module: top-level "ResourcesManager" (behaviour of <see cref="TestResourcesManager"/>),
    /// "MainGame", "ToolEngine" with the published fields, and "Calc" with overloads.
    /// </summary>
    public static byte[] GameRuntime(string name = "Game.Runtime", bool withToolEngine = true)
    {
        var b = new ModuleImageBuilder(name);
        var rm = b.AddClass("ResourcesManager", typeof(TestResourcesManager));
        ModuleImageBuilder.AddStaticForwarder(rm, "Instance", typeof(TestResourcesManager).GetMethod(nameof(TestResourcesManager.CurrentInstance))!);
        ModuleImageBuilder.AddStaticProperty(rm, "CustomEditorBudleResPath", typeof(string));

        var main = b.AddClass("MainGame", typeof(Component));
        ModuleImageBuilder.AddStaticField(main, "UpdateType", typeof(EUpdateType));
        ModuleImageBuilder.AddStaticField(main, "CustomEditorBudleResPath", typeof(string));

        if (withToolEngine)
        {
            var tool = b.AddClass("ToolEngine");
            ModuleImageBuilder.AddStaticField(tool, "DllLoadTimestampUtc", typeof(DateTime));
            ModuleImageBuilder.AddStaticField(tool, "LoadedDllMd5Map", typeof(Dictionary<string, string>));
        }

        var calc = b.AddClass("Calc");
        ModuleImageBuilder.AddStaticIntMethod(calc, "Answer", 1);
        ModuleImageBuilder.AddStaticIntMethod(calc, "Answer", 2, typeof(int));
        ModuleImageBuilder.AddStaticIntMethod(calc, "Answer", 3, typeof(string));
        b.AddClass("Game.Deep.Named");
        return b.Build();
    }

    /// <summary>
    /// An update-stage module: "ResourcesManagerUpdate" (in a namespace: the update stage finds it by simple name),
    /// "UIClientUpdateDefault" and "MainDownloadRes" with the handed-over fields; optionally without the path
    /// field, and optionally with a type whose base cannot be resolved once loaded.
    /// </summary>
    public static byte[] GameUpdate(string name = "Game.Update", bool withPathField = true, Type? brokenBase = null)
    {
        var b = new ModuleImageBuilder(name);
        b.AddClass("Update.Flow.ResourcesManagerUpdate", typeof(Component));
        b.AddClass("UIClientUpdateDefault", typeof(Component));
        var download = b.AddClass("MainDownloadRes", typeof(Component));
        ModuleImageBuilder.AddField(download, "editorBundleRes", typeof(bool));
        ModuleImageBuilder.AddField(download, "editorBundleLua", typeof(bool));
        if (withPathField) ModuleImageBuilder.AddField(download, "customEditorBudleResPath", typeof(string));
        ModuleImageBuilder.AddStaticField(download, "UpdateType", typeof(EUpdateType));
        var rm = b.AddClass("ResourcesManager");
        ModuleImageBuilder.AddStaticProperty(rm, "CustomEditorBudleResPath", typeof(string));
        if (brokenBase is not null) b.AddClass("Update.Flow.Broken", brokenBase);
        return b.Build();
    }

    public static object? StaticField(Assembly module, string type, string field) =>
        module.GetType(type)!.GetField(field, BindingFlags.Public | BindingFlags.Static)!.GetValue(null);
}
