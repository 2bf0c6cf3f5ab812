using System.Diagnostics;

namespace Scripting.Tests.Runtime;

/// <summary>Runs one script through the real runtime in the child process Scripting.TestHost, with a time limit.</summary>
internal static class ScriptHostProcess
{
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(90);

    /// <summary>The exit code (-1 when the time limit ended it) and what the child wrote to its two outputs.</summary>
    public static (int ExitCode, string Output) Run(string folder, string scriptName, params string[] options)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Scripting.TestHost.dll"));
        psi.ArgumentList.Add(folder);
        psi.ArgumentList.Add(scriptName);
        foreach (var option in options) psi.ArgumentList.Add(option);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(s_limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, $"(still running after {s_limit.TotalSeconds} s)\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
