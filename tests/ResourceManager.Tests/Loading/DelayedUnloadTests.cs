/*
 * Exercises how ResMgr counts references on a loaded asset and what happens once the count reaches
 * zero. A released name enters the manager's m_assetWillUnLoadMap with the clock time at which it
 * falls due, and a sweep run by the frame step later unloads it or drops it from the map. The
 * constructor writes one bundle with two texts, which has to exist before a test calls Init. The
 * tests then move the manual clock with Step or StepTo and read the handle, its refCnt and the map
 * between steps.
 */
using Delve.Engine.Assets;
using Delve.Engine.Bundles;
using Delve.Engine.Objects;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Loading;

/// <summary>Reference counts and the grace time of the unload list, frame by frame with a manual clock.</summary>
public sealed class DelayedUnloadTests : IDisposable
{
    private readonly ContentWorld _w = new();

    public DelayedUnloadTests()
    {
        _w.Bundle("texts.ab", b => b.Text("Assets/ResourcesAB/Text/a.txt", "A").Text("Assets/ResourcesAB/Text/b.txt", "B"));
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void ReleasedAssetStaysForTheGraceTimeThenUnloadsWithItsBundle()
    {
        _w.Init();
        var text = (TextAsset)ResMgr.LoadAsset("Text/a", typeof(TextAsset))!;
        Assert.Equal("A", text.Text);
        ResMgr.UnLoadAsset("Text/a");
        // The map holds a due time on the clock, not a remaining duration: a release at about 0
        // with 30 seconds of grace gives 30.
        Assert.Equal(30f, _w.Manager.m_assetWillUnLoadMap["Text/a"], 3);

        // At 29.9 the entry is not yet due, so handle and object survive. At 30.1 both go, and the
        // bundle closes with them because no other handle uses it.
        _w.StepTo(29.9);
        Assert.NotNull(_w.Handle("Text/a"));
        Assert.True(text.IsAlive());
        _w.StepTo(30.1);
        Assert.Null(_w.Handle("Text/a"));
        Assert.False(text.IsAlive());
        Assert.Empty(AssetBundle.OpenBundles);
    }

    [Fact]
    public void AnEntryIsNeverReArmedByALaterRelease()
    {
        _w.Init();
        ResMgr.LoadAsset("Text/a", typeof(TextAsset));
        ResMgr.UnLoadAsset("Text/a");
        _w.StepTo(10);
        ResMgr.LoadAsset("Text/a", typeof(TextAsset));
        // The name is still listed from the first release, so this one leaves the due time at 30
        // instead of moving it to 10 + 30 = 40. That is why the handle is already gone at 30.1.
        ResMgr.UnLoadAsset("Text/a");

        _w.StepTo(30.1);
        Assert.Null(_w.Handle("Text/a"));
    }

    [Fact]
    public void AnAssetUsedAgainBeforeTheSweepLeavesTheListAndAFreshReleaseListsItAnew()
    {
        _w.Init();
        ResMgr.LoadAsset("Text/a", typeof(TextAsset));
        ResMgr.UnLoadAsset("Text/a");
        _w.StepTo(5);
        ResMgr.LoadAsset("Text/a", typeof(TextAsset));

        // The sweep finds the entry due but the count at 1, so it removes the entry and keeps the
        // handle. Only then can the next release list the name anew, at 30.1 + 30 = 60.1.
        _w.StepTo(30.1);
        Assert.Equal(1, _w.Handle("Text/a")!.refCnt);
        Assert.Empty(_w.Manager.m_assetWillUnLoadMap);

        ResMgr.UnLoadAsset("Text/a");
        Assert.Equal(60.1f, _w.Manager.m_assetWillUnLoadMap["Text/a"], 2);
    }

    [Fact]
    public void FreeAtOnceUnloadsADoneAssetInTheNextSweepButALoadingOneWaitsTheFullTime()
    {
        _w.Init();
        ResMgr.LoadAsset("Text/a", typeof(TextAsset));
        ResMgr.UnLoadAsset("Text/a", freeWhenNoUsed: true);
        ResMgr.LoadAssetAsync("Text/b", typeof(TextAsset), null);
        // The request for b is still loading, so the flag does not shorten its wait: it is listed
        // at 30, while the finished a is listed at 0 and is due at once.
        ResMgr.UnLoadAsset("Text/b", freeWhenNoUsed: true);
        Assert.Equal(0f, _w.Manager.m_assetWillUnLoadMap["Text/a"]);
        Assert.Equal(30f, _w.Manager.m_assetWillUnLoadMap["Text/b"], 3);

        _w.Step();
        Assert.Null(_w.Handle("Text/a"));
        // These frames let the load of b finish. Being done does not bring its due time forward,
        // so it still lives at 29.
        _w.Step(3);
        Assert.True(_w.Handle("Text/b")!.isDone);
        _w.StepTo(29);
        Assert.NotNull(_w.Handle("Text/b"));
        _w.StepTo(30.5);
        Assert.Null(_w.Handle("Text/b"));
    }

    [Fact]
    public void ZeroGraceTimeUnloadsEveryReleaseAtTheNextSweep()
    {
        // With no grace the due time equals the time of release, so the sweep of the next frame
        // already unloads the asset.
        _w.Init(configure: c => c.freeNoUsedAssetTime = 0);
        ResMgr.LoadAsset("Text/a", typeof(TextAsset));
        ResMgr.UnLoadAsset("Text/a");
        _w.Step();
        Assert.Null(_w.Handle("Text/a"));
    }

    [Fact]
    public void ReleasingMoreThanCountedClampsAtZeroWithAWarning()
    {
        _w.Init();
        ResMgr.LoadAsset("Text/a", typeof(TextAsset));
        // One reference minus three is -2; the warning reports that value, and the stored count is
        // then set to 0.
        ResMgr.UnLoadAsset("Text/a", subRefCnt: 3);
        Assert.Equal(0, _w.Handle("Text/a")!.refCnt);
        Assert.Equal(1, _w.Count("AssetCache SubRef error cnt=-2 name=Text/a"));
        // Releasing a name that has no handle is silent, so the number of log lines must stay the
        // same.
        var lines = _w.Log.Messages().Count;
        ResMgr.UnLoadAsset("Never/Loaded");
        Assert.Equal(lines, _w.Log.Messages().Count);
    }

    [Fact]
    public void LoadTextAssetReleasesItsReferenceNextFrame()
    {
        _w.Init();
        Assert.Equal("A", ResMgr.LoadTextAsset("Text/a")!.Text);
        // The reference taken by the call is still held in the same frame. The next step gives it
        // back without a call from the user and lists the name for unloading.
        Assert.Equal(1, _w.Handle("Text/a")!.refCnt);
        _w.Step();
        Assert.Equal(0, _w.Handle("Text/a")!.refCnt);
        Assert.True(_w.Manager.m_assetWillUnLoadMap.ContainsKey("Text/a"));
    }

    [Fact]
    public void HandleKindIsFixedByTheFirstRequest()
    {
        _w.Init();
        ResMgr.LoadAsset("Text/a", typeof(TextAsset));
        // The handle was created for a single asset, so the request for all assets yields null. It
        // still adds a reference, 1 + 1 = 2, and so needs its own release.
        Assert.Null(ResMgr.LoadAssetAll("Text/a", typeof(TextAsset)));
        Assert.Equal(2, _w.Handle("Text/a")!.refCnt);
        var all = ResMgr.LoadAssetAll("Text/b", typeof(EngineObject))!;
        Assert.Single(all);
        Assert.Null(ResMgr.LoadAsset("Text/b", typeof(EngineObject)));
    }

    [Fact]
    public void TryGetLoadedAssetCountsNothingAndStartsNothing()
    {
        _w.Init();
        Assert.Null(ResMgr.TryGetLoadedAsset("Text/a"));
        ResMgr.LoadAssetAsync("Text/a", typeof(TextAsset), null);
        // A handle exists but is not done, so the result is null. The count of 1 comes from the
        // asynchronous request alone.
        Assert.Null(ResMgr.TryGetLoadedAsset("Text/a"));
        Assert.Equal(1, _w.Handle("Text/a")!.refCnt);
        _w.Step(3);
        Assert.IsType<TextAsset>(ResMgr.TryGetLoadedAsset("Text/a"));
        Assert.Equal(1, _w.Handle("Text/a")!.refCnt);
    }

    [Fact]
    public void ReportsListHandlesSortedByName()
    {
        _w.Init();
        // Loaded as b, then a, so that the order in the report can only come from sorting.
        ResMgr.LoadAsset("Text/b", typeof(TextAsset));
        ResMgr.LoadAsset("Text/a", typeof(TextAsset));
        ResMgr.UnLoadAsset("Text/b");
        Assert.Equal("totalAsset=2 watiToFree=1\nasset=Text/a ref=1 done=True\nasset=Text/b ref=0 done=True\n", _w.Manager.Debug_GetAllAssetInfo());
        // The bundle is counted once for each of the two handles; the released Text/b keeps its
        // share until it is swept.
        Assert.Equal("totalAB=1\nasset=texts.ab ref=2 done=True\n", _w.Manager.Debug_GetAllAB());
        Assert.Equal("assetName=Nope \nrefCnt=0 \ntotalAsset=2 \nwatiToFree=1", _w.Manager.GM_GetTextAsset("Nope"));
        Assert.StartsWith("poolCnt=", _w.Manager.Debug_GetPoolInfo());
        Assert.Contains("type=AssetCache   cnt=2/2\n", _w.Manager.Debug_GetPoolInfo());
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("sv-SE")]
    public void SweepErrorLineWritesItsTimeTheSameInEveryCulture(string culture)
    {
        _w.Init();
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(culture);
            // An entry without a handle makes the sweep write its error line. Both cultures use a
            // decimal comma, so 1.5 with a point shows that the number is formatted independently
            // of the culture.
            _w.Manager.m_assetWillUnLoadMap["Text/gone"] = 1.5f;
            _w.Step();
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
        Assert.Equal(1, _w.Count("LoadManager unload的资源找不到 name=[Text/gone, 1.5]"));
    }
}
