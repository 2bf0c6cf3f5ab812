namespace ResourceManager;

/// <summary>JSON records stored as two copies, the file and the file plus ".bak"; loads prefer the first.</summary>
public static class FileBackup
{
    public const string BakSuffix = ".bak";

    /// <summary>Writes the record as the file, then the same text as the ".bak" copy.</summary>
    public static void SaveFile<T>(string file, T data)
    {
        SerializeHelper.CreateFolderOf(file);
        var json = SerializeHelper.ToJson(data);
        File.WriteAllText(file, json, SerializeHelper.Utf8NoBom);
        File.WriteAllText(file + BakSuffix, json, SerializeHelper.Utf8NoBom);
    }

    /// <summary>The record from the file, else from its ".bak" copy; null when neither gives one.</summary>
    public static T? LoadFile<T>(string file) where T : class => _LoadFile<T>(file) ?? _LoadFile<T>(file + BakSuffix);

    /// <summary>The record from the file; null when it is missing or cannot be read or parsed (logged).</summary>
    public static T? _LoadFile<T>(string file) where T : class
    {
        try
        {
            if (!File.Exists(file)) return null;
            if (new FileInfo(file).Length > BuildConst.maxRecordBytes) throw new InvalidDataException("entry too large: " + file);
            return SerializeHelper.FromJson<T>(File.ReadAllText(file));
        }
        catch (Exception ex)
        {
            ResLog.LogError("LoadFile error " + ex);
            return null;
        }
    }

    /// <summary>Moves the file into place and keeps a ".bak" copy of it.</summary>
    /// <returns>True when both the move and the copy succeeded.</returns>
    public static bool FileMove(string from, string to)
    {
        if (!FileHelper.FileSafeMove(from, to)) return false;
        return FileHelper.FileSafeCopy(to, to + BakSuffix);
    }
}
