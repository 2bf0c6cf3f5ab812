using System.Globalization;
using Delve.Engine.Tests.Jobs;

namespace Delve.Engine.Tests;

/// <summary>
/// Entry point when the test assembly runs as a child process: `dotnet Delve.Engine.Tests.dll --job-stress
/// WORKERS THREADS ROUNDS` runs the job stress rounds, `--job-chain WORKERS LINKS FAIL` one long chain that ends at
/// once (FAIL 1: behind a failure); each exits 0 when all went right.
/// </summary>
public static class ChildProgram
{
    public static int Main(string[] args)
    {
        if (args.Length != 4) return 2;
        var numbers = args[1..].Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        return args[0] switch
        {
            "--job-stress" => JobStress.Run(numbers[0], numbers[1], numbers[2]),
            "--job-chain" => JobStress.RunChain(numbers[0], numbers[1], numbers[2] != 0),
            _ => 2,
        };
    }
}
