/*
 * Drives the frame component ResMgrMono inside a stepped TestWorld and checks the order and
 * failure of its update entries, its replacement by a newer driver, and the wait that releases the
 * manager and destroys the driver. The driver instance, the LoadGlobal fields and the object pools
 * are static, so the constructor and Dispose clear them around each test.
 */
using Delve.Engine.Diagnostics;
using Delve.Engine.Objects;
using Delve.Testing;
using ResourceManager;

namespace ResourceManager.Tests.Driver;

public sealed class DriverTests : IDisposable
{
    private readonly TestWorld _world = new();

    public DriverTests()
    {
        ResLog.ResetSinks();
        ObjectPool.Release();
    }

    public void Dispose()
    {
        ResMgrMono.DestroyInstanceImmediate();
        LoadGlobal.fileManager = null;
        ObjectPool.Release();
        _world.Dispose();
    }

    private static ResMgrMono NewDriver() => new SceneObject("ResMgr").AddComponent<ResMgrMono>();

    [Fact]
    public void ReAddingAnEntryMovesItToTheEndAndRunsItOncePerFrame()
    {
        var driver = NewDriver();
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");

        driver.AddUpdate(a);
        driver.AddUpdate(b);
        driver.AddUpdate(a);
        // A fresh lambda equals neither a nor b, so this removal must leave the list as it is.
        driver.RemoveUpdate(() => calls.Add("never added"));
        _world.Step();

        // Adding a again gives up its first place: [a, b] becomes [b, a], and one frame runs each
        // once.
        Assert.Equal(["b", "a"], calls);
        driver.RemoveUpdate(b);
        ResMgrMono.TestUpdate();
        Assert.Equal(["b", "a", "a"], calls);
    }

    [Fact]
    public void AnExceptionInAnEntrySkipsTheRestOfThatFrameOnly()
    {
        var driver = NewDriver();
        var after = 0;
        var fail = true;
        // The closure reads fail on each run, so the same entry throws in the first frame and
        // passes in the second.
        driver.AddUpdate(() => { if (fail) throw new InvalidOperationException("boom"); });
        driver.AddUpdate(() => after++);

        _world.Step();
        Assert.Equal(0, after);
        Assert.True(_world.Log.Contains("boom", LogLevel.Exception));

        fail = false;
        _world.Step();
        Assert.Equal(1, after);
    }

    [Fact]
    public void ANewDriverDestroysTheOldOneAndSurvivesSceneLoads()
    {
        var first = NewDriver();
        var second = NewDriver();

        Assert.False(first.IsAlive());
        Assert.False(first.Owner.IsAlive());
        Assert.Same(second, ResMgrMono.instance);
        Assert.Same(Delve.Engine.Scenes.SceneManager.KeptScene, second.Owner.Scene);
    }

    [Fact]
    public void ReleaseWaitWithoutADriverFinishesAtOnce()
    {
        var finished = false;
        ResMgrMono.BeginRelease(() => finished = true);
        // With no driver to wait on, the callback runs inside the call and no frame is stepped.
        Assert.True(finished);
    }

    [Fact]
    public void ReleaseWaitReleasesOneFrameAfterItsFirstCheckAndDestroysTheDriver()
    {
        var driver = NewDriver();
        var ran = 0;
        driver.AddUpdate(() => ran++);
        var finished = 0;
        var streaming = _world.Folder.Combine("streaming");
        // Set so that the null checks below show the release cleared them.
        LoadGlobal.fileManager = new FileManager(LoadType.Resources, new ResMgr.InitConfig { streamingAssetsPath = streaming, fileSearchPath = streaming });
        LoadGlobal.nextFrameCallMgr = new NextFrameCallMgr();

        ResMgrMono.BeginRelease(() => finished++);
        Assert.Equal(0, finished);
        _world.Step();

        Assert.Equal(1, finished);
        Assert.False(driver.IsAlive());
        Assert.Null(ResMgrMono.instance);
        Assert.Null(LoadGlobal.fileManager);
        Assert.Null(LoadGlobal.nextFrameCallMgr);
        // Two more frames show that the callback is not repeated.
        _world.Step(2);
        Assert.Equal(1, finished);
        // Zero or one: the test leaves open whether the entry still runs in the frame that
        // releases.
        Assert.True(ran <= 1);
    }
}
