/*
 * Covers the basic contract of jobs and the native containers they work on: a dependent job sees
 * its dependency's writes, containers check bounds and disposal, and a job's exception reaches
 * whoever completes it or a job after it. Job structs carry copies of the containers, and those
 * copies share the underlying memory and its disposed state, which is how results get back to the
 * test.
 */
using Delve.Engine.Jobs;

namespace Delve.Engine.Tests.Jobs;

[Collection(JobSystemCollection.Name)]
public sealed class JobTests
{
    private struct Square : IJobParallelFor
    {
        public NativeArray<int> Values;

        /// <summary>
        /// Fits an int for the 10,000 items used here: 9,999 squared is 99,980,001.
        /// </summary>
        public void Execute(int index) => Values[index] = index * index;
    }

    private struct Sum : IJob
    {
        public NativeArray<int> Values;
        public NativeArray<long> Result;

        public void Execute()
        {
            long total = 0;
            for (var i = 0; i < Values.Length; i++) total += Values[i];
            Result[0] = total;
        }
    }

    [Fact]
    public void ParallelJobThenDependentJobSeeEachOthersWrites()
    {
        using var values = new NativeArray<int>(10_000);
        using var result = new NativeArray<long>(1);
        var squares = new Square { Values = values }.ScheduleParallel(values.Length, 64);
        var sum = new Sum { Values = values, Result = result }.Schedule(squares);
        // Completing the last job is enough, because it can't start before the squares are done.
        // The total, 333,283,335,000, needs a long.
        sum.Complete();
        Assert.Equal(Enumerable.Range(0, 10_000).Sum(i => (long)i * i), result[0]);
    }

    [Fact]
    public void NativeContainersCheckBoundsAndDisposal()
    {
        var array = new NativeArray<float>(3);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => array[3]).ParamName);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => array[-1]).ParamName);
        // Disposing through one copy must invalidate the others, and a second Dispose must do
        // nothing.
        var copy = array; // a job holds a copy of the struct
        array.Dispose();
        array.Dispose();
        Assert.Throws<ObjectDisposedException>(() => array.Length);
        Assert.Throws<ObjectDisposedException>(() => copy[0]);
        Assert.False(copy.IsCreated);

        // Starts with room for one item, so the hundred adds force it to grow. Indexing is checked
        // against Length.
        var list = new NativeList<int>(1);
        for (var i = 0; i < 100; i++) list.Add(i);
        Assert.Equal(100, list.Length);
        Assert.Equal(99, list[99]);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => list[100]).ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[-1]);
        list.Clear();
        Assert.Equal(0, list.Length);
        list.Dispose();
        Assert.Throws<ObjectDisposedException>(() => list.Add(1));
    }

    /// <summary>
    /// The group owns what it hands out: disposing it once ends the arrays and the list, and a
    /// repeated Dispose is harmless.
    /// </summary>
    [Fact]
    public void ArrayGroupDisposesOfEveryArrayItMade()
    {
        var group = new NativeArrayGroup();
        var copied = group.Copy<int>([1, 2, 3]);
        var zeroed = group.Zeroed<float>(4);
        var list = group.List<int>();
        list.Add(7);
        Assert.Equal([1, 2, 3], copied.ToArray());
        Assert.Equal(new float[4], zeroed.ToArray());
        group.Dispose();
        group.Dispose();
        Assert.False(copied.IsCreated);
        Assert.False(zeroed.IsCreated);
        Assert.False(list.IsCreated);
    }

    private struct Throws : IJob
    {
        public void Execute() => throw new InvalidOperationException("job failed");
    }

    [Fact]
    public void JobExceptionSurfacesOnCompleteAndInDependents()
    {
        var failing = new Throws().Schedule();
        Assert.Throws<InvalidOperationException>(() => failing.Complete());
        using var r = new NativeArray<long>(1);
        using var v = new NativeArray<int>(1);
        // Scheduled after the failure has already surfaced, with valid arrays of its own, so the
        // exception can only come from the dependency.
        var dependent = new Sum { Values = v, Result = r }.Schedule(failing);
        Assert.ThrowsAny<Exception>(() => dependent.Complete());
    }
}
