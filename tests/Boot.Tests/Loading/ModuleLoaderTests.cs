/*
 * Runs the boot stages against module files placed in the packaged and download folders, and
 * checks which copy ends up loaded. Each test writes its files first, then creates an entry
 * component, steps frames until the stage is ready or has logged its completion, and reads the
 * log, the loaded modules and the static flags. Those statics are process-wide and are reset by
 * the fixture around each case. Together the cases cover load order, fallback from download to
 * package, stale copies, refused names, a repeated run and disabled loading.
 */
using Boot.Tests.Infrastructure;
using Delve.Testing.Infrastructure;
using Delve.Engine.Diagnostics;
using Delve.Engine.Dialogs;
using Delve.Engine.Modules;
using Delve.Engine.Platform;
using Framework.Platform;
using Game.Aot.Boot;
using Game.Aot.Loading;

namespace Boot.Tests.Loading;

public sealed class ModuleLoaderTests : IDisposable
{
    private readonly BootFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ModuleListedBeforeItsDependencyLoadsInTheSecondRound()
    {
        var (a, b) = TestModules.Pair("Rounds.A", "Rounds.B");
        _f.WritePackaged("Rounds.A", a);
        _f.WritePackaged("Rounds.B", b);
        // Rounds.B derives from a type in Rounds.A but is listed first. Round 0 therefore defers B
        // and loads A, and the next round can resolve B's base type.
        BootFixture.NewUpdateEntry("Rounds.B", "Rounds.A");

        Assert.True(_f.UpdateStageReady());
        var log = _f.World.Log;
        Assert.True(_f.Logged("[HotfixUpdateEntry] DLL load deferred (round 0): Rounds.B, "));
        Assert.True(_f.Logged("[HotfixUpdateEntry] LoadHotUpdateDlls complete. Loaded: 2, Failed: 0"));
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.Contains("DLL load failed"));
        // Load order, not list order: the dependency has to come first.
        Assert.Equal(["Rounds.A", "Rounds.B"], ModuleRuntime.LoadedModules.Select(m => m.GetName().Name));
        Assert.Equal(2, HotfixUpdateEntry.LoadedDllMd5Map.Count);
        Assert.NotEqual(DateTime.MinValue, HotfixUpdateEntry.DllLoadTimestampUtc);
        // The fatal-dialog tests look for their dialog after this same extra frame, so its absence
        // is checked only after stepping too.
        _f.World.Step();
        Assert.Null(ModalDialogs.Current);
    }

    [Fact]
    public void FailedDownloadedCopyFallsBackToThePackagedBytesAndRecordsTheirMd5()
    {
        var key = _f.InstallContentKey();
        var packaged = TestModules.Plain("Fallback.M", "FromPackage");
        _f.WritePackaged("Fallback.M", packaged);
        // A signed, listed download that is a real module but cannot load (its reference is missing).
        _f.WriteDownloaded("Fallback.M", TestModules.NeedingMissing("Fallback.M"));
        // Has to follow WriteDownloaded: the helper reads the file from the download folder to
        // list its MD5 and size, then signs the list with the private key.
        _f.WriteSignedVersionList(key, "Fallback.M");
        BootFixture.NewUpdateEntry("Fallback.M");

        Assert.True(_f.UpdateStageReady());
        Assert.True(_f.Logged("[HotfixUpdateEntry] DLL read from download (patch): Fallback.M"));
        Assert.True(_f.Logged("[HotfixUpdateEntry] DLL load failed after retries: Fallback.M, "));
        Assert.True(_f.Logged("[HotfixUpdateEntry] Patch DLL load failed, falling back to StreamingAssets for: Fallback.M"));
        Assert.True(_f.Logged("[HotfixUpdateEntry] Fallback DLL loaded successfully: Fallback.M"));
        Assert.True(_f.Logged("Loaded: 1, Failed: 0"));
        var module = Assert.Single(ModuleRuntime.LoadedModules);
        // Both copies carry the same module name; only the marker class shows that the packaged
        // bytes were the ones loaded.
        Assert.NotNull(module.GetType("Fallback.M.FromPackage"));
        // The map must describe the bytes that loaded, not the download that failed before them.
        Assert.Equal(HotUpdateLoader.ComputeMd5Hash(packaged), HotfixUpdateEntry.LoadedDllMd5Map["Fallback.M"]);
        // A successful fallback still leaves both failure flags raised, although the summary
        // counts the module as loaded and not failed.
        Assert.True(HotfixUpdateEntry.PatchDLLLoadFailed);
        Assert.True(ToolHotfixDLL.PatchDLLLoadError);
        Assert.NotEqual(DateTime.MinValue, HotfixUpdateEntry.DllLoadTimestampUtc);
        _f.World.Step();
        Assert.Null(ModalDialogs.Current);
    }

    [Fact]
    public void CorruptPackagedCopyShowsTheFatalDialogWhichHeadlessCountsAsPressed()
    {
        _f.WritePackaged("Broken.M", "not a module at all"u8.ToArray());
        BootFixture.NewUpdateEntry("Broken.M");

        Assert.True(_f.UpdateStageReady());
        Assert.True(_f.Logged("[HotfixUpdateEntry] DLL load failed after retries: Broken.M, "));
        Assert.True(_f.Logged("[HotfixUpdateEntry] Fatal: Failed to load DLLs: Broken.M"));
        // The timestamp keeps its start-up value when no module loaded.
        Assert.Equal(DateTime.MinValue, HotfixUpdateEntry.DllLoadTimestampUtc);
        Assert.Empty(ModuleRuntime.LoadedModules);

        _f.World.Step();
        Assert.True(_f.Logged("[Dialog] Load Error: Failed to load game data. The installation may be corrupted. Please reinstall the game. [OK]"));
        // Nobody can press it headless: the run ends on the error at once.
        Assert.True(AppEnvironment.QuitRequested);
        Assert.Equal(ToolWindows.FatalExitCode, AppEnvironment.ExitCode);
    }

    [Fact]
    public void DownloadedAndPackagedCopiesBothCorruptEndInTheDialog()
    {
        var key = _f.InstallContentKey();
        _f.WritePackaged("Both.M", "junk"u8.ToArray());
        _f.WriteDownloaded("Both.M", "more junk"u8.ToArray());
        // The list is built from the junk's own MD5 and size, so the entry agrees with the file on
        // disk.
        _f.WriteSignedVersionList(key, "Both.M");
        BootFixture.NewUpdateEntry("Both.M");

        Assert.True(_f.UpdateStageReady());
        Assert.True(_f.Logged("[HotfixUpdateEntry] Fallback DLL load also failed: Both.M, "));
        // Two bad copies of one module count as a single failure.
        Assert.True(_f.Logged("Loaded: 0, Failed: 1"));
        _f.World.Step();
        Assert.True(_f.Logged("[Dialog] Load Error: "));
        Assert.Equal(ToolWindows.FatalExitCode, AppEnvironment.ExitCode);
    }

    [Fact]
    public void FailedDownloadWithoutPackagedCopyRetriesTheDownloadedBytes()
    {
        var key = _f.InstallContentKey();
        _f.WriteDownloaded("Lonely.M", TestModules.NeedingMissing("Lonely.M"));
        _f.WriteSignedVersionList(key, "Lonely.M");
        BootFixture.NewUpdateEntry("Lonely.M");

        Assert.True(_f.UpdateStageReady());
        // With no packaged copy the fallback still makes an attempt, on the downloaded bytes. The
        // missing reference is still missing, so that attempt fails as well and the module is
        // reported as fatal.
        Assert.True(_f.Logged("[HotfixUpdateEntry] Fallback DLL also not found in streaming: Lonely.M"));
        Assert.True(_f.Logged("[HotfixUpdateEntry] Fallback DLL load also failed: Lonely.M, "));
        Assert.True(_f.Logged("[HotfixUpdateEntry] Fatal: Failed to load DLLs: Lonely.M"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EmptyDownloadedFileIsAFailedDownloadThatFallsBackAndRaisesBothFlags(bool gameStage)
    {
        var packaged = TestModules.Plain("Empty.M");
        _f.WritePackaged("Empty.M", packaged);
        // A zero-length file exists, so it counts as a failed download rather than an absent one.
        // No key or version list is set up in this case.
        _f.WriteDownloaded("Empty.M", []);
        var tag = gameStage ? "[HotFixMainEntry]" : "[HotfixUpdateEntry]";
        if (gameStage) BootFixture.NewMainEntry("Empty.M");
        else BootFixture.NewUpdateEntry("Empty.M");

        // Waits on the log line because UpdateStageReady watches only the update stage's flag,
        // which would not serve the game-stage case.
        Assert.True(_f.RunUntil(() => _f.Logged(tag + " LoadHotUpdateDlls complete.")));
        Assert.True(_f.Logged(tag + " Downloaded DLL unusable: Empty.M, the downloaded copy is empty"));
        Assert.True(_f.Logged(tag + " Fallback DLL loaded successfully: Empty.M"));
        // That message belongs to a module found nowhere, which is skipped without a fallback.
        Assert.False(_f.Logged("DLL file not found or empty"));
        Assert.Equal(HotUpdateLoader.ComputeMd5Hash(packaged), (gameStage ? HotFixMainEntry.LoadedDllMd5Map : HotfixUpdateEntry.LoadedDllMd5Map)["Empty.M"]);
        Assert.True(gameStage ? HotFixMainEntry.PatchDLLLoadFailed : HotfixUpdateEntry.PatchDLLLoadFailed);
        // This flag is shared by both stages, whereas PatchDLLLoadFailed is held separately by
        // each entry class.
        Assert.True(ToolHotfixDLL.PatchDLLLoadError);
        _f.World.Step();
        Assert.Null(ModalDialogs.Current);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void StaleDownloadedCopyThatCouldNotBeDeletedIsSkippedForThePackagedOne()
    {
        var key = _f.InstallContentKey();
        _f.WritePackaged("Game.Update", TestModules.Plain("Game.Update", "FromPackage"));
        _f.WriteDownloaded("Game.Update", TestModules.Plain("Game.Update", "FromDownload"));
        // Signed and listed, so only the stale mark can keep it from loading.
        _f.WriteSignedVersionList(key, "Game.Update");
        BootFixture.Write(Path.Combine(_f.Streaming, "_version.json"), "{\"versionInfo\":{\"appVersion\":5,\"resVersion\":1}}"u8.ToArray());
        // Created only after the file has been written and listed, and released when the method
        // ends, before the fixture's Dispose runs.
        using var stuck = new UndeletableFile(Path.Combine(_f.Download, "HotUpdateDlls", "Game.Update.dll.bytes"));
        BootFixture.NewUpdateEntry("Game.Update");

        Assert.True(_f.UpdateStageReady());
        Assert.True(_f.Logged("[HotfixUpdateEntry] Delete file failed: "));
        Assert.True(HotfixUpdateEntry.CacheClearedByOverwriteInstall);
        Assert.True(_f.Logged("[HotfixUpdateEntry] Downloaded DLL is stale (overwrite install) and was not deleted, using StreamingAssets: Game.Update"));
        Assert.NotNull(Assert.Single(ModuleRuntime.LoadedModules).GetType("Game.Update.FromPackage"));
        // Skipping a stale copy is a choice of source, not a failed load, so the flag stays down.
        Assert.False(HotfixUpdateEntry.PatchDLLLoadFailed);
    }

    [Fact]
    public void ModuleFoundNowhereIsSkippedWithoutTimeOrDialog()
    {
        BootFixture.NewUpdateEntry("Nowhere.M");

        Assert.True(_f.UpdateStageReady());
        Assert.True(_f.Logged("[HotfixUpdateEntry] DLL file not found or empty: Nowhere.M, skip."));
        // A module with no file counts neither as loaded nor as failed, which is why no dialog
        // follows.
        Assert.True(_f.Logged("Loaded: 0, Failed: 0"));
        Assert.Equal(DateTime.MinValue, HotfixUpdateEntry.DllLoadTimestampUtc);
        _f.World.Step();
        Assert.Null(ModalDialogs.Current);
    }

    [Fact]
    public void FileHoldingAnotherModuleIsNotLoadedUnderTheExpectedName()
    {
        // The file name says Expected.M while the image inside names itself Other.M; the identity
        // in the image decides.
        _f.WritePackaged("Expected.M", TestModules.Plain("Other.M"));
        BootFixture.NewUpdateEntry("Expected.M");

        Assert.True(_f.UpdateStageReady());
        Assert.True(_f.Logged("holds the module 'Other.M', not 'Expected.M'"));
        Assert.Empty(ModuleRuntime.LoadedModules);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void SecondStageRunReusesLoadedModulesAndClearsTheFlagOnlyWhenScriptsDid(bool scriptsCleared, bool expectCleared)
    {
        _f.WritePackaged("Reuse.M", TestModules.Plain("Reuse.M"));
        BootFixture.NewUpdateEntry("Reuse.M");
        Assert.True(_f.UpdateStageReady());
        var firstTime = HotfixUpdateEntry.DllLoadTimestampUtc;

        // Imitates a patch failure left over from the first run. The shared error flag then tells
        // whether scripts have dealt with it: scriptsCleared=true sets it to false, and the second
        // run may lower PatchDLLLoadFailed; otherwise the flag must survive.
        HotfixUpdateEntry.PatchDLLLoadFailed = true;
        ToolHotfixDLL.PatchDLLLoadError = !scriptsCleared;
        // Different bytes under the same name: the second run must keep the module already in the
        // process and ignore these.
        _f.WritePackaged("Reuse.M", TestModules.Plain("Reuse.M", "Newer"));
        // Without this reset the readiness left by the first run would satisfy UpdateStageReady at
        // once, before the second entry had done its work.
        typeof(HotfixUpdateEntry).GetProperty("IsEntryReady")!.SetValue(null, false);
        var second = BootFixture.NewUpdateEntry("Reuse.M");

        Assert.True(_f.UpdateStageReady());
        Assert.Same(second, HotfixUpdateEntry.Instance);
        Assert.True(_f.Logged("[HotfixUpdateEntry] Assembly 'Reuse.M' already loaded in AppDomain (Types: 1), reusing existing instance. Note: new DLL on disk will NOT take effect until app restart."));
        Assert.True(_f.Logged("[HotfixUpdateEntry] All 1 assemblies already loaded, skip DLL read & "));
        Assert.Equal(expectCleared, _f.Logged("PatchDLLLoadFailed cleared (already handled by Lua)."));
        Assert.Equal(!expectCleared, HotfixUpdateEntry.PatchDLLLoadFailed);
        // Nothing was loaded in the second run, so the time of the first load stands.
        Assert.Equal(firstTime, HotfixUpdateEntry.DllLoadTimestampUtc);
        Assert.Single(ModuleRuntime.LoadedModules);
    }

    [Theory]
    [InlineData("../Escape", "HotUpdateDlls")]
    [InlineData("/etc/Escape", "HotUpdateDlls")]
    [InlineData("Fine.M", "../outside")]
    [InlineData("Fine.M", "/abs/folder")]
    public void RootedOrClimbingNamesAreRefused(string module, string folder)
    {
        // Plant a good module where the unsafe name would lead, to show it is not read.
        var escaped = Path.GetFullPath(Path.Combine(_f.Streaming, folder, module + ".dll.bytes"));
        // Path.Combine drops the earlier parts when a later one is rooted, so "/etc/Escape" and
        // "/abs/folder" lead to real system locations and nothing is planted there. The climbing
        // cases stay near the test folders: "../Escape" lands directly in the streaming folder,
        // and "../outside" beside it.
        if (!escaped.StartsWith("/etc", StringComparison.Ordinal) && !escaped.StartsWith("/abs", StringComparison.Ordinal))
        {
            // The planted module is named by the last path segment, so "../Escape" holds a module
            // called Escape.
            BootFixture.Write(escaped, TestModules.Plain(Path.GetFileName(module)));
        }
        var entry = BootFixture.NewUpdateEntry(module);
        BootFixture.Set(entry, "_hotUpdateDllPath", folder);

        Assert.True(_f.UpdateStageReady());
        Assert.True(_f.Logged("[HotfixUpdateEntry] Refused module name or folder outside its folder: "));
        Assert.Empty(ModuleRuntime.LoadedModules);
    }

    [Fact]
    public void DisabledLoadingDoesNothingButItsLine()
    {
        // A loadable module is in place, so an empty module list can only mean that loading was
        // skipped.
        _f.WritePackaged("Off.M", TestModules.Plain("Off.M"));
        var entry = BootFixture.NewUpdateEntry("Off.M");
        BootFixture.Set(entry, "_enableHotUpdate", false);

        // Even when disabled the stage must report itself ready, or whatever waits on it would
        // never go on.
        Assert.True(_f.UpdateStageReady());
        Assert.True(_f.Logged("[HotfixUpdateEntry] HotUpdate disabled, skip."));
        // The switch covers the metadata step as well as the modules.
        Assert.False(_f.Logged("LoadAOTMetadata"));
        Assert.Empty(ModuleRuntime.LoadedModules);
    }
}
