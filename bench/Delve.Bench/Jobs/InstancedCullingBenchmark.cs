using System.Diagnostics;
using System.Globalization;
using Delve.Engine.Jobs;
using Delve.Instancing.SceneCulling;

namespace Delve.Bench.Jobs;

/// <summary>
/// The instanced culling jobs (batch index, culling, compaction) over 100k and 1M instances in 256 and 1,024
/// batches with inner batch counts of 64, 256 and 1,024: instances per millisecond run inline on one thread, on the
/// job system with every worker, and by the peer, a plain loop over one managed object per instance. Reports
/// parallel/single and single/naive; each figure is the best of several passes.
/// </summary>
internal static class InstancedCullingBenchmark
{
    public static int Run(string[] args)
    {
        var workers = Environment.ProcessorCount;
        Console.WriteLine($"cores: {Environment.ProcessorCount}, workers: {workers}; instances per ms, best of several passes");
        Console.WriteLine("instances  batches  inner  single/ms  parallel/ms  naive/ms  parallel/single  single/naive");
        var saved = JobSystem.WorkerCount;
        try
        {
            foreach (var instances in new[] { 100_000, 1_000_000 })
            {
                foreach (var batches in new[] { 256, 1_024 })
                {
                    using var scene = new CullingBenchScene(instances, batches);
                    var naive = new NaiveInstanceCuller(scene);
                    var naiveRate = Rate(instances, () => naive.Cull(default));
                    foreach (var inner in new[] { 64, 256, 1_024 })
                    {
                        scene.Request.innerLoopBatchCount = inner;
                        JobSystem.WorkerCount = 0;
                        var single = Rate(instances, () => InstancedSceneRendererJobRunner.ScheduleCulling(scene.Request).Complete());
                        JobSystem.WorkerCount = workers;
                        var parallel = Rate(instances, () => InstancedSceneRendererJobRunner.ScheduleCulling(scene.Request).Complete());
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"{instances,9}  {batches,7}  {inner,5}  {single,9:F0}  {parallel,11:F0}  {naiveRate,8:F0}  {parallel / single,15:F2}  {single / naiveRate,12:F2}"));
                    }
                }
            }
        }
        finally
        {
            JobSystem.WorkerCount = saved;
        }
        return 0;
    }

    /// <summary>Instances per millisecond of the fastest of several timed rounds of passes (about 0.1 s each).</summary>
    private static double Rate(int instances, Action pass)
    {
        pass();
        var sw = Stopwatch.StartNew();
        var calibrate = 0;
        while (sw.Elapsed.TotalMilliseconds < 50) { pass(); calibrate++; }
        var perRound = Math.Max(1, calibrate * 2);
        var best = double.MaxValue;
        for (var round = 0; round < 7; round++)
        {
            sw.Restart();
            for (var i = 0; i < perRound; i++) pass();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / perRound);
        }
        return instances / best;
    }
}
