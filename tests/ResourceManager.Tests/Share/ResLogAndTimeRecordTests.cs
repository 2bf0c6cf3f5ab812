/*
 * Checks that ResLog adds a prefix to each line and hands it to a replaceable static sink for its
 * level, and that TimeRecord measures laps and total time.
 */
using Delve.Engine.Diagnostics;
using ResourceManager;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Share;

public sealed class ResLogAndTimeRecordTests : ResourceFixture
{
    [Fact]
    public void EachLevelWritesItsPrefixToItsEngineLevel()
    {
        ResLog.LogError("e");
        ResLog.LogWarning("x");
        ResLog.Log("i");
        ResLog.Debug("d");

        Assert.Equal(["[ResMgr][Error] e"], Log.Messages(LogLevel.Error));
        // The two spaces after the warning prefix are part of the expected text.
        Assert.Equal(["[ResMgr][Warning]  x"], Log.Messages(LogLevel.Warning));
        Assert.Equal(["[ResMgr][Log] i", "[ResMgr][Test] d"], Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void AnUnsetSinkDropsTheLine()
    {
        ResLog.s_logWarning = null;
        var seen = new List<string>();
        // The error sink is swapped as well, so its line goes to this list and the engine log must
        // stay empty.
        ResLog.s_logError = seen.Add;

        ResLog.LogWarning("x");
        ResLog.LogError("y");

        Assert.Empty(Log.Entries);
        Assert.Equal(["[ResMgr][Error] y"], seen);
    }

    [Fact]
    public void TimeCostGivesEachLapAndTimePassTheWhole()
    {
        var record = new TimeRecord("t");
        Thread.Sleep(20);
        // TimeCost starts a new lap on each call, while TimePass measures from construction.
        var first = record.TimeCost();
        Thread.Sleep(20);
        var second = record.TimeCost();
        var total = record.TimePass();

        // The second lap excludes the first, so the laps add up to no more than the whole.
        Assert.True(first > 0 && second > 0);
        Assert.True(first + second <= total);
        record.LogTimeCost("cost {0} of {1}", 1, "x");
        Assert.Contains("cost 1 of x", Log.Messages(LogLevel.Info));
    }
}
