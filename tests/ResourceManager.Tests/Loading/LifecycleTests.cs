/*
 * Takes ResMgr through Init, a repeated Init, a refused load mode, Close and quitting, and checks
 * what is left in LoadGlobal and ResMgrMono. Those two expose the managers and the frame driver
 * statically, so a later run could meet remains of an earlier one. Init ends a run that is still
 * live before it starts the next. Close instead checks frame by frame whether loads are pending,
 * and only then releases and calls back, so the tests step frames by hand to see when that
 * happens.
 */
using Delve.Engine.Bundles;
using Delve.Engine.Diagnostics;
using Delve.Engine.Objects;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Loading;

/// <summary>Start-up, a second start, the refused mode and the release wait of Close.</summary>
public sealed class LifecycleTests : IDisposable
{
    private readonly ContentWorld _w = new();

    public LifecycleTests()
    {
        _w.Bundle("texts.ab", b => b.Text("Assets/ResourcesAB/Text/a.txt", "A"));
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void InitWritesDefaultsBackIntoTheCallersRecord()
    {
        // Init normalises this record in place: backslashes become slashes, a closing slash is
        // added, and the empty search path becomes the default download path, which
        // fileDownLoadPath then shares. LoadGlobal.config is this same object, not a copy.
        _w.Init(configure: c =>
        {
            c.assetRelativePath = @"Assets\Bundled";
            c.fileSearchPath = "";
        });
        Assert.Equal("Assets/Bundled/", _w.Config.assetRelativePath);
        Assert.Equal(DownloadHelper.GetDownloadPathDefault(), _w.Config.fileSearchPath);
        Assert.Equal(_w.Config.fileSearchPath, _w.Config.fileDownLoadPath);
        Assert.Same(_w.Config, LoadGlobal.config);

        var config = new ResMgr.InitConfig { assetRelativePath = "Assets/X/" };
        ResMgr.Init(LoadType.AssetBundle, config);
        Assert.Equal("Assets/X/", config.assetRelativePath);
        // A short name gets the configured prefix, while a name that already starts with Assets/
        // comes back unchanged even though it lies in another folder.
        Assert.Equal("Assets/X/Text/a", LoadGlobal.GetAssetPath("Text/a"));
        Assert.Equal("Assets/Other/a", LoadGlobal.GetAssetPath("Assets/Other/a"));
    }

    [Fact]
    public void SecondInitUnloadsTheFirstRunAndItsDriver()
    {
        _w.Init();
        var text = ResMgr.LoadAsset("Text/a", typeof(EngineObject));
        var oldDriver = ResMgrMono.instance!;
        var ran = 0;
        // Registered on the first driver before any frame runs. The second Init destroys that
        // driver, so the count must still be 0 after two steps.
        oldDriver.AddUpdate(() => ran++);

        ResMgr.Init(LoadType.AssetBundle, new ResMgr.InitConfig());
        _w.Step(2);

        Assert.False(text.IsAlive());
        Assert.False(oldDriver.IsAlive());
        Assert.NotSame(oldDriver, ResMgrMono.instance);
        Assert.Equal(0, ran);
        Assert.Null(_w.Handle("Text/a"));
        Assert.Empty(AssetBundle.OpenBundles);
    }

    [Fact]
    public void CompletionsOfAnEarlierRunNeverReachTheNewManager()
    {
        _w.Init();
        var got = new List<object?>();
        ResMgr.LoadAssetAsync("Text/a", typeof(EngineObject), got.Add);
        // One frame brings the request to the point where an engine load is under way, which the
        // assertion on loadAsync confirms before the run is replaced.
        _w.Step();
        Assert.NotNull(_w.Handle("Text/a")!.loadAsync);

        ResMgr.Init(LoadType.AssetBundle, new ResMgr.InitConfig());
        // These frames give the old engine load time to complete. If it reached the new manager,
        // it could leave a handle, a map entry or an error line about a missing asset.
        _w.Step(4);
        Assert.Null(_w.Handle("Text/a"));
        Assert.Empty(_w.Manager.m_assetWillUnLoadMap);
        Assert.Equal(0, _w.Count("LoadManager unload的资源找不到"));
    }

    [Fact]
    public void RefusedModeRaisesAndLeavesNothingThatFailsEveryFrame()
    {
        var ex = Assert.Throws<NotSupportedException>(() => _w.Init(LoadType.AssetDataBase));
        Assert.Equal("非编辑器模式不能使用 LoadType.AssetDataBase", ex.Message);
        Assert.Null(LoadGlobal.loadManager);
        Assert.Null(LoadGlobal.fileManager);
        // A driver left alive without managers could fail in each later frame, so the steps below
        // look for exception and error lines.
        Assert.False(ResMgrMono.instance.IsAlive());
        _w.Step(3);
        Assert.Empty(_w.Log.Messages(LogLevel.Exception));
        Assert.Empty(_w.Log.Messages(LogLevel.Error));

        // The refused start must not block a normal one afterwards.
        _w.Init();
        Assert.NotNull(ResMgr.LoadAsset("Text/a", typeof(EngineObject)));
    }

    [Fact]
    public void CloseWhileIdleReleasesOneFrameAfterItsFirstCheck()
    {
        _w.Init();
        _w.Step();
        var finished = 0;
        // The wait's first check runs inside the call.
        ResMgr.Close(() => finished++);
        Assert.NotNull(LoadGlobal.loadManager);
        Assert.Equal(0, finished);
        // The release needs two clear checks. The first ran inside Close, the second runs in this
        // step, so managers and driver disappear here and not earlier.
        _w.Step();
        Assert.Equal(1, finished);
        Assert.Null(LoadGlobal.loadManager);
        Assert.Null(ResMgrMono.instance);
    }

    [Fact]
    public void CloseWhileLoadingReleasesInTheSecondFrameThatFindsNothingPending()
    {
        _w.Init();
        _w.Step();
        var finished = false;
        ResMgr.LoadAssetAsync("Text/a", typeof(EngineObject), null);
        ResMgr.Close(() => finished = true);
        var frames = 0;
        // The limit turns a Close that never finishes into a failed assertion instead of an
        // endless loop.
        while (!finished && frames < 20)
        {
            _w.Step();
            frames++;
            // While the callback has not run, the manager must still be there: the release may not
            // come frames ahead of the callback.
            if (!finished && frames > 1) Assert.True(LoadGlobal.loadManager is not null);
        }
        Assert.True(finished);
        // Open (1), complete the bundle and start the load (1), the load runs (1): then two clear checks.
        Assert.InRange(frames, 4, 5);
    }

    [Fact]
    public void CloseEndsItsWaitWithoutAnEngineFault()
    {
        _w.Init();
        var finished = 0;
        ResMgr.Close(() => finished++);
        // The steps go on past the release, so a wait that kept running on released state would
        // show up as an exception line.
        _w.Step(3);
        Assert.Equal(1, finished);
        Assert.Empty(_w.Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void CloseStillWaitingWhenASecondInitComesIsFinishedByThatInit()
    {
        _w.Init();
        ResMgr.LoadAssetAsync("Text/a", typeof(EngineObject), null);
        var finished = 0;
        ResMgr.Close(() => finished++);
        var task = ResMgr.CloseAsync();

        // This Init ends the old run and runs the waiting callback before it returns. The task
        // from CloseAsync may need further frames, hence the bounded stepping below.
        _w.Init();
        Assert.Equal(1, finished);
        Assert.True(_w.World.StepUntil(() => task.IsCompleted, maxFrames: 50));
        // More frames show that the callback is not run a second time by a wait left over from the
        // old run.
        _w.Step(5);
        Assert.Equal(1, finished);
        // The new run is untouched by the finished waits.
        Assert.NotNull(LoadGlobal.loadManager);
        Assert.NotNull(ResMgr.LoadAsset("Text/a", typeof(EngineObject)));
        Assert.Empty(_w.Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void OpenPendingForAnEndedRunNeverBlocksTheNewRunsOpenOfTheSameBundle()
    {
        _w.Init();
        ResMgr.LoadAssetAsync("Text/a", typeof(EngineObject), null);
        // The open started by the first run is still pending here. The new run asks for the same
        // bundle, so it must neither open it twice nor fail, and one open bundle remains at the
        // end.
        _w.Init();
        object? got = "not called";
        ResMgr.LoadAssetAsync("Text/a", typeof(EngineObject), a => got = a);
        _w.Step(6);

        Assert.IsType<Delve.Engine.Assets.TextAsset>(got);
        Assert.Equal(0, _w.Count("is open already"));
        Assert.Equal(0, _w.Count("ab加载失败"));
        Assert.Single(AssetBundle.OpenBundles);
    }

    [Fact]
    public void CloseWithoutADriverFinishesAtOnce()
    {
        var finished = false;
        // Without Init there is no driver to run a wait over frames, so the callback has to run
        // inside the call.
        ResMgr.Close(() => finished = true);
        Assert.True(finished);
    }

    [Fact]
    public void QuittingReleasesAtOnce()
    {
        _w.Init();
        _w.Step();
        // The release happens inside this call, with no frame stepped after it and no wait for
        // clear checks as in Close.
        Delve.Engine.Frame.World.NotifyQuit();
        Assert.Null(LoadGlobal.loadManager);
    }
}
