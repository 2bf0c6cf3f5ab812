namespace ResourceManager;

/// <summary>The record of a staging folder: which group and version it is being filled for, and whether its download finished.</summary>
public static class TempVersionRecord
{
    public const string FILENAME = "_temp_group_version.record";

    public sealed class Data
    {
        /// <summary>The resource group the staging folder belongs to.</summary>
        public string? group;
        /// <summary>True once every planned file is in and verified, just before the commit.</summary>
        public bool isFinish;
        /// <summary>Version info of the list being staged.</summary>
        public VersionInfoFile? versionInfo;
    }

    public static Data? Load(string tempPath) => FileBackup.LoadFile<Data>(Path.Combine(tempPath, FILENAME));

    public static void Save(Data data, string tempPath)
    {
        ArgumentNullException.ThrowIfNull(data);
        FileBackup.SaveFile(Path.Combine(tempPath, FILENAME), data);
    }

    /// <summary>Marks the staging folder as being filled for <paramref name="versionInfo"/>; false (logged) without one.</summary>
    public static bool BeginDown(string tempPath, string? groupName, VersionInfoFile? versionInfo)
    {
        if (versionInfo is null)
        {
            ResLog.LogError("服务器没有该group " + groupName);
            return false;
        }
        Save(new Data { group = groupName, isFinish = false, versionInfo = versionInfo }, tempPath);
        return true;
    }

    /// <summary>Deletes the staging folder unless its record was made for <paramref name="serverInfo"/> (same hash and size).</summary>
    public static void RemoveExpireTempFile(VersionInfoFile? serverInfo, string tempPath)
    {
        var data = Load(tempPath);
        if (data?.versionInfo is not null)
        {
            if (VersionInfoFile.CheckEqual(data.versionInfo, serverInfo)) return;
            ResLog.LogWarning("服务器版本变化了,删除断点续传文件");
        }
        FileHelper.DirSafeDelete(tempPath);
    }
}
