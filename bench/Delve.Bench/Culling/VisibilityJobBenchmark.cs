using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Delve.Engine.Frame;
using Delve.Engine.Jobs;
using Delve.Visibility.Baked;
using Delve.Visibility.SpatialVisibility;

namespace Delve.Bench.Culling;

/// <summary>
/// The multi-viewpoint visibility job's cost per tick on the room-culler benchmark's generated grid dungeons (64 and
/// 256 rooms, four doorways per room, 128 occludees per room), four eyes each walking its own row, the job inline on
/// this thread and its changes written to the occludees' renderers. Cases: the eyes standing still (every room takes
/// the skip path), the eyes moving farther than the slack each tick (every room seen through a portal is judged
/// again), and one moving eye against four. Peers measured in the same run: the same job with every room forced dirty
/// (no skip, every occludee reported and written), and the single-eye room culler run once per eye. Microseconds per
/// tick, the ratios against both peers, and the bytes a tick allocates on this thread, for the job alone and for the
/// runner's schedule and complete.
/// </summary>
internal static class VisibilityJobBenchmark
{
    private const float EyeSlack = 0.02f;
    // Farther than the largest slack a room gives an eye (three times 1.25 times the base), so every tick re-judges.
    private const float Step = 0.1f;

    public static int Run(string[] args)
    {
        Console.WriteLine($"cores: {Environment.ProcessorCount}");
        Console.WriteLine("rooms  case        eyes  job us  dirty us  job/dirty  culler x eyes us  job/culler  bytes/tick (job / scheduled)  skipped rooms  box tests/tick");
        var workers = JobSystem.WorkerCount;
        JobSystem.WorkerCount = 0;
        try
        {
            var data = RoomCullerBenchmark.BakeGridRoom(128);
            foreach (var rooms in new[] { 64, 256 }) Measure(data, rooms);
        }
        finally
        {
            JobSystem.WorkerCount = workers;
            World.Reset();
        }
        return 0;
    }

    private static void Measure(PrecomputedVisibilityRoomData data, int count)
    {
        var level = RoomCullerBenchmark.Build(data, count);
        using var job = new VisibilityJobLevel(level.Rooms, data, EyeSlack);
        level.Culler.NarrowOtherRooms = true;
        var side = (int)MathF.Sqrt(count);
        var ticks = count >= 256 ? 500 : 1_000;
        double fourEyesUs = 0;
        foreach (var (name, eyes, moving) in new[] { ("stationary", 4, false), ("moving", 4, true), ("moving", 1, true) })
        {
            job.Job.eyeCount = eyes;
            var jobUs = Time(ticks, f => { PlaceEyes(job.Job, eyes, side, moving ? f : 0); Tick(job, level); });
            var dirtyUs = Time(ticks, f => { PlaceEyes(job.Job, eyes, side, moving ? f : 0); job.Job.roomApplyDirty.AsSpan().Fill(1); Tick(job, level); });
            var cullerUs = Time(ticks, f =>
            {
                for (var e = 0; e < eyes; e++)
                {
                    level.Camera.Transform.Position = Eye(e, side, moving ? f : 0);
                    level.Culler.RunPass();
                }
            });

            // The bytes of a tick in steady state: the job alone, then through the runner.
            PlaceEyes(job.Job, eyes, side, moving ? ticks : 0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < ticks; f++)
            {
                PlaceEyes(job.Job, eyes, side, moving ? ticks + f : 0);
                job.Job.Execute();
            }
            var jobBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)ticks;
            before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < ticks; f++)
            {
                PlaceEyes(job.Job, eyes, side, moving ? f : 0);
                SpatialVisibilityTickJobRunner.Schedule(job.Job).Complete();
            }
            var scheduledBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)ticks;
            var skipped = job.Job.stats[SpatialVisibilityTickJob.StatSkipped];
            var considered = job.Job.stats[SpatialVisibilityTickJob.StatConsidered];
            var tests = job.Job.stats[SpatialVisibilityTickJob.StatFrustumTests];

            if (eyes == 4 && moving) fourEyesUs = jobUs;
            var vsFour = eyes == 1 && fourEyesUs > 0 ? string.Create(CultureInfo.InvariantCulture, $"  (4 eyes / 1 eye: {fourEyesUs / jobUs:0.00})") : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{count,5}  {name,-10}  {eyes,4}  {jobUs,6:0.0}  {dirtyUs,8:0.0}  {jobUs / dirtyUs,9:0.00}  {cullerUs,16:0.0}  {jobUs / cullerUs,10:0.00}  {jobBytes,14:0.#} / {scheduledBytes,-12:0.#}  {skipped,6} / {considered,-5}  {tests,14}{vsFour}"));
        }
    }

    private static void Tick(VisibilityJobLevel job, RoomCullerBenchmark.Level level)
    {
        SpatialVisibilityTickJobRunner.Schedule(job.Job).Complete();
        job.ApplyChanges(level.Drawers);
    }

    /// <summary>Microseconds per tick, after a warm-up long enough for the tiered JIT to have optimised the loop.</summary>
    private static double Time(int ticks, Action<int> tick)
    {
        var warm = Stopwatch.StartNew();
        for (var f = 0; warm.ElapsedMilliseconds < 300; f++) tick(f);
        var clock = Stopwatch.StartNew();
        for (var f = 0; f < ticks; f++) tick(f);
        return clock.Elapsed.TotalMicroseconds / ticks;
    }

    private static void PlaceEyes(SpatialVisibilityTickJob job, int eyes, int side, int tick)
    {
        for (var e = 0; e < eyes; e++) job.eyes[e] = Eye(e, side, tick);
    }

    /// <summary>
    /// Eye <paramref name="eye"/> walks along +X on its own row (rows 1/8, 3/8, 5/8 and 7/8 down the grid), starting a
    /// quarter of the grid further along per eye, weaving across the row, back to its start every 240 ticks.
    /// </summary>
    private static Vector3 Eye(int eye, int side, int tick)
    {
        var row = (2 * eye + 1) * side / 8 * RoomCullerBenchmark.Spacing;
        var column = eye * side / 4 * RoomCullerBenchmark.Spacing;
        var f = tick % 240;
        return new Vector3(column - 4 + f * Step, 1.7f, row + 0.5f + MathF.Sin(f * 0.2f));
    }
}
