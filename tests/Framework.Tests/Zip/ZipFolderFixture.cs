/*
 * Gives a zip test a scratch folder of its own and runs command-line tools inside it. The
 * constructor creates the folder under the system temp path, with a GUID in its name so that
 * parallel tests do not collide. Dispose deletes it with everything in it, so paths handed out
 * earlier are dead after that.
 */
using System.Diagnostics;

namespace Framework.Tests.Zip;

/// <summary>A private temporary folder and a runner for the Info-ZIP command-line tools.</summary>
public sealed class ZipFolderFixture : IDisposable
{
    public ZipFolderFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "delve-zip-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public string WriteFile(string relative, string content)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>Runs a tool in the folder; returns its exit code and standard output.</summary>
    public (int ExitCode, string Output) Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool)
        {
            WorkingDirectory = Root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["LANG"] = "C.UTF-8";
        start.Environment["LC_ALL"] = "C.UTF-8";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + tool);
        // Standard error is drained in the background while standard output is read to its end;
        // reading them in turn could deadlock once the tool fills the pipe nobody is reading.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + errors.Result);
    }

    public void Dispose()
    {
        // Clears a read-only attribute left by a test, which on some platforms would make the
        // recursive delete throw.
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
            File.SetAttributes(file, FileAttributes.Normal);
        Directory.Delete(Root, recursive: true);
    }
}
