namespace ResourceManager;

/// <summary>The version info "_version_info.json"; also embedded in version lists and update records.</summary>
public class VersionInfoFile
{
    /// <summary>Version of the installed application package the content belongs to.</summary>
    public int appVersion;
    /// <summary>Resource version.</summary>
    public int resVersion;
    /// <summary>MD5 of the version list of that resource version.</summary>
    public string? hash;
    /// <summary>Size of that version list in bytes.</summary>
    public int size;

    /// <summary>Equal hash and size; the versions are not compared.</summary>
    public static bool CheckEqual(VersionInfoFile? a, VersionInfoFile? b)
    {
        if (a is null || b is null) return ReferenceEquals(a, b);
        return string.Equals(a.hash, b.hash, StringComparison.Ordinal) && a.size == b.size;
    }
}
