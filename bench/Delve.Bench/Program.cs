// Entry point: `dotnet run -c Release --project bench/Delve.Bench -- NAME...` runs the named benchmarks; without a
// NAME it lists them.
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
        if (args.Length == 0 || args.Any(a => a is "-h" or "--help"))
        {
            // Each one runs for minutes and some take the whole machine: they run only when named.
            Console.WriteLine("usage: dotnet run -c Release --project bench/Delve.Bench -- NAME...");
            Console.WriteLine("benchmarks: " + string.Join(", ", s_benchmarks.Keys));
            return 0;
        }
        foreach (var name in args)
        {
            if (!s_benchmarks.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown benchmark: {name} (benchmarks: {string.Join(", ", s_benchmarks.Keys)})");
                return 2;
            }
            Console.WriteLine($"== {name}");
            var rc = run(args);
            if (rc != 0) return rc;
        }
        return 0;
    }
}
