/*
 * Covers the download helpers: joining paths and URLs, folder defaults, the reinstall check, URL
 * probes, text downloads and stand-alone archives. The reinstall tests write a packaged version
 * list under streaming and an installed state under dl, point LoadGlobal.fileManager at both, and
 * then call CheckReInstall. Network tests talk to loopback servers they start themselves. Several
 * tests change static settings, so those values must be put back or replaced before other code
 * relies on them.
 */
using System.Net;
using System.Net.Sockets;
using ResourceManager;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Download;

public sealed class DownloadHelperTests : ResourceFixture
{
    /// <summary>
    /// Empty parts are skipped, a trailing slash or backslash already counts as the separator, and
    /// a rooted part discards what came before it: "a", "/abs", "c" gives "/abs/c".
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b" }, "a/b")]
    [InlineData(new[] { "a/", "b" }, "a/b")]
    [InlineData(new[] { "a\\", "b" }, "a\\b")]
    [InlineData(new[] { "a", "", "b" }, "a/b")]
    [InlineData(new[] { "", "b" }, "b")]
    [InlineData(new[] { "a", "/abs", "c" }, "/abs/c")]
    [InlineData(new[] { "http://cdn/res", "12", "files", "x.ab" }, "http://cdn/res/12/files/x.ab")]
    [InlineData(new[] { "a", "b", "" }, "a/b")]
    [InlineData(new string[0], "")]
    public void PathJoinPutsOneSlashBetweenParts(string[] parts, string expected) => Assert.Equal(expected, PathJoin.Join(parts));

    /// <summary>
    /// A slash at the end of the root is not doubled, and an empty file name yields the folder
    /// without a trailing slash.
    /// </summary>
    [Theory]
    [InlineData("cdn/res/", 12, "ui/main.ab", "cdn/res/12/files/ui/main.ab")]
    [InlineData("cdn/res", 12, "ui/main.ab", "cdn/res/12/files/ui/main.ab")]
    [InlineData("cdn/res", 12, "", "cdn/res/12/files")]
    public void FileUrlsAreRootVersionFilesPath(string root, int version, string file, string expected) =>
        Assert.Equal(expected, DownloadHelper.GetFileUrl(root, version, file));

    [Fact]
    public void PatchUrlsAreRootTargetBsdiffSourcePath()
    {
        // The version being patched to comes first and the version patched from second: 7 then 5
        // gives r/7/bsdiff/5.
        Assert.Equal("r/7/bsdiff/5/a.ab.bsdiff", DownloadHelper.GetBsDiffUrl("r", 7, 5, "a.ab.bsdiff"));
        // FixUrlRoot adds the closing slash that GetFileUrl leaves off.
        Assert.Equal("cdn/res/12/files/", FileHelper.FixUrlRoot(DownloadHelper.GetFileUrl("cdn/res", 12, "")));
    }

    [Fact]
    public void DeviceFoldersLieBelowThePersistentGameData()
    {
        // The path is static, so it is restored in the finally block even when an assertion fails.
        var saved = DownloadHelper.PersistenDataPath;
        try
        {
            DownloadHelper.PersistenDataPath = "/data/_game_data_";
            Assert.Equal("/data/_game_data_/DownLoad", DownloadHelper.GetDownloadPathDefault());
            Assert.Equal("/data/_game_data_/Exter", DownloadHelper.GetExterPathDefault());
            Assert.Equal("/data/_game_data_/DownLoad/Temp", DownloadHelper.GetTempRoot(null));
            // A missing root falls back to the default download folder. A null group becomes
            // "default", whereas an empty group, two lines down, adds no subfolder at all.
            Assert.Equal("/data/_game_data_/DownLoad/Temp/default", DownloadHelper.GetTempRootByGroup("", null));
            Assert.Equal("dl/Temp/g1", DownloadHelper.GetTempRootByGroup("dl", "g1"));
            Assert.Equal("dl/Temp", DownloadHelper.GetTempRootByGroup("dl", ""));
        }
        finally
        {
            DownloadHelper.PersistenDataPath = saved;
        }
    }

    [Fact]
    public void ReinstallCheckSeedsClearsAndThenLeavesTheDownloadFolder()
    {
        var streaming = Folder.Combine("streaming");
        var dl = Folder.Combine("dl");
        void Package(int appVersion) => Folder.Write("streaming/_version.json", SerializeHelper.ToJson(new VersionFile { versionInfo = new VersionInfoFile { appVersion = appVersion } }));
        // A new FileManager is made after the package changes, as an app start after an update
        // would do.
        void Init() => LoadGlobal.fileManager = new FileManager(LoadType.Resources, new ResMgr.InitConfig { streamingAssetsPath = streaming, fileSearchPath = dl, fileDownLoadPath = dl });

        Package(1);
        Init();
        // With no installed list there is nothing to compare, so the answer is false, yet the
        // packaged list is copied in as the baseline for later checks.
        Assert.False(DownloadHelper.CheckReInstall(dl));
        Assert.True(File.Exists(Path.Combine(dl, "_version.json.bak")));
        Folder.Write("dl/old.ab", "stale");

        Package(2);
        Init();
        // Version 1 is installed and 2 is packaged, so the folder is cleared, the stale file goes
        // and the list is seeded again from the package.
        Assert.True(DownloadHelper.CheckReInstall(dl));
        Assert.False(File.Exists(Path.Combine(dl, "old.ab")));
        Assert.Equal(2, FileBackup.LoadFile<VersionFile>(Path.Combine(dl, "_version.json"))!.versionInfo.appVersion);
        Assert.Equal(1, CountLines("[ResMgr][Log] appversion改变，清理dl目录 1 to 2"));

        // Installed and packaged versions now agree, so a second call must not clear again.
        Assert.False(DownloadHelper.CheckReInstall(dl));
    }

    [Fact]
    public void ReinstallCheckTreatsAnUnreadableInstalledListAsAReinstall()
    {
        var dl = Folder.Combine("dl");
        Folder.Write("streaming/_version.json", SerializeHelper.ToJson(new VersionFile { versionInfo = new VersionInfoFile { appVersion = 3 } }));
        // A list that exists but cannot be parsed leads to a clear and true, unlike a missing
        // list, which is only seeded and gives false.
        Folder.Write("dl/_version.json", "{garbage");
        Folder.Write("dl/old.ab", "of no known installation");
        LoadGlobal.fileManager = new FileManager(LoadType.Resources, new ResMgr.InitConfig { streamingAssetsPath = Folder.Combine("streaming"), fileSearchPath = dl, fileDownLoadPath = dl });

        Assert.True(DownloadHelper.CheckReInstall(dl));
        Assert.False(File.Exists(Path.Combine(dl, "old.ab")));
        Assert.Equal(3, FileBackup.LoadFile<VersionFile>(Path.Combine(dl, "_version.json"))!.versionInfo.appVersion);
    }

    [Fact]
    public void ReinstallCheckNeverWritesThroughALinkOutOfTheDownloadFolder()
    {
        var dl = Folder.Combine("dl");
        Folder.Write("streaming/_version.json", SerializeHelper.ToJson(new VersionFile { versionInfo = new VersionInfoFile { appVersion = 3 } }));
        var outside = Folder.Write("outside/kept.txt", "not the updater's");
        Directory.CreateDirectory(dl);
        // The link occupies the very path the seeding writes its backup to; writing through it
        // would overwrite the outside file.
        File.CreateSymbolicLink(Path.Combine(dl, "_version.json.bak"), outside);
        LoadGlobal.fileManager = new FileManager(LoadType.Resources, new ResMgr.InitConfig { streamingAssetsPath = Folder.Combine("streaming"), fileSearchPath = dl, fileDownLoadPath = dl });

        Assert.False(DownloadHelper.CheckReInstall(dl));
        Assert.Equal("not the updater's", File.ReadAllText(outside));
        // A null LinkTarget shows that an ordinary file has taken the link's place.
        Assert.Null(new FileInfo(Path.Combine(dl, "_version.json.bak")).LinkTarget);
        Assert.Equal(3, FileBackup.LoadFile<VersionFile>(Path.Combine(dl, "_version.json"))!.versionInfo.appVersion);
    }

    [Fact]
    public void ReinstallCheckWhoseClearIsSkippedKeepsTheInstalledList()
    {
        var dl = Folder.Combine("dl");
        Folder.Write("streaming/_version.json", SerializeHelper.ToJson(new VersionFile { versionInfo = new VersionInfoFile { appVersion = 2 } }));
        var old = SerializeHelper.ToJson(new VersionFile { versionInfo = new VersionInfoFile { appVersion = 1 } });
        Folder.Write("dl/_version.json", old);
        LoadGlobal.fileManager = new FileManager(LoadType.Resources, new ResMgr.InitConfig { streamingAssetsPath = Folder.Combine("streaming"), fileSearchPath = dl, fileDownLoadPath = dl });
        // A mount point inside the folder: the folder itself can never be removed.
        var busy = Path.Combine(dl, "busy");
        Directory.CreateDirectory(busy);
        // Needs a Linux system with the right to mount. A mount point cannot be removed as a
        // directory, which makes the clear fail.
        Sh($"mount -t tmpfs -o size=64k tmpfs '{busy}'");
        // Replaces the pause between retries with nothing, so the failing clear does not slow the
        // test.
        ResourceSettings.RetryWait = _ => { };
        try
        {
            // A failed clear must not record version 2: with version 1 still in the list, the next
            // check sees the difference and can try again.
            Assert.False(DownloadHelper.CheckReInstall(dl));
            Assert.Equal(old, File.ReadAllText(Path.Combine(dl, "_version.json")));
        }
        finally
        {
            // The lazy unmount detaches the folder even if it is in use, so the temporary folder
            // can be deleted later.
            Sh($"umount -l '{busy}'");
            ResourceSettings.Reset();
        }
    }

    private static void Sh(string command)
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sh", ["-c", command]) { RedirectStandardError = true })!;
        // Errors are read to the end before waiting; a child blocked on a full pipe would
        // otherwise never exit.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, command + ": " + error);
    }

    [Fact]
    public void VersionInAppNeedsTheFileManagerAndIsNullWithoutAList()
    {
        // Relies on no file manager being set when the test starts.
        Assert.Throws<InvalidOperationException>(DownloadHelper.LoadVersionInApp);
        LoadGlobal.fileManager = new FileManager(LoadType.Resources, new ResMgr.InitConfig { streamingAssetsPath = Folder.Combine("empty"), fileSearchPath = Folder.Combine("dl") });
        Assert.Null(DownloadHelper.LoadVersionInApp());
    }

    [Fact]
    public async Task UrlProbeIsTrueOnlyForStatus200()
    {
        // Port 0 lets the system pick a free port, which is read back after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            // Serves exactly two connections, one for each probe made while the listener is up.
            // The replies close the connection, so the second probe has to connect anew and
            // satisfies the second accept.
            for (var i = 0; i < 2; i++)
            {
                using var client = await listener.AcceptTcpClientAsync();
                using var stream = client.GetStream();
                var request = new byte[4096];
                var n = await stream.ReadAsync(request);
                var line = System.Text.Encoding.ASCII.GetString(request, 0, n);
                var status = line.Contains("/ok") ? "200 OK" : "404 Not Found";
                var reply = System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: 2\r\nConnection: close\r\n\r\nhi");
                await stream.WriteAsync(reply);
            }
        });

        Assert.True(await DownloadHelper.IsUrlValid($"http://127.0.0.1:{port}/ok"));
        Assert.False(await DownloadHelper.IsUrlValid($"http://127.0.0.1:{port}/missing"));
        // Awaiting the server surfaces its exceptions and ensures both replies are done before the
        // listener stops.
        await server;
        listener.Stop();
        // A refused connection and a malformed address both have to give false instead of
        // throwing.
        Assert.False(await DownloadHelper.IsUrlValid($"http://127.0.0.1:{port}/closed"));
        Assert.False(await DownloadHelper.IsUrlValid("not a url"));
    }

    [Fact]
    public void TextFromUrlReportsTheBodyOrTheFailure()
    {
        using var world = new Delve.Testing.TestWorld();
        using var server = Delve.Testing.Infrastructure.LoopbackContent.Start();
        var file = Folder.Write("page.txt", "hello text");
        (bool Ok, string? Text)? got = null, missing = null, notFound = null;

        // A plain file path is accepted in place of a URL.
        DownloadHelper.GetTextFromUrl(file, (ok, text) => got = (ok, text));
        DownloadHelper.GetTextFromUrl("http://127.0.0.1:1/none", (ok, text) => missing = (ok, text));
        // An HTTP error answer is a failure, not a text.
        DownloadHelper.GetTextFromUrl(server.Url + "no/such/file.txt", (ok, text) => notFound = (ok, text));

        // The results arrive through callbacks while the world steps, so the test steps until all
        // three are set.
        Assert.True(world.StepUntil(() => got is not null && missing is not null && notFound is not null));
        Assert.Equal((true, "hello text"), got!.Value);
        Assert.False(missing!.Value.Ok);
        Assert.False(notFound!.Value.Ok);
        // On failure the text argument carries the error, here with the HTTP status.
        Assert.Contains("404", notFound.Value.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void ASeparatePackSourceComesFromTheFileManagerWithoutJoiningItsList()
    {
        var dl = Folder.Combine("dl");
        // The archive lies in the search folder, so the file manager can find it by name, but its
        // contents are not among the manager's own sources.
        var pack = Folder.Write("dl/extra.archive", new PackBuilder().Add("in.txt", "inside").Build());
        var fm = new FileManager(LoadType.Resources, new ResMgr.InitConfig { streamingAssetsPath = Folder.Combine("s"), fileSearchPath = dl, fileDownLoadPath = dl });
        LoadGlobal.fileManager = fm;

        var fs = ResMgrExtend.CreateFileSystemByArchive("extra.archive")!;

        Assert.True(fs.TryGetFile("in.txt", out var truePath, out _));
        // The path returned for an entry is that of the archive holding it.
        Assert.Equal(Path.Combine(dl, "extra.archive"), truePath);
        Assert.False(fm.IsFileExist("in.txt"));
        // An archive that cannot be found gives null and a single logged error, not an exception.
        Assert.Null(ResMgrExtend.CreateFileSystemByArchive("nope.archive"));
        Assert.Equal(1, CountLines("[ResMgr][Error] CreateFileSystemByArchive Error file=nope.archive"));
        _ = pack;
    }
}
