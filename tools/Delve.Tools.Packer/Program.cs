/*
 * Hands the arguments and the console's two writers to PackerCommand.Run and exits with the code
 * it returns.
 */
namespace Delve.Tools.Packer;

internal static class Program
{
    private static int Main(string[] args) => PackerCommand.Run(args, Console.Out, Console.Error);
}
