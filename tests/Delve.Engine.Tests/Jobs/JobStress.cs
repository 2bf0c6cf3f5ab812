using System.Globalization;
using Delve.Engine.Jobs;

namespace Delve.Engine.Tests.Jobs;

/// <summary>
/// Back-to-back rounds of the same job types from one or more scheduling threads, each round checked index by
/// index: a lone parallel-for, then a chain of two where the second reads what the first wrote; and long chains
/// that end all at once. Run inside a child process (<see cref="ChildProgram"/>), because a record reused too early
/// can hang a flush, and nested ends can overflow the stack.
/// </summary>
internal static class JobStress
{
    private const int MostFaultsShown = 5;

    private static readonly int[] s_lengths = [8, 64, 1_000];

    /// <summary>Counts how often each index ran.</summary>
    private struct CountRuns : IJobParallelFor
    {
        public NativeArray<int> Runs;

        public void Execute(int index) => Interlocked.Increment(ref Runs[index]);
    }

    /// <summary>Keeps, per index, how often the first link had run it when this one got there; counts its own runs.</summary>
    private struct CountRunsAfter : IJobParallelFor
    {
        public NativeArray<int> First;
        public NativeArray<int> SeenFirst;
        public NativeArray<int> Runs;

        public void Execute(int index)
        {
            SeenFirst[index] = Volatile.Read(ref First[index]);
            Interlocked.Increment(ref Runs[index]);
        }
    }

    /// <summary>Runs the rounds and prints one line per fault (the first few) and a summary; 0 when every round was right.</summary>
    public static int Run(int workers, int threads, int rounds)
    {
        JobSystem.WorkerCount = workers;
        var faults = 0;
        var shown = 0;
        var gate = new Lock();
        void Fault(string what)
        {
            lock (gate)
            {
                faults++;
                if (shown++ < MostFaultsShown) Console.WriteLine("fault: " + what);
            }
        }

        var schedulers = new Thread[threads];
        for (var t = 0; t < threads; t++)
        {
            var name = "thread " + t.ToString(CultureInfo.InvariantCulture);
            schedulers[t] = new Thread(() => Rounds(name, rounds, Fault)) { IsBackground = true };
        }
        foreach (var s in schedulers) s.Start();
        foreach (var s in schedulers) s.Join();
        try
        {
            JobSystem.Flush();
        }
        catch (AggregateException e)
        {
            Fault("flush reported " + e.InnerExceptions.Count + " failures: " + e.InnerExceptions[0]);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"workers {workers}, threads {threads}, rounds {rounds} each: {faults} faults"));
        return faults == 0 ? 0 : 1;
    }

    /// <summary>Holds its dependents back until the gate opens (bounded), then fails if told to.</summary>
    private struct Gate : IJob
    {
        public NativeArray<int> Open;
        public bool Fail;

        public void Execute()
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (Volatile.Read(ref Open[0]) == 0 && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Yield();
            if (Fail) throw new InvalidOperationException("gate failed");
        }
    }

    /// <summary>Nothing to run: scheduled over no items, it ends the moment what it waits for has.</summary>
    private struct NoItems : IJobParallelForRange
    {
        public void Execute(int start, int count) => throw new InvalidOperationException("a range of an empty job ran");
    }

    /// <summary>
    /// A chain of <paramref name="links"/> jobs that all end at once when the gate ends (they have nothing to run,
    /// or they inherit its failure): ending them must not nest one call per link. 0 when the chain ended as it should.
    /// </summary>
    public static int RunChain(int workers, int links, bool fail)
    {
        JobSystem.WorkerCount = workers;
        using var open = new NativeArray<int>(1);
        var gate = new Gate { Open = open, Fail = fail }.Schedule();
        var last = gate;
        for (var i = 0; i < links; i++)
        {
            last = i % 2 == 0 ? new NoItems().ScheduleParallelRange(0, 1, last) : JobHandle.CombineDependencies(last);
        }
        Volatile.Write(ref open[0], 1);
        string outcome;
        try
        {
            last.Complete();
            outcome = "completed";
        }
        catch (InvalidOperationException e)
        {
            outcome = e.Message;
        }
        string flushed;
        try
        {
            JobSystem.Flush();
            flushed = "nothing";
        }
        catch (AggregateException e)
        {
            flushed = string.Join(", ", e.InnerExceptions.Select(x => x.Message));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"chain of {links}: {outcome}; flush reported {flushed}"));
        var expected = fail ? "gate failed" : "completed";
        return outcome == expected && flushed == (fail ? "gate failed" : "nothing") ? 0 : 1;
    }

    private static void Rounds(string thread, int rounds, Action<string> fault)
    {
        using var first = new NativeArray<int>(s_lengths[^1]);
        using var seen = new NativeArray<int>(s_lengths[^1]);
        using var second = new NativeArray<int>(s_lengths[^1]);
        for (var round = 0; round < rounds; round++)
        {
            var length = s_lengths[round % s_lengths.Length];
            var where = $"{thread} round {round} length {length}";
            try
            {
                new CountRuns { Runs = first }.ScheduleParallel(length, 1).Complete();
                Check(first, length, where + " lone", fault);
                first.AsSpan().Clear();

                var a = new CountRuns { Runs = first }.ScheduleParallel(length, 1);
                var b = new CountRunsAfter { First = first, SeenFirst = seen, Runs = second }.ScheduleParallel(length, 1, a);
                b.Complete();
                if (!a.IsCompleted) fault(where + ": the first link is not complete after the second");
                Check(first, length, where + " first link", fault);
                Check(seen, length, where + " first link as the second saw it", fault);
                Check(second, length, where + " second link", fault);
            }
            catch (Exception e)
            {
                fault($"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
            first.AsSpan().Clear();
            seen.AsSpan().Clear();
            second.AsSpan().Clear();
        }
    }

    // Every index below the length ran exactly once; none past it ran.
    private static void Check(NativeArray<int> runs, int length, string what, Action<string> fault)
    {
        var span = runs.AsSpan();
        for (var i = 0; i < span.Length; i++)
        {
            var expected = i < length ? 1 : 0;
            if (span[i] == expected) continue;
            fault($"{what}: index {i} ran {span[i]} times");
            return;
        }
    }
}
