using Delve.Engine.Diagnostics;
using Delve.Engine.Platform;

namespace Delve.Desktop;

internal static partial class Program
{
    /// <summary>Opens the --log file; on failure returns the one-line reason naming the flag.</summary>
    private static string? OpenLog(HostOptions options, out FileLogSink? sink)
    {
        sink = null;
        if (options.LogPath is null) return null;
        try
        {
            sink = new FileLogSink(options.LogPath);
            return null;
        }
        catch (Exception ex) when (IsPathFailure(ex))
        {
            return $"--log: cannot write '{HostOptions.Shown(options.LogPath)}': {Reason(ex)}";
        }
    }

    /// <summary>Makes the data folder; on failure returns the one-line reason naming the flag.</summary>
    private static string? UseDataFolder(HostOptions options)
    {
        try
        {
            if (options.DataPath is not null) AppEnvironment.PersistentDataPath = Path.GetFullPath(options.DataPath);
            Directory.CreateDirectory(AppEnvironment.PersistentDataPath);
            return null;
        }
        catch (Exception ex) when (IsPathFailure(ex))
        {
            return $"--data: cannot use '{HostOptions.Shown(options.DataPath ?? AppEnvironment.PersistentDataPath)}' as the data folder: {Reason(ex)}";
        }
    }

    private static bool IsPathFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    // The runtime's messages repeat the whole path, which may be the very thing that is too long.
    private static string Reason(Exception ex) => ex switch
    {
        PathTooLongException => "the path is too long",
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException => "a folder on the way does not exist",
        _ => HostOptions.Shown(ex.Message.Split('\n')[0].Trim()),
    };
}
