/*
 * Covers the parts of the usage recorder that touch the disk: resolving a used file through a
 * FileManager to its delivery key, and saving the report. The file tests lay out a search folder,
 * build a manager over it and read the result from the recorder's JSON. The save tests write to
 * the fixture's folder and read the report back, checking when a write happens, what a failed
 * write leaves behind and how an existing report is treated.
 */
using Delve.Engine.Diagnostics;
using ResourceManager;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Share;

public sealed class ResourceUsageRecorderFileTests : ResourceUsageRecorderFixture
{
    /// <summary>
    /// Lays out the whole folder before the manager is built over it. Each named pack holds the
    /// same entry, lua/main.bytes, while table.bytes and loose.txt lie unpacked beside them.
    /// </summary>
    private FileManager Files(params string[] packs)
    {
        Directory.CreateDirectory(Folder.Combine("streaming"));
        foreach (var pack in packs)
            Folder.Write("search/" + pack, new PackBuilder().Add("lua/main.bytes", "print(1)").Build());
        Folder.Write("search/config/table.bytes", "t");
        Folder.Write("search/loose.txt", "x");
        // Only the packs are listed in the version file; the two unpacked files are left out of
        // it.
        Folder.Write("search/_version.json", SerializeHelper.ToJson(new VersionFile
        {
            groups = [new VersionFile.Group { groupName = "g", items = packs.Select(p => new VersionFile.Item { f = p, h = "", s = 0, i = 1 }).ToList() }],
        }));
        return new FileManager(LoadType.Resources, new ResMgr.InitConfig
        {
            streamingAssetsPath = Folder.Combine("streaming"),
            fileSearchPath = Folder.Combine("search"),
            fileDownLoadPath = Folder.Combine("search"),
            assetRelativePath = "Assets/ResourcesAB/",
        });
    }

    /// <summary>
    /// Adds a second key that ends with the existing key "lua.archive", so both match the path of
    /// the same pack.
    /// </summary>
    private static TarvexGroupConfig WithDownloadKey(bool extraKey)
    {
        var config = Config();
        if (extraKey) config.groups.Add(Group("dl", true, "DownLoad/lua.archive"));
        return config;
    }

    /// <summary>
    /// The pack's path ends with both keys in the second row. The 20-character
    /// "DownLoad/lua.archive" beats the 11-character "lua.archive", so the groups come from "dl"
    /// and not from "first".
    /// </summary>
    [Theory]
    [InlineData(false, "lua.archive", new[] { "first" })]
    [InlineData(true, "DownLoad/lua.archive", new[] { "dl" })]
    public void AFileInAMountedPackIsDeliveredThroughTheLongestMatchingKey(bool extraKey, string expectedKey, string[] groups)
    {
        using var files = new Disposer(Files("DownLoad/lua.archive"));
        var recorder = Recorder(WithDownloadKey(extraKey));

        recorder.RecordFile("lua/main.bytes", files.Manager, 4);

        var asset = Assert.Single(Report(recorder).GetProperty("assets").EnumerateArray());
        Assert.Equal("lua/main.bytes", asset.GetProperty("assetPath").GetString());
        // A file from a pack belongs to no asset bundle, so the name is empty and deliveryFile
        // says what has to be shipped.
        Assert.Equal("", asset.GetProperty("bundleName").GetString());
        Assert.Equal(expectedKey, asset.GetProperty("deliveryFile").GetString());
        Assert.Equal(groups, Strings(asset.GetProperty("groups")));
        Assert.Equal(4, asset.GetProperty("firstUseSeconds").GetDouble());
    }

    [Fact]
    public void AFileThatIsItselfAKeyIsDeliveredAsItselfOnce()
    {
        using var files = new Disposer(Files());
        var recorder = Recorder();

        // The path is reported as the caller wrote it, while deliveryFile carries the key's
        // forward slashes. The second call adds no entry.
        recorder.RecordFile("config\\table.bytes", files.Manager, 1);
        recorder.RecordFile("config\\table.bytes", files.Manager, 2);

        var asset = Assert.Single(Report(recorder).GetProperty("assets").EnumerateArray());
        Assert.Equal("config\\table.bytes", asset.GetProperty("assetPath").GetString());
        Assert.Equal("config/table.bytes", asset.GetProperty("deliveryFile").GetString());
    }

    [Theory]
    [InlineData("loose.txt")] // found, but no key ends its path
    [InlineData("nowhere.txt")] // not found at all
    public void FilesOutsideEveryGroupRecordNothing(string file)
    {
        using var files = new Disposer(Files());
        var recorder = Recorder();
        recorder.RecordFile(file, files.Manager, 1);
        Assert.Equal(0, Report(recorder).GetProperty("assets").GetArrayLength());
    }

    [Fact]
    public void SaveWritesOnlyWhenChangedUnlessForced()
    {
        var recorder = Recorder();
        var path = Folder.Combine("usage", "deep", "report.json");

        Assert.True(recorder.Save(path, 5, force: false)); // a new recorder has an unsaved report
        Assert.False(recorder.Save(path, 6, force: false));
        // Still 5: the passing of time alone does not count as a change, so the unforced save at 6
        // wrote nothing.
        Assert.Equal(5, Saved(path).capturedThroughSeconds);

        Assert.True(recorder.Save(path, 7, force: true));
        Assert.Equal(7, Saved(path).capturedThroughSeconds);

        recorder.RecordAsset("Assets/ResourcesAB/UI/Icon.png", 8, scene: false);
        Assert.True(recorder.Save(path, 9, force: false));
        Assert.Single(Saved(path).assets);
        // The report goes through a temporary file beside it, which must be gone after a
        // successful save.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void AFailedWriteLeavesThePreviousReportWholeAndTheChangesUnsaved()
    {
        var recorder = Recorder();
        var path = Folder.Combine("report.json");
        Assert.True(recorder.Save(path, 1, force: false));
        var before = File.ReadAllText(path);

        recorder.RecordAsset("Assets/ResourcesAB/UI/Icon.png", 2, scene: false);
        // A folder that occupies the temporary name makes the write fail before the report itself
        // is touched.
        Directory.CreateDirectory(path + ".tmp"); // the temporary file cannot be created
        var failure = Record.Exception(() => recorder.Save(path, 3, force: false));
        // Save lets the I/O error reach its caller instead of returning false, so callers must be
        // ready to catch it.
        Assert.True(failure is IOException or UnauthorizedAccessException, $"unexpected {failure}");
        Assert.Equal(before, File.ReadAllText(path));

        Directory.Delete(path + ".tmp");
        File.WriteAllText(path + ".tmp", "leftover of a crash, longer than what follows ............................................");
        // Nothing was recorded since the failure, so an unforced save returning true shows that
        // the failed one did not mark the changes as saved. Leftover text still in the file would
        // break the parse in Saved.
        Assert.True(recorder.Save(path, 4, force: false));
        Assert.Single(Saved(path).assets);
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Three ways to be unusable: text that does not parse, an object with schemaVersion 1 where 2
    /// is current, and JSON whose root is an array.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("{\"schemaVersion\":1,\"timeOrigin\":\"ResourcesManager.Awake\"}")]
    [InlineData("[1, 2, 3]")]
    public void ADamagedOrForeignReportIsReplacedWithAWarning(string existing)
    {
        var path = Folder.Write("report.json", existing);
        var recorder = Recorder();

        Assert.True(recorder.Save(path, 1, force: false));

        Assert.Equal(2, Saved(path).schemaVersion);
        // Exactly one warning is expected, so the reason for discarding the old data is not logged
        // twice.
        var warning = Assert.Single(Log.Messages(LogLevel.Warning));
        Assert.Contains("resource usage report " + path + " is replaced by a fresh report", warning);
    }

    [Fact]
    public void AnEarlierReportOfThisFormIsReplacedSilently()
    {
        var path = Folder.Combine("report.json");
        Assert.True(Recorder().Save(path, 1, force: false));

        // A second recorder does not merge with the saved report. Being of the current form only
        // spares it the warning.
        Assert.True(Recorder().Save(path, 2, force: false));

        Assert.Empty(Log.Messages(LogLevel.Warning));
        Assert.Equal(2, Saved(path).capturedThroughSeconds);
    }

    /// <summary>
    /// Parses the file in full, so a truncated or mixed report fails the test here.
    /// </summary>
    private static TarvexResourceUsageRecorder.UsageReport Saved(string path) =>
        SerializeHelper.FromJson<TarvexResourceUsageRecorder.UsageReport>(File.ReadAllText(path))!;

    /// <summary>
    /// Lets a test hold the manager in a using declaration, so Release runs even when an assertion
    /// throws.
    /// </summary>
    private sealed class Disposer(FileManager manager) : IDisposable
    {
        public FileManager Manager { get; } = manager;

        public void Dispose() => Manager.Release();
    }
}
