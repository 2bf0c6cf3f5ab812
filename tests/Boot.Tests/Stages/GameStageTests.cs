/*
 * Runs the game stage of the boot from the creation of its entry to the message that MainGame
 * takes over. On that path the entry sets up the event hub, loads the listed modules, adds the
 * resource manager, publishes load results to the loaded game module, waits for the resource
 * manager's true answer and copies the base prefabs. The constructor packages a Game.Runtime
 * module, and TestResourcesManager scripts the answers and templates. Much of the checked state is
 * static, such as the MD5 maps, load times, flags and loaded modules, so tests set it before the
 * entry reads it.
 */
using System.Reflection;
using Boot.Tests.Infrastructure;
using Delve.Engine.Diagnostics;
using Delve.Engine.Modules;
using Delve.Engine.Objects;
using Delve.Engine.Scenes;
using Framework.Events;
using Framework.Platform;
using Framework.Update;
using Game.Aot.Boot;
using Game.Aot.Loading;

namespace Boot.Tests.Stages;

public sealed class GameStageTests : IDisposable
{
    private readonly BootFixture _f = new();
    private readonly byte[] _runtime = TestModules.GameRuntime();

    public GameStageTests() => _f.WritePackaged("Game.Runtime", _runtime);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Steps the world until the last message of the boot is logged and returns whether it came.
    /// The log is searched as a whole, so a message left from an earlier run would satisfy it at
    /// once.
    /// </summary>
    private bool RunToTakeOver() => _f.RunUntil(() => _f.Logged("[HotFixMainEntry] All base prefabs loaded. MainGame will take over."));

    /// <summary>
    /// Usable after the module has been loaded; before that FindLoaded gives null and the
    /// null-forgiving operator merely silences the compiler.
    /// </summary>
    private static Assembly Runtime => ModuleRuntime.FindLoaded("Game.Runtime")!;

    [Fact]
    public void StartUpLoadsAddsTheResourceManagerAfterLoadingAndHandsOver()
    {
        var entry = BootFixture.NewMainEntry("Game.Runtime");
        // Checked before any step: creating the entry already looks for the resource manager,
        // which cannot be found because the module that holds it is not loaded yet.
        Assert.True(_f.Logged("[HotFixMainEntry] ResourcesManager type not found, will add after DLL load."));

        Assert.True(RunToTakeOver());
        Assert.True(_f.Logged("[HotFixMainEntry] ResourcesManager added after DLL load."));
        Assert.NotNull(entry.Owner.GetComponent("ResourcesManager"));
        Assert.Equal(1, TestResourcesManager.InitEventsSeen);
        Assert.True(HotFixMainEntry.IsEntryReady);
        Assert.True(entry.IsHotUpdateLoaded);
        Assert.Same(Runtime, entry.GetLoadedHotUpdateAssembly("Game.Runtime"));
        // Game.Update is not in this entry's module list, so asking for it gives null instead of
        // an exception.
        Assert.Null(entry.GetLoadedHotUpdateAssembly("Game.Update"));
        var order = _f.World.Log.Messages().Where(m => m.StartsWith("[HotFixMainEntry] ", StringComparison.Ordinal) && !m.Contains("AOT")).ToList();
        // The resource manager must be asked to initialise before the entry reports itself ready,
        // because readiness depends on its answer.
        Assert.True(order.IndexOf("[HotFixMainEntry] InitResources useBundle=True") < order.IndexOf("[HotFixMainEntry] Entry ready, loading base prefabs..."));
    }

    [Fact]
    public void HandshakeGoesOnAfterAFalseAnswerAndEndsAtTheTrueOne()
    {
        TestResourcesManager.Answers = [false, true];
        // The gap leaves steps between the two answers in which the boot has heard false but not
        // yet true, so the state in between can be examined.
        TestResourcesManager.AnswerGap = 2;
        BootFixture.NewMainEntry("Game.Runtime");

        Assert.True(_f.RunUntil(() => _f.Logged("InitResources useBundle=True")));
        var falseSent = false;
        // Registered once the request is logged and before the false answer goes out, so the test
        // sees the exact moment at which false is sent.
        Facade.Singleton()!.RegistListen(GameEvent.AseetEvent.EVENT_RESOURCES_INITED, s =>
        {
            if (s is false) falseSent = true;
            return null;
        });
        Assert.True(_f.RunUntil(() => falseSent));
        // One more step gives the boot time to react to the false answer; it must go on waiting
        // rather than count any answer as the end.
        _f.World.Step();
        Assert.False(HotFixMainEntry.IsEntryReady);
        Assert.True(RunToTakeOver());
        Assert.True(HotFixMainEntry.IsEntryReady);
    }

    [Fact]
    public void AnswerSentInsideTheInitHandlerIsNotLost()
    {
        // The answer arrives while the init event is still being sent. The boot therefore has to
        // be listening before it sends the request, or the wait would not end.
        TestResourcesManager.AnswerInsideInit = true;
        BootFixture.NewMainEntry("Game.Runtime");

        Assert.True(RunToTakeOver());
        Assert.True(HotFixMainEntry.IsEntryReady);
    }

    [Fact]
    public void AnswerThatIsNotABooleanCountsAsNotReadyAndThrowsNothingIntoTheSender()
    {
        // Of the four answers, the text, the null and the number 1 are not booleans and give three
        // warnings; the final true ends the handshake.
        TestResourcesManager.Answers = ["yes", null, 1, true];
        BootFixture.NewMainEntry("Game.Runtime");
        Assert.True(_f.RunUntil(() => _f.Logged("InitResources useBundle=True")));
        // A listener registered after the boot's observer still hears every answer.
        var heard = new List<object?>();
        Facade.Singleton()!.RegistListen(GameEvent.AseetEvent.EVENT_RESOURCES_INITED, s =>
        {
            heard.Add(s);
            return null;
        });

        Assert.True(RunToTakeOver());
        // The complete list shows that the boot's observer did not break the sending: an exception
        // there could have kept later listeners from hearing the answer.
        Assert.Equal(["yes", null, 1, true], heard);
        var warnings = _f.World.Log.Messages(LogLevel.Warning).Where(m => m.Contains("not a boolean: counted as not ready", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Empty(_f.World.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void SilentResourceManagerGetsOneWarningAfterTenSecondsAndTheWaitGoesOn()
    {
        // With no scripted answers the handshake stays open until the test itself sends one at the
        // end.
        TestResourcesManager.Answers = [];
        BootFixture.NewMainEntry("Game.Runtime");
        Assert.True(_f.RunUntil(() => _f.Logged("InitResources useBundle=True")));
        const string line = "[HotFixMainEntry] Still waiting for EVENT_RESOURCES_INITED after 10 s";

        // At 60 steps to the second, these 540 steps are 9 s and stay short of the limit. The next
        // 120 bring it to 11 s and pass it, and 1800 more show that the warning is not repeated.
        _f.World.Step(9 * 60);
        Assert.False(_f.Logged(line));
        _f.World.Step(2 * 60);
        Assert.True(_f.Logged(line));
        _f.World.Step(30 * 60);
        Assert.Single(_f.World.Log.Messages(), m => m.StartsWith(line, StringComparison.Ordinal));
        Assert.False(HotFixMainEntry.IsEntryReady);

        // The warning does not end the wait: a true answer sent this late still completes the
        // boot.
        Facade.Singleton()!.SendEvent(GameEvent.AseetEvent.EVENT_RESOURCES_INITED, true);
        Assert.True(RunToTakeOver());
    }

    [Fact]
    public void BaseTemplatesAreCopiedWithTheirNamesAndKeptAcrossSceneLoads()
    {
        // One path yields no template, to show that a failed prefab is logged and the others still
        // load. The rest are named after the last path segment, so "Prefab/Base/Framework" gives
        // "Framework".
        TestResourcesManager.Templates = path => path == "Prefab/Base/Main" ? null : SceneObject.CreateDetached(path[(path.LastIndexOf('/') + 1)..]);
        BootFixture.NewMainEntry("Game.Runtime");
        Assert.True(RunToTakeOver());
        Assert.True(_f.Logged("[HotFixMainEntry] Failed to load prefab: Prefab/Base/Main"));
        Assert.True(_f.Logged("[HotFixMainEntry] Loaded prefab: Prefab/Base/TempBaseCamera"));

        SceneManager.Register("Elsewhere", _ => new SceneObject("Other"));
        // Loading another scene removes what belongs to the old one. The copied prefabs must
        // survive it, while the entry's own object goes away.
        SceneManager.LoadScene("Elsewhere");
        _f.World.Step();

        Assert.NotNull(SceneObject.Find("Framework"));
        Assert.NotNull(SceneObject.Find("TempBaseCamera"));
        // Instantiating adds "(Clone)" to the name, so the boot has to restore the template's name
        // for lookups by name to work.
        Assert.Null(SceneObject.Find("Framework(Clone)"));
        Assert.Null(SceneObject.Find("HotFixMainEntry"));
        Assert.Same(SceneManager.KeptScene, SceneObject.Find("Framework")!.Scene);
    }

    [Fact]
    public void PublicationMergesBothStagesMapsAndReportsTheEarliestLoadTime()
    {
        // Earlier than any real load in this run, so taking the minimum of both stages' times must
        // give this value.
        var early = new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        typeof(HotfixUpdateEntry).GetProperty("DllLoadTimestampUtc")!.SetValue(null, early);
        HotfixUpdateEntry.LoadedDllMd5Map["Game.Update"] = "update-md5";
        // Both stages have a sum for Game.Runtime. The game stage's own value must win over this
        // one, while Game.Update is carried over unchanged, which makes two entries in the merged
        // map.
        HotfixUpdateEntry.LoadedDllMd5Map["Game.Runtime"] = "stale";
        HotfixUpdateEntry.PatchDLLLoadFailed = true;
        BootFixture.NewMainEntry("Game.Runtime");

        Assert.True(RunToTakeOver());
        var map = (Dictionary<string, string>)TestModules.StaticField(Runtime, "ToolEngine", "LoadedDllMd5Map")!;
        Assert.Equal(HotUpdateLoader.ComputeMd5Hash(_runtime), map["Game.Runtime"]);
        Assert.Equal("update-md5", map["Game.Update"]);
        Assert.Equal(2, map.Count);
        // The merge goes into the map of ToolEngine; the game stage's own map keeps its single
        // entry.
        Assert.Single(HotFixMainEntry.LoadedDllMd5Map);
        Assert.Equal(early, HotFixMainEntry.DllLoadTimestampUtc);
        Assert.Equal(early, TestModules.StaticField(Runtime, "ToolEngine", "DllLoadTimestampUtc"));
        Assert.True(_f.Logged("[HotFixMainEntry] LoadedDllMd5Map synced to ToolEngine, count=2"));
        Assert.True(_f.Logged("[HotFixMainEntry] DllLoadTimestampUtc synced: 2020-01-02T03:04:05.0000000Z"));
        Assert.True(ToolHotfixDLL.PatchDLLLoadError);
        Assert.True(_f.Logged("[HotFixMainEntry] PatchDLLLoadError set to ToolHotfixDLL: True"));
    }

    [Fact]
    public void LaterUpdateStageTimeIsNotTakenAndAStaleFlagIsCleared()
    {
        // A time one day ahead is later than the game stage's load, so the minimum is the game
        // stage's own time.
        typeof(HotfixUpdateEntry).GetProperty("DllLoadTimestampUtc")!.SetValue(null, DateTime.UtcNow.AddDays(1));
        // Left at true although the update stage reports no failure. Publication must overwrite
        // the flag with the current result, not merely raise it.
        ToolHotfixDLL.PatchDLLLoadError = true;
        BootFixture.NewMainEntry("Game.Runtime");

        Assert.True(RunToTakeOver());
        Assert.True(HotFixMainEntry.DllLoadTimestampUtc < DateTime.UtcNow.AddHours(1));
        Assert.Equal(HotFixMainEntry.DllLoadTimestampUtc, TestModules.StaticField(Runtime, "ToolEngine", "DllLoadTimestampUtc"));
        Assert.False(ToolHotfixDLL.PatchDLLLoadError);
    }

    [Fact]
    public void EmptyModuleListStillPublishesTheNeverSetLoadTime()
    {
        // This module must be loaded beforehand: the entry below lists no modules, yet needs a
        // resource manager and a ToolEngine to publish to.
        ModuleRuntime.LoadFromBytes(TestModules.GameRuntime("Game.Update"));
        // Even a real time from the update stage does not replace the unset one, since
        // DateTime.MinValue is the earlier of the two.
        typeof(HotfixUpdateEntry).GetProperty("DllLoadTimestampUtc")!.SetValue(null, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        BootFixture.NewMainEntry();

        Assert.True(RunToTakeOver());
        Assert.True(_f.Logged("[HotFixMainEntry] All 0 assemblies already loaded, skip DLL read & ModuleRuntime.LoadFromBytes."));
        // This is the round-trip form of DateTime.MinValue; its kind is unspecified, so the text
        // has no closing Z.
        Assert.True(_f.Logged("[HotFixMainEntry] DllLoadTimestampUtc synced: 0001-01-01T00:00:00.0000000"));
        Assert.Equal(DateTime.MinValue, HotFixMainEntry.DllLoadTimestampUtc);
        // ToolEngine of the update-stage module (an allowed module) receives the publication.
        Assert.Equal(DateTime.MinValue, TestModules.StaticField(ModuleRuntime.FindLoaded("Game.Update")!, "ToolEngine", "DllLoadTimestampUtc"));
    }

    [Fact]
    public void SecondGameStageReusesTheModuleAndRepublishesTheFirstLoadTime()
    {
        BootFixture.NewMainEntry("Game.Runtime");
        Assert.True(RunToTakeOver());
        var first = HotFixMainEntry.DllLoadTimestampUtc;
        // Without clearing, the first run's take-over message would end the second wait before the
        // new entry had done anything.
        _f.World.Log.Clear();

        // The new scene creates the second entry when it loads, in the same process, so the module
        // from the first run is still loaded.
        SceneManager.Register("Again", _ => BootFixture.NewMainEntry("Game.Runtime"));
        SceneManager.LoadScene("Again");
        Assert.True(RunToTakeOver());
        Assert.True(_f.Logged("[HotFixMainEntry] Assembly 'Game.Runtime' already loaded in AppDomain"));
        // Reuse is not a new load: the time must stay that of the first one, or the published
        // value would no longer say when the running code was loaded.
        Assert.Equal(first, HotFixMainEntry.DllLoadTimestampUtc);
        Assert.Equal(first, TestModules.StaticField(Runtime, "ToolEngine", "DllLoadTimestampUtc"));
        Assert.Single(ModuleRuntime.LoadedModules);
        Assert.True(HotFixMainEntry.Instance!.IsHotUpdateLoaded);
    }

    [Fact]
    public void FailedLoadPublishesNothing()
    {
        // Replaces the packaged module with bytes that are no module image, so reading succeeds
        // and loading fails.
        _f.WritePackaged("Game.Runtime", "junk"u8.ToArray());
        // Set beforehand to show that publication is skipped altogether: had it run, the flag
        // would have been overwritten, as in the test of the stale flag.
        ToolHotfixDLL.PatchDLLLoadError = true;
        BootFixture.NewMainEntry("Game.Runtime");

        Assert.True(_f.RunUntil(() => _f.Logged("[HotFixMainEntry] ResourcesManager type still not found after DLL load!")));
        Assert.True(_f.Logged("[HotFixMainEntry] Fatal: Failed to load DLLs: Game.Runtime"));
        // The fragment "synced" occurs in the messages for the map, the load time and the
        // settings, so one check covers them all.
        Assert.False(_f.Logged("synced"));
        Assert.True(ToolHotfixDLL.PatchDLLLoadError);
        Assert.Equal(DateTime.MinValue, HotFixMainEntry.DllLoadTimestampUtc);
        _f.World.Step(5);
        Assert.False(HotFixMainEntry.IsEntryReady); // the handshake waits for ever without a resource manager
    }

    [Fact]
    public void SettingsAreCopiedIntoTheMainLogic()
    {
        var update = TestModules.GameUpdate();
        _f.WritePackaged("Game.Update", update);
        // The update stage has to finish first, because the game stage takes its update type and
        // resource path from what that stage mounted.
        var updateEntry = BootFixture.NewUpdateEntry("Game.Update");
        updateEntry.updateType = EUpdateType.Server;
        updateEntry.customEditorBudleResPath = "bundles/custom";
        Assert.True(_f.UpdateStageReady());

        var gameUpdate = ModuleRuntime.FindLoaded("Game.Update")!;
        // The game logic's own path wins over the update stage's.
        BootFixture.NewMainEntry("Game.Runtime");
        // Stops in the window between loading the module and copying the settings. The path set on
        // MainGame below has to be in place before that copy is made.
        Assert.True(_f.RunUntil(() => ModuleRuntime.FindLoaded("Game.Runtime") is not null));
        Runtime.GetType("MainGame")!.GetField("CustomEditorBudleResPath")!.SetValue(null, "from-main-game");
        Assert.True(RunToTakeOver());

        Assert.Equal(EUpdateType.Server, TestModules.StaticField(Runtime, "MainGame", "UpdateType"));
        Assert.True(_f.Logged("[HotFixMainEntry] MainGame.UpdateType synced from MainDownloadRes: Server"));
        // The game stage finds "ResourcesManager" in its own module first.
        Assert.Equal("from-main-game", Runtime.GetType("ResourcesManager")!.GetProperty("CustomEditorBudleResPath")!.GetValue(null));
        // Both modules have a type named ResourcesManager. The update stage's one keeps the path
        // that stage gave it, so the game stage has written to its own alone.
        Assert.Equal("bundles/custom", gameUpdate.GetType("ResourcesManager")!.GetProperty("CustomEditorBudleResPath")!.GetValue(null));
    }

    [Fact]
    public void SkippedLoadingStillShakesHandsAndLoadsTemplatesWithoutSyncing()
    {
        // The resource manager comes from the allowed update-stage module loaded earlier in the process.
        ModuleRuntime.LoadFromBytes(TestModules.GameRuntime("Game.Update", withToolEngine: false));
        var entry = BootFixture.NewMainEntry("Game.Runtime");
        // Set after creation and before the first step, which is early enough because the entry
        // consults the flag when it comes to loading.
        BootFixture.Set(entry, "_skipHotUpdateDllLoad", true);
        // The type is already available from the module loaded above, so the manager is added
        // during creation, not after loading.
        Assert.True(_f.Logged("[HotFixMainEntry] Facade + ResourcesManager created."));

        Assert.True(RunToTakeOver());
        Assert.True(_f.Logged("[HotFixMainEntry] Skip C# hot update DLL load, entering game directly."));
        // The skipping path goes round the ready message and the copying of settings, but still
        // waits for the resource manager and loads the prefabs.
        Assert.False(_f.Logged("Entry ready, loading base prefabs..."));
        Assert.False(_f.Logged("MainGame.UpdateType"));
        Assert.Null(ModuleRuntime.FindLoaded("Game.Runtime"));
        Assert.True(_f.Logged("[HotFixMainEntry] Loaded prefab: Prefab/Base/Framework"));
    }

    [Fact]
    public void LiveHubFromTheUpdateStageIsReusedAndTheResourceManagerAddedAfterLoading()
    {
        // A hub that exists before the entry makes it skip its whole early setup. The resource
        // manager is therefore not added at creation either, although its type can be found
        // already.
        var hub = new SceneObject("Earlier").AddComponent<Facade>();
        ModuleRuntime.LoadFromBytes(TestModules.GameRuntime("Game.Update", withToolEngine: false));
        var entry = BootFixture.NewMainEntry("Game.Runtime");

        Assert.True(_f.Logged("[HotFixMainEntry] Facade already exists, skip initialization."));
        Assert.Null(entry.Owner.GetComponent<Facade>());
        Assert.Null(entry.Owner.GetComponent("ResourcesManager"));
        Assert.True(RunToTakeOver());
        Assert.True(_f.Logged("[HotFixMainEntry] ResourcesManager added after DLL load."));
        // The hub on the other object must stay the one in use; a second one would split listeners
        // and senders.
        Assert.Same(hub, Facade.Singleton());
    }

    [Fact]
    public void InvokeHotUpdateMethodPicksTheOverloadTheArgumentsFit()
    {
        var entry = BootFixture.NewMainEntry("Game.Runtime");
        Assert.True(RunToTakeOver());

        // An empty array and null both mean a call without arguments and reach the same overload.
        // An int and a string choose the other two, and the returned number tells which one ran.
        Assert.Equal(1, entry.InvokeHotUpdateMethod("Calc", "Answer", []));
        Assert.Equal(1, entry.InvokeHotUpdateMethod("Calc", "Answer", null));
        Assert.Equal(2, entry.InvokeHotUpdateMethod("Calc", "Answer", [5]));
        Assert.Equal(3, entry.InvokeHotUpdateMethod("Calc", "Answer", ["x"]));
        Assert.Null(entry.InvokeHotUpdateMethod("Calc", "Nope", []));
        Assert.True(_f.Logged("[HotFixMainEntry] Method not found: Calc.Nope"));
        Assert.Null(entry.InvokeHotUpdateMethod("NoSuchType", "Answer", []));
        Assert.True(_f.Logged("[HotFixMainEntry] Type not found: NoSuchType"));
        Assert.NotNull(entry.GetHotUpdateType("Game.Deep.Named"));
        // Lookup needs the full name with its namespace; the short name of the same type is not
        // found.
        Assert.Null(entry.GetHotUpdateType("Named"));
        // Allowed precompiled modules are searched too.
        Assert.Same(typeof(Facade), entry.GetHotUpdateType("Framework.Events.Facade"));
    }

    [Fact]
    public void DestroyingAnOlderEntryLeavesTheNewerInstance()
    {
        // The newest entry takes over the static Instance. Destroying the older one must not clear
        // it; destroying the entry that holds it does.
        var first = BootFixture.NewMainEntry();
        var second = BootFixture.NewMainEntry();
        Assert.Same(second, HotFixMainEntry.Instance);
        EngineObject.DestroyImmediate(first.Owner);
        Assert.Same(second, HotFixMainEntry.Instance);
        EngineObject.DestroyImmediate(second.Owner);
        Assert.Null(HotFixMainEntry.Instance);
    }
}
