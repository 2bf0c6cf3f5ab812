// Entry point: `dotnet run -c Release --project bench/Delve.Bench -- [name...]` runs the named benchmarks (all when none).
namespace Delve.Bench;

internal static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> s_benchmarks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["resource-data"] = ResourceData.ResourceDataBenchmark.Run,
        ["bsdiff"] = Patch.BsDiffBenchmark.Run,
        ["download"] = Download.DownloadBenchmark.Run,
        ["resmgr"] = Assets.ResMgrBenchmark.Run,
        ["room-culler"] = Culling.RoomCullerBenchmark.Run,
        ["visibility-job"] = Culling.VisibilityJobBenchmark.Run,
        ["jobs"] = Jobs.InstancedCullingBenchmark.Run,
        ["startup"] = Startup.StartupBenchmark.Run,
        ["frame-loop"] = Frame.FrameLoopBenchmark.Run,
    };

    private static int Main(string[] args)
    {
        var names = args.Length == 0 ? s_benchmarks.Keys.ToArray() : args;
        if (names.Length == 0)
        {
            Console.WriteLine("no benchmarks yet");
            return 0;
        }
        foreach (var name in names)
        {
            if (!s_benchmarks.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown benchmark: {name}");
                return 2;
            }
            Console.WriteLine($"== {name}");
            var rc = run(args);
            if (rc != 0) return rc;
        }
        return 0;
    }
}
