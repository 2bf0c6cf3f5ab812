using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Delve.Engine.Platform;

namespace Delve.Testing;

/// <summary>
/// Keeps every test process (and the games it starts) out of the user's real data folder: the default
/// persistent path, which <see cref="AppEnvironment.Reset"/> goes back to, lies in a folder of this process.
/// A test that forgets to give its own folder then reads nothing a played game left behind.
/// </summary>
internal static class UserDataGuard
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Test infrastructure: must hold before any test touches the data folder.")]
    internal static void PointTheDefaultDataFolderAtTheProcess()
    {
        var root = Path.Combine(Path.GetTempPath(), "delve-tests", $"user-data-{Environment.ProcessId}");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", root);
        AppEnvironment.Reset();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Forget(root);
    }

    private static void Forget(string root)
    {
        try
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A game a test started may still hold a file there; the temp folder is swept in time anyway.
        }
    }
}
