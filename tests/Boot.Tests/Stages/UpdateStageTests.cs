/*
 * Runs the update stage of the boot, which loads the update module and mounts its flow components
 * by type name on the entry's object. A test packages a module, creates the entry, sets the
 * entry's fields and then steps until the stage reports ready. The settings are copied to the
 * mounted components by reflection, so the modules built here vary in which types and fields they
 * have, and the checks read the results back by name.
 */
using System.Runtime.Loader;
using Boot.Tests.Infrastructure;
using Delve.Engine.Modules;
using Delve.Engine.Objects;
using Delve.Testing;
using Framework.Events;
using Framework.Update;
using Game.Aot.Boot;

namespace Boot.Tests.Stages;

public sealed class UpdateStageTests : IDisposable
{
    private readonly BootFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UpdateFlowIsMountedByNameAndGetsTheSettings(bool withPathField)
    {
        // The second case builds the module without the path field on MainDownloadRes; the copying
        // must pass over the missing field and still set the others.
        _f.WritePackaged("Game.Update", TestModules.GameUpdate(withPathField: withPathField));
        var entry = BootFixture.NewUpdateEntry("Game.Update");
        Assert.True(_f.Logged("[HotfixUpdateEntry] Facade created."));
        // The settings are given after creation and before the first step, because the entry
        // copies them when it mounts the flow.
        entry.updateType = EUpdateType.Local;
        entry.editorBundleRes = true;
        entry.customEditorBudleResPath = "custom";

        Assert.True(_f.UpdateStageReady());
        var names = entry.Owner.Components.Select(c => c.GetType().Name).ToArray();
        // Components are listed in the order they were added, so this also fixes the mounting
        // order, with MainDownloadRes last, after the types it is mounted beside.
        Assert.Equal(["HotfixUpdateEntry", "Facade", "ResourcesManagerUpdate", "UIClientUpdateDefault", "MainDownloadRes"], names);
        var download = entry.Owner.GetComponent("MainDownloadRes")!;
        var type = download.GetType();
        Assert.Equal(true, type.GetField("editorBundleRes")!.GetValue(download));
        Assert.Equal(false, type.GetField("editorBundleLua")!.GetValue(download));
        if (withPathField) Assert.Equal("custom", type.GetField("customEditorBudleResPath")!.GetValue(download));
        // UpdateType is read without an instance because it is a static field, unlike the editor
        // fields above.
        Assert.Equal(EUpdateType.Local, type.GetField("UpdateType")!.GetValue(null));
        // The path also goes to the static property of ResourcesManager, in both cases, whether or
        // not MainDownloadRes has a field for it.
        Assert.Equal("custom", ModuleRuntime.FindLoaded("Game.Update")!.GetType("ResourcesManager")!.GetProperty("CustomEditorBudleResPath")!.GetValue(null));
        Assert.True(_f.Logged("[HotfixUpdateEntry] MainDownloadRes fields synced. UpdateType=Local, editorBundleRes=True, editorBundleLua=False"));
        Assert.True(_f.Logged("[HotfixUpdateEntry] Entry ready. MainDownloadRes will take over."));
    }

    [Fact]
    public void MissingFlowTypesAreLoggedAndTheRestMounted()
    {
        // A module with the right name and none of the flow types: it loads, and each of the three
        // lookups then fails separately.
        _f.WritePackaged("Game.Update", TestModules.Plain("Game.Update"));
        var entry = BootFixture.NewUpdateEntry("Game.Update");

        Assert.True(_f.UpdateStageReady());
        Assert.True(_f.Logged("[HotfixUpdateEntry] Type not found: ResourcesManagerUpdate"));
        Assert.True(_f.Logged("[HotfixUpdateEntry] Type not found: UIClientUpdateDefault"));
        Assert.True(_f.Logged("[HotfixUpdateEntry] Type not found: MainDownloadRes"));
        Assert.False(_f.Logged("fields synced"));
        Assert.True(HotfixUpdateEntry.IsEntryReady);
    }

    [Fact]
    public void ModuleWithAnUnresolvableTypeStillOffersItsOtherTypes()
    {
        // "Game.Update" derives one type from "Gone.Base"; the "Gone" loaded later lacks it.
        var gone = new ModuleImageBuilder("Gone");
        gone.AddClass("Gone.Base", typeof(Component));
        // Building the derived type needs a real Type object for its base, so a first "Gone" with
        // Gone.Base is loaded into a separate context, which is given up once the image is built.
        var scratch = new AssemblyLoadContext("scratch-gone", isCollectible: true);
        var baseType = scratch.LoadFromStream(new MemoryStream(gone.Build())).GetType("Gone.Base")!;
        var update = TestModules.GameUpdate(brokenBase: baseType);
        scratch.Unload();
        // Has to be loaded before the stage runs: the reference to "Gone" then resolves to a
        // module without Gone.Base, and listing the types of Game.Update fails for one of them.
        ModuleRuntime.LoadFromBytes(TestModules.Plain("Gone"));
        _f.WritePackaged("Game.Update", update);
        var entry = BootFixture.NewUpdateEntry("Game.Update");

        Assert.True(_f.UpdateStageReady());
        Assert.Single(_f.World.Log.Messages(), m => m.StartsWith("[HotfixUpdateEntry] Some types of Game.Update cannot be loaded: ", StringComparison.Ordinal));
        Assert.NotNull(entry.Owner.GetComponent("MainDownloadRes"));
        Assert.True(_f.Logged("[HotfixUpdateEntry] Entry ready. MainDownloadRes will take over."));
    }

    [Fact]
    public void SkippedLoadingMountsFromThePrecompiledModulesOnly()
    {
        _f.WritePackaged("Game.Update", TestModules.GameUpdate());
        var entry = BootFixture.NewUpdateEntry("Game.Update");
        // The module is packaged and listed, so the flag alone keeps it from being loaded, and the
        // flow types that live in it are reported missing.
        BootFixture.Set(entry, "_skipHotUpdateDllLoad", true);

        Assert.True(_f.UpdateStageReady());
        Assert.True(_f.Logged("[HotfixUpdateEntry] Skip HotUpdate DLL load, directly mount AOT components."));
        Assert.Empty(ModuleRuntime.LoadedModules);
        Assert.True(_f.Logged("[HotfixUpdateEntry] Type not found: MainDownloadRes"));
    }

    [Fact]
    public void LiveHubIsNotReplaced()
    {
        var hub = new SceneObject("Hub").AddComponent<Facade>();
        var entry = BootFixture.NewUpdateEntry();
        Assert.True(_f.Logged("[HotfixUpdateEntry] Facade already exists, skip."));
        Assert.Same(hub, Facade.Singleton());
        // The entry must leave the live hub in place and not add its own, or listeners registered
        // on the earlier hub would be cut off.
        Assert.Null(entry.Owner.GetComponent<Facade>());
        Assert.Same(entry, HotfixUpdateEntry.Instance);
    }
}
