namespace ResourceManager;

// Group bookkeeping records for the downloadable logic; the system declares them but neither reads nor writes them.
// Map-typed fields are not part of the JSON form.

public class TarvexResourceFileList
{
    public Dictionary<string, TarvexResourceFile> groups = [];
}

public class TarvexResourceFile
{
    public string? md5;
    /// <summary>Size in bytes.</summary>
    public long size;
}

public class TarvexGroupNames
{
    public List<string> group_names = [];
    public List<string> downloaded_group_names = [];
}

public class TarvexABDownloaded
{
    public Dictionary<string, bool> group_names = [];
}
