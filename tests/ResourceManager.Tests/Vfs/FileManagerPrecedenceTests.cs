/*
 * Checks which source FileManager answers from when several hold the same file: the external
 * folder, the search folder, mounted packs, the streaming folder, then the download folder. The
 * constructor creates those folders, Config points a manager at them, and LayOutEverySource fills
 * them with files whose text names their source. Packs and lists are mounted during construction,
 * so tests write their files first and build the manager afterwards. Other tests cover fallback
 * from lost packs and broken lists, refused paths, bundle manifests and asynchronous reads.
 */
using Delve.Engine.Diagnostics;
using Delve.Engine.Platform;
using ResourceManager;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Vfs;

public sealed class FileManagerPrecedenceTests : ResourceFixture
{
    private readonly string _streaming;
    private readonly string _search;
    private readonly string _exter;
    private readonly string _download;

    /// <summary>
    /// The folders must exist before a manager is built: the external one gets its place in the
    /// lookup list only when it is there, as the shorter-list test shows by deleting it.
    /// </summary>
    public FileManagerPrecedenceTests()
    {
        _streaming = Folder.Combine("streaming");
        _search = Folder.Combine("search");
        _exter = Folder.Combine("exter");
        _download = Folder.Combine("download");
        foreach (var dir in new[] { _streaming, _search, _exter, _download }) Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// With separateDownload false, the download and search paths are the same folder, which then
    /// takes one place in the lookup list instead of two.
    /// </summary>
    private ResMgr.InitConfig Config(string? group = null, bool separateDownload = true) => new()
    {
        streamingAssetsPath = _streaming,
        fileSearchPath = _search,
        fileExterPath = _exter,
        fileDownLoadPath = separateDownload ? _download : _search,
        groupName = group,
        assetRelativePath = "Assets/ResourcesAB/",
    };

    /// <summary>
    /// Only group and file names vary. The other fields hold the same values for each item, so a
    /// test that depends on them needs its own list.
    /// </summary>
    private static string VersionList(params (string Group, string[] Files)[] groups) => SerializeHelper.ToJson(new VersionFile
    {
        groups = groups.Select(g => new VersionFile.Group { groupName = g.Group, items = g.Files.Select(f => new VersionFile.Item { f = f, h = "", s = 0, i = 1 }).ToList() }).ToArray(),
    });

    private static string ReadText(FileManager fm, string file)
    {
        using var stream = fm.LoadFile(file);
        return stream is null ? "<none>" : new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Names from a.txt to e.txt each sit in the expected source and in at least one that ranks
    /// lower, so a swapped order changes the text read. For example, c.txt is in both packs and
    /// must come from the downloaded one. f.txt exists only in the last source.
    /// </summary>
    private void LayOutEverySource()
    {
        Folder.Write("exter/a.txt", "exter");
        Folder.Write("search/a.txt", "search");
        Folder.Write("search/b.txt", "search");
        Folder.Write("streaming/base.archive", new PackBuilder().Add("b.txt", "base").Add("c.txt", "base").Add("d.txt", "base").Build());
        Folder.Write("search/dl/new.archive", new PackBuilder().Add("c.txt", "downloaded pack").Build());
        // The downloaded pack is mounted because this list names it. No list names base.archive,
        // yet it is mounted as well, which the d.txt case relies on.
        Folder.Write("search/_version.json", VersionList(("g1", ["dl/new.archive"])));
        Folder.Write("streaming/d.txt", "packaged");
        Folder.Write("streaming/e.txt", "packaged");
        Folder.Write("download/e.txt", "download");
        Folder.Write("download/f.txt", "download");
    }

    [Theory]
    [InlineData("a.txt", "exter")]
    [InlineData("b.txt", "search")]
    [InlineData("c.txt", "downloaded pack")]
    [InlineData("d.txt", "base")]
    [InlineData("e.txt", "packaged")]
    [InlineData("f.txt", "download")]
    [InlineData("zzz.txt", "<none>")]
    public void SourcesAnswerInTheirOrder(string file, string expected)
    {
        LayOutEverySource();
        var fm = new FileManager(LoadType.Resources, Config());

        Assert.Equal(expected, ReadText(fm, file));
        // The existence check must agree with the read, for the missing name too.
        Assert.Equal(expected != "<none>", fm.IsFileExist(file));
    }

    [Fact]
    public void TheLookupListHasTheDocumentedOrder()
    {
        var fm = new FileManager(LoadType.Resources, Config());

        // Four folders plus the mounted packs make five entries. The list order is the precedence,
        // so moving an entry changes which copy of a file wins.
        Assert.Equal(5, fm.m_fileSystemList.Count);
        Assert.Equal(_exter, ((FileSystemByFolder)fm.m_fileSystemList[0]).fileRelativePath);
        Assert.Same(fm.m_fsExtra, fm.m_fileSystemList[1]);
        Assert.Same(fm.m_fsArchive, fm.m_fileSystemList[2]);
        Assert.Same(fm.m_fsStreammingAssets, fm.m_fileSystemList[3]);
        Assert.Equal(_download, ((FileSystemByFolder)fm.m_fileSystemList[4]).fileRelativePath);
    }

    [Fact]
    public void WithoutAnExternalFolderOrSeparateDownloadFolderTheListIsShorter()
    {
        Directory.Delete(_exter);
        var fm = new FileManager(LoadType.Resources, Config(separateDownload: false));

        // Two of the five entries drop out: the deleted external folder, and the download folder
        // that is now the search folder. The streaming folder becomes the last one.
        Assert.Equal(3, fm.m_fileSystemList.Count);
        Assert.Same(fm.m_fsStreammingAssets, fm.m_fileSystemList[^1]);
    }

    [Fact]
    public void ADeletedDownloadedPackFallsBackToTheBasePackWithAWarningPerLookup()
    {
        LayOutEverySource();
        var fm = new FileManager(LoadType.Resources, Config());
        // Deleted only after construction, when the manager has already indexed it. Removed
        // earlier, the pack would not be a candidate and there would be no fallback to see.
        File.Delete(Folder.Combine("search", "dl", "new.archive"));

        Assert.Equal("base", ReadText(fm, "c.txt"));
        Assert.True(fm.TryGetFile("c.txt", out var truePath, out _));
        Assert.Equal(Path.Combine(_streaming, "base.archive"), truePath);
        // ReadText makes one lookup and TryGetFile another, and each warns once, hence 2.
        Assert.Equal(2, CountLines("[ResMgr][Warning]  archive已不存在，回退到 " + truePath + "。file=c.txt 失效路径=", LogLevel.Warning));

        // With the base pack gone too, no candidate is left, so the lookup fails and logs an error
        // instead of another warning.
        File.Delete(truePath!);
        Assert.False(fm.TryGetFile("c.txt", out _, out _));
        Assert.Equal(1, CountLines("[ResMgr][Error] archive全部不存在，无法定位 file=c.txt，候选=", LogLevel.Error));
    }

    [Fact]
    public void OnlyPacksOfTheConfiguredGroupAreMounted()
    {
        Folder.Write("search/g1.archive", new PackBuilder().Add("one.txt", "1").Build());
        Folder.Write("search/g2.archive", new PackBuilder().Add("two.txt", "2").Build());
        // Group g1 also lists plain.txt, which is not a pack and is not on disk. Construction must
        // still succeed, and the count of 2 below shows it is not mounted.
        Folder.Write("search/_version.json", VersionList(("g1", ["g1.archive", "plain.txt"]), ("g2", ["g2.archive"])));

        var onlyG1 = new FileManager(LoadType.Resources, Config(group: "g1"));
        // Asks the pack index directly, so loose files in the folders cannot influence the answer.
        Assert.True(onlyG1.m_fsArchive.TryGetFile("one.txt", out _, out _));
        Assert.False(onlyG1.m_fsArchive.TryGetFile("two.txt", out _, out _));

        // An empty group name applies no filter, so the packs of both groups are mounted.
        var all = new FileManager(LoadType.Resources, Config(group: ""));
        Assert.Equal(2, all.m_fsArchive.Count);
    }

    [Fact]
    public void APackListedByThePackagedListThatLivesInsideTheBasePackIsMountedFromIt()
    {
        var inner = new PackBuilder().Add("deep.txt", "inside inner").Build();
        var basePack = new PackBuilder().Add("lead.txt", "12345").Add("inner.archive", inner).Build();
        var basePath = Folder.Write("streaming/base.archive", basePack);
        Folder.Write("streaming/_version.json", VersionList(("g", ["inner.archive"])));

        var fm = new FileManager(LoadType.Resources, Config());

        Assert.True(fm.TryGetFile("deep.txt", out var truePath, out var offset));
        Assert.Equal(basePath, truePath);
        // The offset counts from the start of the outer file on disk. lead.txt takes bytes 0 to 4,
        // the inner pack starts at 5 and deep.txt lies at 0 within it: 5 + 0 = 5.
        Assert.Equal(5UL, offset);
        Assert.Equal("inside inner", ReadText(fm, "deep.txt"));
    }

    [Fact]
    public void ADamagedListedPackFailsTheConstructionClearly()
    {
        // Nine bytes that form no pack. Unlike an unreadable downloaded list, this is not skipped:
        // the constructor throws, and the message names the file.
        Folder.Write("streaming/base.archive", [1, 2, 3, 4, 5, 6, 7, 8, 9]);

        var error = Assert.Throws<InvalidDataException>(() => new FileManager(LoadType.Resources, Config()));
        Assert.Contains("base.archive", error.Message);
    }

    [Fact]
    public void PathsThatLeaveTheirFolderNeverReachTheDisk()
    {
        // The file really exists one level above the configured folders, so a refusal of
        // "../secret.txt" cannot be mistaken for an ordinary missing file.
        Folder.Write("secret.txt", "outside every root");
        var fm = new FileManager(LoadType.Resources, Config());

        Assert.False(fm.IsFileExist("../secret.txt"));
        Assert.Null(fm.LoadFile("../../secret.txt"));
        Assert.Null(fm.LoadFile(Folder.Combine("secret.txt")));
        // Three refused lookups give at least three lines. It is a lower bound because one lookup
        // can ask several folders.
        Assert.True(CountLines("refused path outside its folder", LogLevel.Error) >= 3);
    }

    [Fact]
    public void AVersionListNamingAPackOutsideItsFolderMountsNothing()
    {
        // The pack itself is intact, so a count of 0 can only come from its path.
        Folder.Write("outside.archive", new PackBuilder().Add("x.txt", "x").Build());
        Folder.Write("search/_version.json", VersionList(("g", ["../outside.archive"])));

        var fm = new FileManager(LoadType.Resources, Config());

        Assert.Equal(0, fm.m_fsArchive.Count);
        Assert.True(CountLines("refused path outside its folder", LogLevel.Error) >= 1);
    }

    [Fact]
    public void BundleModeReadsTheManifestOrLogsItsAbsence()
    {
        // Built before the manifest is written, so this manager has none and logs that once. The
        // second manager is built afterwards and reads it.
        var without = new FileManager(LoadType.AssetBundle, Config());
        Assert.Null(without.GetABManifest());
        Assert.Equal(1, CountLines("[ResMgr][Error] InitABManifestAsync失败，找不到文件 _ab_info.json"));

        Folder.Write("streaming/_ab_info.json", SerializeHelper.ToJson(new ABManifestFile
        {
            items = [new ABManifestFile.Item { assetBundleName = "ui.ab", assetNames = ["Assets/ResourcesAB/UI/Icon.png"], depAbs = [] }],
        }));
        var with = new FileManager(LoadType.AssetBundle, Config());
        // The lookup name leaves out the configured asset prefix and the extension: "UI/Icon"
        // finds "Assets/ResourcesAB/UI/Icon.png".
        Assert.Equal("ui.ab", with.GetABManifest()!.GetAssetABName("UI/Icon"));
    }

    [Fact]
    public void InAppReadsAndFoldersAddedLater()
    {
        // The file begins with a byte order mark, and the text returned below must come without
        // it.
        Folder.Write("streaming/_version.json", "\uFEFF{\"pluginVersion\":\"1\"}");
        Folder.Write("search/only-search.txt", "s");
        var fm = new FileManager(LoadType.Resources, Config());

        Assert.Equal("{\"pluginVersion\":\"1\"}", fm.LoadFileInApp("_version.json"));
        // In-app reads look only at the streaming folder, so a file that exists in the search
        // folder is reported as absent.
        Assert.Null(fm.LoadFileInApp("only-search.txt"));
        Assert.False(fm.IsFileInApp("only-search.txt"));

        Folder.Write("late/only-search.txt", "late");
        // With prior set, the new folder is asked before the search folder, which holds "s" under
        // the same name.
        fm.AddFolder(Folder.Combine("late"), prior: true);
        Assert.Equal("late", ReadText(fm, "only-search.txt"));
        fm.SetAssetExistFun(a => a == "x");
        Assert.True(fm.IsAssetExist("x"));

        fm.Release();
        Assert.Empty(fm.m_fileSystemList);
    }

    [Fact]
    public void AsyncTextReadCallsBackWithTheTextOrReportsAMissingFile()
    {
        Folder.Write("search/t.txt", "async text");
        var fm = new FileManager(LoadType.Resources, Config());
        using var done = new ManualResetEventSlim();
        string? text = null;

        // False means nothing was started, so the callback must not run.
        Assert.False(fm.LoadFileAsync("missing.txt", _ => throw new InvalidOperationException("not called")));
        // The text is stored before the event is set, so the waiting test sees it once Wait
        // returns. The ten-second limit turns a lost callback into a failure instead of a hang.
        Assert.True(fm.LoadFileAsync("t.txt", t => { text = t; done.Set(); }));

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal("async text", text);
    }

    [Fact]
    public void TheStreamingFolderDefaultsToTheEnginePath()
    {
        // Set before construction, because the manager takes this path when the config has none.
        AppEnvironment.StreamingAssetsPath = _streaming;
        Folder.Write("streaming/p.txt", "p");
        var config = Config();
        config.streamingAssetsPath = null;

        var fm = new FileManager(LoadType.Resources, config);

        Assert.True(fm.IsFileInApp("p.txt"));
        Assert.Contains("Init ResMgr streamingAssetsPath: ", Log.Messages(LogLevel.Info));
        AppEnvironment.Reset();
    }

    [Fact]
    public void ABrokenDownloadedVersionListFallsBackToItsBakCopy()
    {
        Folder.Write("search/p.archive", new PackBuilder().Add("p.txt", "from pack").Build());
        // The JSON breaks off in the middle of a file name, so it cannot be parsed. p.txt exists
        // only inside the pack, so reading it proves that the .bak list was used.
        Folder.Write("search/_version.json", "{\"groups\":[{\"items\":[{\"f\":\"p.arch");
        Folder.Write("search/_version.json.bak", VersionList(("g", ["p.archive"])));

        var fm = new FileManager(LoadType.Resources, Config());

        Assert.Equal("from pack", ReadText(fm, "p.txt"));
        Assert.Equal(1, CountLines("unreadable _version.json in folder " + _search, LogLevel.Error));
    }
}
