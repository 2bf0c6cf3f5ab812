namespace Delve.Tools.PatchSet;

/// <summary>The settings of one patch-set run.</summary>
public sealed class BuildBsDiffConfig
{
    /// <summary>Root of the archive folder: version v's files at archivePath/v/files.</summary>
    public string archivePath = "";
    /// <summary>The target version.</summary>
    public int toVersion = 2;
    /// <summary>The first source version; the sources run up to toVersion - 1.</summary>
    public int fromVersion = 1;
    /// <summary>A file (relative path) is considered only when this gives true.</summary>
    public Func<string, bool> filterFile = static _ => true;
    /// <summary>Largest old file size considered, in bytes (inclusive).</summary>
    public long fileMaxSize = 209_715_200;
    /// <summary>Smallest old file size considered, in bytes (inclusive).</summary>
    public long fileMinSize = 102_400;
    /// <summary>A new patch is kept only when smaller than this fraction of the new file's size.</summary>
    public float diffPercent = 0.5f;
}
