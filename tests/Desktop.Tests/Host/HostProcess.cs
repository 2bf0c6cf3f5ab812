using Delve.Testing.Infrastructure;

namespace Desktop.Tests.Host;

/// <summary>Runs the built host executable as a child process and collects its output.</summary>
internal static class HostProcess
{
    public static string HostDll => Path.Combine(AppContext.BaseDirectory, "Delve.Desktop.dll");

    public static (int ExitCode, string Output, string Error) Run(params string[] args) => RunWith(null, args);

    /// <summary>Runs the host with changed environment variables; a null value removes the variable.</summary>
    public static (int ExitCode, string Output, string Error) RunWith(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var outcome = ChildProcess.RunDotnet(HostDll, TimeSpan.FromSeconds(120), environment, args);
        if (outcome.TimedOut) throw new TimeoutException("host did not exit within 120 s");
        return (outcome.ExitCode, outcome.Output, outcome.Error);
    }

    /// <summary>Whether a display is available for window tests (test.sh provides Xvfb).</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Fails a window test plainly when there is no display, instead of letting it pass unseen.</summary>
    public static void RequireDisplay() =>
        Assert.True(HasDisplay, "this window test needs a display: run it through ./test.sh, which provides Xvfb");
}
