using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Tests.Host;

/// <summary>The checked-out tree the tests were built in, and the process helpers the script tests share.</summary>
internal static class RepoTree
{
    /// <summary>The folder that holds Delve.slnx.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The build configuration these tests were built with ("Debug" or "Release").</summary>
    public static string Config { get; } = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;

    public static string ContentServerDll =>
        Path.Combine(Root, "tools", "Delve.Tools.ContentServer", "bin", Config, "net10.0", "Delve.Tools.ContentServer.dll");

    /// <summary>Sends a POSIX signal (SIGTERM 15, SIGINT 2) to a process.</summary>
    public static void Signal(int pid, int signal) =>
        Assert.True(kill(pid, signal) == 0, $"kill({pid}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");

    /// <summary>Ids of the live processes whose environment holds NAME=value: a marker every descendant inherits.</summary>
    public static IReadOnlyList<int> ProcessesMarkedWith(string name, string value)
    {
        var needle = System.Text.Encoding.ASCII.GetBytes(name + "=" + value + "\0");
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid) || pid == Environment.ProcessId) continue;
            byte[] environ;
            try
            {
                environ = File.ReadAllBytes(Path.Combine(dir, "environ"));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue; // gone already, or not ours
            }
            if (environ.AsSpan().IndexOf(needle) >= 0 && !IsZombie(dir)) found.Add(pid);
        }
        return found;
    }

    /// <summary>Waits for a process to end, killing its tree when it hangs so a failing test leaves nothing behind.</summary>
    public static void WaitOrKill(Process process, int milliseconds, string what)
    {
        if (process.WaitForExit(milliseconds)) return;
        process.Kill(entireProcessTree: true);
        Assert.Fail(what + " did not exit");
    }

    private static bool IsZombie(string procDir)
    {
        try
        {
            var stat = File.ReadAllText(Path.Combine(procDir, "stat"));
            return stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z');
        }
        catch (IOException)
        {
            return true;
        }
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Delve.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
