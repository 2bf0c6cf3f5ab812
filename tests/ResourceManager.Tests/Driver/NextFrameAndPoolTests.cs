/*
 * Checks the queue of calls put off to the next run and the typed object pools it draws its items
 * from. The queue tests call Update by hand, one call per run, and then read the queue's lists and
 * pool counters. The pool tests take and return items and look for the error lines that misuse
 * writes to the log. ResourceFixture supplies that log and empties the static pool registry around
 * each test, which the tests on counts and registration depend on.
 */
using Delve.Engine.Diagnostics;
using ResourceManager;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Driver;

public sealed class NextFrameAndPoolTests : ResourceFixture
{
    /// <summary>
    /// Counts the pool's calls into an item: Init when it is taken, Free when it is returned.
    /// </summary>
    private sealed class Handle : ObjectPoolItem
    {
        public int Inits;
        public int Frees;
        public void Init() => Inits++;
        public void Free() => Frees++;
    }

    [Fact]
    public void ACallQueuedByAQueuedCallRunsInTheNextRun()
    {
        var queue = new NextFrameCallMgr();
        var log = new List<string>();
        // The inner call is queued while the outer one is running, so it has to wait for the
        // following Update instead of extending the current one.
        queue.AddCallNextFrame(a => { log.Add("first " + a); queue.AddCallNextFrame(b => log.Add("second " + b), 2); }, 1);

        queue.Update();
        Assert.Equal(["first 1"], log);
        queue.Update();
        Assert.Equal(["first 1", "second 2"], log);
        queue.Update();
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void ARaisingCallIsLoggedTheOthersRunAndEveryItemGoesBack()
    {
        var queue = new NextFrameCallMgr();
        var ran = 0;
        // The raising call goes in first, so the two counted calls show that the run carries on
        // after it.
        queue.AddCallNextFrame(_ => throw new InvalidOperationException("bad call"), null);
        queue.AddCallNextFrame(_ => ran++, null);
        queue.AddCallNextFrame(_ => ran++, null);

        queue.Update();

        Assert.Equal(2, ran);
        Assert.True(Log.Contains("bad call", LogLevel.Exception));
        // Three created and three inactive: the item of the raising call went back to the pool
        // too.
        Assert.Equal(3, queue.m_callPool.countAll);
        Assert.Equal(3, queue.m_callPool.countInactive);
        // The check fails on any element, so it passes only when both lists are empty.
        Assert.All(queue.m_callList.listBack.Concat(queue.m_callList.curList), _ => Assert.Fail("lists should be empty"));
    }

    [Fact]
    public void ANullActionIsLoggedAndNotQueued()
    {
        var queue = new NextFrameCallMgr();
        queue.AddCallNextFrame(null, 1);

        Assert.Equal(1, CountLines("[ResMgr][Error] AddCallNextFrame action==null"));
        Assert.Empty(queue.m_callList.curList);
    }

    [Fact]
    public void PoolsCountTheirItemsAndReuseReturnedOnes()
    {
        var pool = new ObjectPool<Handle>();
        Assert.Equal(0, pool.countAll);

        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);

        // Two items were created and a was returned, which leaves one inactive and one active.
        Assert.Equal((2, 1, 1), (pool.countAll, pool.countInactive, pool.countActive));
        Assert.Same(a, pool.Get());
        Assert.Equal(2, pool.countAll);
        // a was taken twice and returned once, hence two Inits and one Free.
        Assert.Equal((2, 1), (a.Inits, a.Frees));
        Assert.NotSame(a, b);
    }

    [Fact]
    public void ReturningTheItemOnTopAgainIsLoggedAndNotPushedTwice()
    {
        var pool = new ObjectPool<Handle>();
        var a = pool.Get();
        pool.Release(a);
        pool.Release(a);

        Assert.Equal(1, CountLines("Internal error. Trying to destroy object that is already released to pool."));
        Assert.Equal(1, pool.countInactive);
        Assert.Same(a, pool.Get());
        // Had a been pushed twice, this second Get would hand the same item to two holders.
        Assert.NotSame(a, pool.Get());
    }

    [Fact]
    public void ASecondPoolOfATypeIsLoggedAndKeepsTheFirstRegistration()
    {
        var first = new ObjectPool<Handle>();
        var second = new ObjectPool<Handle>();

        Assert.Equal(1, CountLines("重复创建相同的objectPoll " + typeof(Handle).FullName));
        // The registry entry is read through TryGetTarget, so the pool may be gone; the use of
        // first below keeps it reachable until this check.
        Assert.True(ObjectPool.s_allPool[typeof(Handle)].TryGetTarget(out var registered));
        Assert.Same(first, registered);
        // A pool that was refused registration still hands out items.
        Assert.NotNull(second.Get());
        ObjectPool.Release();
        Assert.Empty(ObjectPool.s_allPool);
    }

    [Fact]
    public void TakingAnItemStillInUseIsLogged()
    {
        var pool = new ObjectPool<NextFrameCallMgr.CallNextFrame>();
        var item = pool.Get();
        item.action = _ => { };
        // Handed back without Free: the next taker still finds the old action set.
        var field = typeof(ObjectPool<NextFrameCallMgr.CallNextFrame>).GetField("m_Stack", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        ((Stack<NextFrameCallMgr.CallNextFrame>)field.GetValue(pool)!).Push(item);

        // The item is handed out all the same; the leftover action only causes the log line.
        Assert.Same(item, pool.Get());
        Assert.Equal(1, CountLines("对象池连续获取 type=" + typeof(NextFrameCallMgr.CallNextFrame).FullName));
    }
}
