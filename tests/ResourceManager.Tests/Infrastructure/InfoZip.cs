using System.Diagnostics;

namespace ResourceManager.Tests.Infrastructure;

/// <summary>Makes application packages with the Info-ZIP <c>zip</c> command, as a release build would.</summary>
internal static class InfoZip
{
    /// <summary>
    /// Zips everything below <paramref name="folder"/> into <paramref name="zipFile"/> (paths relative to the
    /// folder); files whose suffix is listed in <paramref name="storedSuffixes"/> are stored uncompressed.
    /// </summary>
    public static void Create(string folder, string zipFile, params string[] storedSuffixes)
    {
        var args = new List<string> { "-q", "-r", "-X" };
        if (storedSuffixes.Length > 0)
        {
            args.Add("-n");
            args.Add(string.Join(':', storedSuffixes));
        }
        args.Add(zipFile);
        args.Add(".");
        var start = new ProcessStartInfo("zip") { WorkingDirectory = folder, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("zip did not start");
        var error = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"zip failed ({process.ExitCode}): {error}");
    }
}
