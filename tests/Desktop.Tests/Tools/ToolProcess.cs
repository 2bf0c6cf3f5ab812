using Delve.Testing.Infrastructure;
using Desktop.Tests.Host;

namespace Desktop.Tests.Tools;

/// <summary>Runs <c>./tools/delve</c> (of this tree, or a copy of it) as a child process with a time limit.</summary>
internal static class ToolProcess
{
    public static string Wrapper => Path.Combine(RepoTree.Root, "tools", "delve");

    public static (int ExitCode, string Output, string Error) Run(params string[] args) => RunWrapper(Wrapper, null, args);

    /// <summary>Runs the wrapper with its error output merged into its output, in the order a console shows them.</summary>
    public static (int ExitCode, string Output) RunMerged(params string[] args)
    {
        var (code, output, _) = RunWrapper("-c", null, ["exec bash \"$0\" \"$@\" 2>&1", Wrapper, .. args]);
        return (code, output);
    }

    /// <summary>Runs a wrapper script; <paramref name="workingDirectory"/> defaults to the tree's root.</summary>
    public static (int ExitCode, string Output, string Error) RunWrapper(string wrapper, string? workingDirectory, params string[] args)
    {
        // A stale tool is built again first: that may take a while on a busy machine, never for ever.
        var outcome = ChildProcess.Run("bash", workingDirectory ?? RepoTree.Root, TimeSpan.FromSeconds(300), null, [wrapper, .. args]);
        Assert.False(outcome.TimedOut, "tools/delve " + string.Join(' ', args) + " did not exit within 300 s");
        return (outcome.ExitCode, outcome.Output, outcome.Error);
    }
}
