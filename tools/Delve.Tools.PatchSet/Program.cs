/*
 * Hands the arguments and the console's two writers to PatchSetCommand.Run and exits with its
 * code.
 */
namespace Delve.Tools.PatchSet;

internal static class Program
{
    private static int Main(string[] args) => PatchSetCommand.Run(args, Console.Out, Console.Error);
}
