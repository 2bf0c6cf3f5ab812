/*
 * Checks the debug overlay's text and the asynchronous close of the manager, both against one
 * small bundle. The constructor already initialises the manager, so each test starts with it
 * running and steps frames to let drawing or release happen.
 */
using Delve.Engine.Gui;
using Delve.Engine.Objects;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Loading;

public sealed class CloseAsyncAndOverlayTests : IDisposable
{
    private readonly ContentWorld _w = new();

    public CloseAsyncAndOverlayTests()
    {
        _w.Bundle("texts.ab", b => b.Text("Assets/ResourcesAB/Text/a.txt", "A"));
        _w.Init();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Calls the overlay from a component's OnGui, so its labels are drawn during a stepped frame
    /// and can be read from LastFrameLabels.
    /// </summary>
    private sealed class Overlay : Component
    {
        protected override void OnGui() => ResMgrGUI.OnGUI();
    }

    [Fact]
    public void OverlayShowsTheThreeReports()
    {
        ResMgr.LoadAsset("Text/a", typeof(EngineObject));
        new SceneObject("overlay").AddComponent<Overlay>();
        _w.Step();
        var text = Assert.Single(DebugGui.LastFrameLabels, l => l.StartsWith("totalAsset=", StringComparison.Ordinal));
        Assert.Contains("asset=Text/a ref=1 done=True", text);
        Assert.Contains("poolCnt=", text);
        Assert.Contains("totalAB=1", text);
    }

    [Fact]
    public void CloseAsyncCompletesAfterTheRelease()
    {
        _w.Step();
        var task = ResMgr.CloseAsync();
        Assert.False(task.IsCompleted);
        // The release needs stepped frames; the limit of 50 turns a close that hangs into a failed
        // test.
        Assert.True(_w.World.StepUntil(() => task.IsCompleted, maxFrames: 50));
        Assert.Null(LoadGlobal.loadManager);
    }
}
