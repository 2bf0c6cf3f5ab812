/*
 * Checks the client-side helpers that sit on top of ResMgr: LoadAgent, SubAssetHelper and
 * LoadAssetOperation. The constructor builds one bundle with a single text asset and initialises
 * the manager. The tests then load through a helper and compare the asset handle's reference
 * count, or the logged messages, with what the helper should have taken and given back.
 */
using System.Collections;
using Delve.Engine.Assets;
using Delve.Engine.Objects;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Client;

public sealed class ClientHelperTests : IDisposable
{
    private readonly ContentWorld _w = new();

    public ClientHelperTests()
    {
        _w.Bundle("texts.ab", b => b.Text("Assets/ResourcesAB/Text/a.txt", "A"));
        _w.Init();
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void AgentReleasesExactlyWhatItTook()
    {
        var agent = new LoadAgent();
        agent.LoadAsset("Text/a", typeof(TextAsset));
        agent.LoadAsset("Text/a", typeof(TextAsset));
        // This third reference belongs to no agent. The agent took two, so its third release is
        // only logged and the count ends at 3 - 2 = 1.
        ResMgr.LoadAsset("Text/a", typeof(TextAsset));
        agent.UnLoadAsset("Text/a");
        agent.UnLoadAsset("Text/a");
        agent.UnLoadAsset("Text/a");
        agent.UnLoadAsset("Never");
        Assert.Equal(1, _w.Handle("Text/a")!.refCnt);
        Assert.Equal(1, _w.Count("LoadAgent 释放资源有误，引用次数小于0 Text/a"));
    }

    [Fact]
    public void AgentFreeReleasesAllInOneCall()
    {
        var agent = new LoadAgent();
        for (var i = 0; i < 3; i++) agent.LoadAsset("Text/a", typeof(TextAsset));
        agent.Free();
        Assert.Equal(0, _w.Handle("Text/a")!.refCnt);
        Assert.Empty(agent.assetRefMap);
    }

    [Fact]
    public void SubAssetsByNameCountOnceAndReportMissingOrRepeatedNames()
    {
        var agent = new LoadAgent();
        Assert.IsType<TextAsset>(agent.LoadSubAsset("Text/a", "a", typeof(EngineObject)));
        // A missing name gives null and a message, while the agent still holds just the one
        // reference from the first call.
        Assert.Null(agent.LoadSubAsset("Text/a", "b", typeof(EngineObject)));
        Assert.Equal(1, _w.Handle("Text/a")!.refCnt);
        Assert.Equal(1, _w.Count("找不到subAsset b"));

        var helper = new SubAssetHelper([new TextAsset("x", "1"), new TextAsset("x", "2")]);
        // With a repeated name the first asset is kept and the repeat is logged.
        Assert.Equal("1", ((TextAsset)helper.GetSubAsset("x")!).Text);
        Assert.Equal(1, _w.Count("SubAsset名字重复 x"));
    }

    private sealed class Waiter : Component
    {
        public LoadAssetOperation? Op;
        public bool Finished;

        public IEnumerator Wait()
        {
            // Kept in a field so the test can read the loaded asset once the routine has ended.
            Op = new LoadAssetOperation("Text/a", typeof(TextAsset));
            yield return Op;
            Finished = true;
        }
    }

    [Fact]
    public void LoadOperationKeepsARoutineWaitingUntilTheLoadFinishes()
    {
        // Even with the asset already loaded, the operation does not finish in the frame it
        // starts.
        ResMgr.LoadAsset("Text/a", typeof(TextAsset));
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Wait());
        Assert.False(waiter.Finished);
        _w.Step(2);
        Assert.True(waiter.Finished);
        Assert.IsType<TextAsset>(waiter.Op!.asset);
    }
}
