using Delve.Engine.Diagnostics;
using Delve.Engine.Platform;

namespace Delve.Desktop;

internal static partial class Program
{
    /// <summary>Opens the --log file, if any; on failure gives the one-line reason naming the flag.</summary>
    private static FileLogSink? OpenLog(HostOptions options, out string? failure)
    {
        failure = null;
        if (options.LogPath is null) return null;
        try
        {
            return new FileLogSink(options.LogPath);
        }
        catch (Exception ex) when (IsPathFailure(ex))
        {
            failure = $"--log: cannot write '{HostOptions.Shown(options.LogPath)}': {Reason(ex)}";
            return null;
        }
    }

    /// <summary>Makes the data folder and holds it for this process; on failure gives the one-line reason naming the flag.</summary>
    private static DataFolderLock? HoldDataFolder(HostOptions options, out string? failure)
    {
        failure = null;
        try
        {
            if (options.DataPath is not null) AppEnvironment.PersistentDataPath = Path.GetFullPath(options.DataPath);
            Directory.CreateDirectory(AppEnvironment.PersistentDataPath);
            var held = DataFolderLock.TryTake(AppEnvironment.PersistentDataPath);
            if (held is null)
                failure = $"--data: the data folder '{HostOptions.Shown(AppEnvironment.PersistentDataPath)}' is in use by another running game; close it or pick another --data";
            return held;
        }
        catch (Exception ex) when (IsPathFailure(ex))
        {
            failure = $"--data: cannot use '{HostOptions.Shown(options.DataPath ?? AppEnvironment.PersistentDataPath)}' as the data folder: {Reason(ex)}";
            return null;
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
