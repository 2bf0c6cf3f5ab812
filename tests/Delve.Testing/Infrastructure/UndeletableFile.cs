/*
 * Blocks deletion of a file on Linux from construction until Dispose. The constructor picks one of
 * two ways, the immutable attribute for root or a read-only folder for others, and Dispose undoes
 * the same one. Call Dispose before removing the folder, or the cleanup fails too.
 */
using System.Diagnostics;

namespace Delve.Testing.Infrastructure;

/// <summary>
/// Makes one existing file impossible to delete until disposed: immutable when the tests run as root (who may
/// delete anything in a read-only folder), else its folder read-only.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class UndeletableFile : IDisposable
{
    private readonly string _path;
    private readonly bool _immutable;
    private readonly UnixFileMode _folderMode;

    public UndeletableFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path)) throw new FileNotFoundException("no file to protect", path);
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("an undeletable file is made with Linux file attributes");
        _path = Path.GetFullPath(path);
        _immutable = Environment.UserName == "root";
        if (_immutable)
        {
            Attribute("+i");
        }
        else
        {
            // Deleting a file needs write permission on its folder, not on the file, so the folder
            // loses it; its old mode is kept for Dispose.
            var folder = Path.GetDirectoryName(_path)!;
            _folderMode = File.GetUnixFileMode(folder);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
    }

    public void Dispose()
    {
        if (_immutable) Attribute("-i");
        else File.SetUnixFileMode(Path.GetDirectoryName(_path)!, _folderMode);
    }

    private void Attribute(string change)
    {
        var psi = new ProcessStartInfo("chattr") { RedirectStandardError = true };
        psi.ArgumentList.Add(change);
        psi.ArgumentList.Add(_path);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting, since a full pipe would block the child.
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"chattr {change} {_path} failed: {error}");
    }
}
