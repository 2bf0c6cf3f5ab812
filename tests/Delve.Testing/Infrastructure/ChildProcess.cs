using System.Diagnostics;

namespace Delve.Testing.Infrastructure;

/// <summary>How a child process ended: its exit code and output, or that it outlived its time limit and was killed.</summary>
public sealed record ChildOutcome(int ExitCode, string Output, string Error, bool TimedOut)
{
    /// <summary>Exit code, output and error in one text, for assertion messages.</summary>
    public string Describe() =>
        (TimedOut ? "killed after its time limit" : "exit code " + ExitCode) + "\n-- stdout:\n" + Output + "\n-- stderr:\n" + Error;
}

/// <summary>
/// Runs a child process (a built .NET assembly, a script) with a time limit, so that what may hang or crash (a stack
/// overflow ends the whole process) fails one test instead of stopping the run.
/// </summary>
public static class ChildProcess
{
    private static readonly TimeSpan s_afterKill = TimeSpan.FromSeconds(10);

    /// <summary>Runs <c>dotnet <paramref name="assembly"/> <paramref name="args"/></c>; a null value in
    /// <paramref name="environment"/> removes that variable. The process tree is killed when it outlives the limit.</summary>
    public static ChildOutcome RunDotnet(string assembly, TimeSpan limit, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        Run("dotnet", null, limit, environment, [assembly, .. args]);

    /// <summary>Runs <paramref name="program"/> with <paramref name="args"/> in <paramref name="workingDirectory"/> (this
    /// process's when null), as <see cref="RunDotnet"/> runs an assembly.</summary>
    public static ChildOutcome Run(string program, string? workingDirectory, TimeSpan limit, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(program + " did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var timedOut = !p.WaitForExit(limit);
        if (timedOut)
        {
            p.Kill(entireProcessTree: true);
            // A killed process is normally gone at once; one stuck in the kernel must not hang the test.
            p.WaitForExit(s_afterKill);
        }
        // The streams end once the process (and whatever inherited them) is gone; bounded all the same.
        var ended = Task.WaitAll([stdout, stderr], s_afterKill);
        return new ChildOutcome(timedOut ? -1 : p.ExitCode, ended ? stdout.Result : "", ended ? stderr.Result : "", timedOut);
    }
}
