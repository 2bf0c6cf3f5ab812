namespace Delve.Desktop;

/// <summary>
/// Holds a data folder for this process: an exclusive OS lock on "DownLoad.lock" beside the download folder, so a
/// second game on the same folder cannot download over files the first one is writing. The OS drops the lock when
/// the process ends, however it ends, so a crash leaves nothing to clean up.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "DownLoad.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the lock of the data folder at <paramref name="dataRoot"/>, or returns null when another process holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be made (other than by being held).</exception>
    public static DataFolderLock? TryTake(string dataRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataRoot);
        var folder = Path.Combine(dataRoot, "_game_data_");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException ex) when (ex.GetType() == typeof(IOException) && File.Exists(path))
        {
            // The file is there and could not be opened exclusively: someone holds it.
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
