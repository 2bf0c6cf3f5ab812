/*
 * Runs the update check against a loopback server that publishes signed version lists, and pins
 * down when a list is refused, when the installed one is trusted and how a damaged folder
 * recovers. The constructor publishes versions 1 and 2, packages version 1 and starts the file
 * manager, so a test body begins from that state. Tests reach a starting version through
 * InstallVersion, and several then check a refusal through AssertRefused, which needs that earlier
 * install. The installed list and the accepted version record are both found through the download
 * path, and some tests make the two disagree on purpose.
 */
using Delve.Testing;
using Delve.Testing.Infrastructure;
using ResourceManager;
using Update.Tests.Fixtures;
using static ResourceManager.UpdateManager;

namespace Update.Tests.Update;

/// <summary>What a hostile server or a damaged data folder must not get through the update check.</summary>
public sealed class UpdateTrustTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, theory rows included, so nothing
    /// published, installed or logged here carries over from one case to the next.
    /// </summary>
    private readonly UpdateFixture _fx = new();
    /// <summary>
    /// c.bin is the same in versions 1 and 2 while a.bin changes, so the step from 1 to 2 has one
    /// file to replace.
    /// </summary>
    private readonly Dictionary<string, byte[]> _v1 = new() { ["a.bin"] = LoopbackContent.Bytes(40_000, 1), ["c.bin"] = LoopbackContent.Bytes(20_000, 3) };
    private readonly Dictionary<string, byte[]> _v2;

    public UpdateTrustTests()
    {
        var list1 = _fx.Publish(1, _v1);
        _v2 = new Dictionary<string, byte[]>(_v1) { ["a.bin"] = LoopbackContent.Bytes(41_000, 11) };
        _fx.Publish(2, _v2);
        // Version 1 is the shipped state: its list and files go into the package before the file
        // manager starts, which leaves the server's version 2 as a real update.
        _fx.Package(list1, _v1);
        _fx.StartFileManager();
    }

    public void Dispose() => _fx.Dispose();

    private string Installed => Path.Combine(_fx.DownloadPath, BuildConst.VersionFile);

    /// <summary>
    /// Brings the device to a published version with a new manager. When the check asks for an
    /// update it is run and its last result must be success; a state other than Error or NeedUpdate
    /// is let through. The final read of the list on disk proves the version in both cases.
    /// </summary>
    private void InstallVersion(int version)
    {
        var manager = new UpdateManager("default");
        var (state, info) = _fx.Drive(manager.CheckUpdateAsync(_fx.Config(version)));
        Assert.NotEqual(UpdateInfo.State.Error, state);
        if (state == UpdateInfo.State.NeedUpdate) Assert.Equal(UpdateResult.Sucess, _fx.Run(manager, info!)[^1].Result);
        Assert.Equal(version, FileBackup.LoadFile<VersionFile>(Installed)!.versionInfo.resVersion);
    }

    // Refused: Error, nothing fetched but the lists, the installed list and its files as they were.
    private void AssertRefused(int offered, int installed)
    {
        // Taken before the check and compared afterwards. Both reads need the list and a.bin to be
        // in the download folder, so InstallVersion has to come first.
        var before = File.ReadAllBytes(Installed);
        var a = File.ReadAllBytes(Path.Combine(_fx.DownloadPath, "a.bin"));
        // Requests left over from the earlier install would include .bin files and fail the check
        // on them below.
        _fx.Server.Server.ClearServedOnceAnswered();
        var manager = new UpdateManager("default");
        _fx.Check(manager, _fx.Config(offered), UpdateInfo.State.Error);
        // A refused list reports Exception, unlike a file the server cannot give, which ends in
        // FileNotFound.
        Assert.Equal(ErrorCode.Exception, manager.GetErrorCode());
        Assert.DoesNotContain(_fx.Server.Server.ServedOnceAnswered(), r => r.Path.EndsWith(".bin", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(Installed));
        Assert.True(VersionListSignature.VerifyFile(Installed, _fx.PublicKey));
        Assert.Equal(a, File.ReadAllBytes(Path.Combine(_fx.DownloadPath, "a.bin")));
        Assert.True(_fx.World.Log.Contains($"server offers {offered}, this device has {installed}"), string.Join("\n", _fx.World.Log.Messages()));
    }

    [Fact]
    public void RollbackByLatestJsonToAnOlderSignedListIsRefused()
    {
        // Version 1 was published by the same fixture as version 2, so it is the lower number that
        // gets it refused, not a foreign signature.
        InstallVersion(2);
        AssertRefused(offered: 1, installed: 2);
    }

    [Fact]
    public void RollbackAfterAThirdReleaseIsRefusedEvenWithTheDownloadsCleared()
    {
        // Version 2 is offered again after this device had installed it once: past acceptance does
        // not help a list once the mark stands at 3.
        InstallVersion(2);
        _fx.Publish(3, new Dictionary<string, byte[]>(_v2) { ["a.bin"] = LoopbackContent.Bytes(42_000, 12) });
        InstallVersion(3);
        // The mark lies beside the download folder: an older list stays refused when the list is deleted too.
        Assert.Equal(3, AcceptedVersionRecord.Load(_fx.DownloadPath)!.resVersion);
        AssertRefused(offered: 2, installed: 3);
    }

    [Fact]
    public void SameVersionWithOtherSignedBytesIsRefused()
    {
        // With equal numbers the version comparison cannot tell the two lists apart, so the
        // refusal has to come from their content. The replaced a.bin keeps its length of 41,000
        // bytes, so its size does not give it away either.
        InstallVersion(2);
        // Validly signed, same version number, other content.
        _fx.Publish(2, new Dictionary<string, byte[]>(_v2) { ["a.bin"] = LoopbackContent.Bytes(41_000, 99) });
        AssertRefused(offered: 2, installed: 2);
    }

    [Fact]
    public void AFailedUpdateLeavesTheAcceptedMarkAtTheInstalledList()
    {
        InstallVersion(2);
        // A genuine version 3 whose one new file the server cannot give: its list is fetched, never installed.
        _fx.Publish(3, new Dictionary<string, byte[]>(_v2) { ["n.bin"] = LoopbackContent.Bytes(9_000, 13) });
        // The fault covers n.bin alone, so the list of version 3 still downloads and the check
        // reaches NeedUpdate before the run fails.
        _fx.Server.Faults.Set("3/files/n.bin", FaultKind.NotFound);
        var manager = new UpdateManager("default");
        var info = _fx.Check(manager, _fx.Config(3), UpdateInfo.State.NeedUpdate)!;
        // The run must give exactly one result, the failure, with no success before or after it.
        Assert.Equal([(UpdateResult.Error, ErrorCode.FileNotFound)], _fx.Run(manager, info));

        // The installed list and the code it names stay trusted at every later start.
        Assert.Equal(2, AcceptedVersionRecord.Load(_fx.DownloadPath)!.resVersion);
        var trusted = SignedDownloadList.Load(_fx.DownloadPath, _fx.PublicKey);
        Assert.Null(trusted.Refusal);
        var a = Path.Combine(_fx.DownloadPath, "a.bin");
        Assert.True(trusted.Accepts(a, File.ReadAllBytes(a), out var reason), reason);

        // Once the server can give the file, the update completes and the mark follows the installed list.
        _fx.Server.Faults.Clear();
        InstallVersion(3);
        Assert.Equal(3, AcceptedVersionRecord.Load(_fx.DownloadPath)!.resVersion);
        Assert.Null(SignedDownloadList.Load(_fx.DownloadPath, _fx.PublicKey).Refusal);
    }

    [Fact]
    public void InstalledListOlderThanTheMarkIsNotCurrentUntilAReleaseAsNewAsTheMarkIsInstalled()
    {
        InstallVersion(2);
        // The mark stands at a release this folder never installed (as a fetch alone once raised it).
        _fx.Publish(3, new Dictionary<string, byte[]>(_v2) { ["a.bin"] = LoopbackContent.Bytes(42_000, 12) });
        // The mark is raised with the bytes of the list as really published. Other bytes would
        // make the genuine version 3 look like the same number with different content, and
        // installing it below would be refused.
        var v3 = File.ReadAllBytes(Path.Combine(_fx.Server.Folder.Path, "3", "files", BuildConst.VersionFile));
        AcceptedVersionRecord.Raise(_fx.DownloadPath, 3, v3);
        var refusal = SignedDownloadList.Load(_fx.DownloadPath, _fx.PublicKey).Refusal;
        Assert.Equal("rolled back: version list 2 is older than the accepted version 3", refusal);

        // The server still offers version 2: the check agrees with the module rule and does not call it current.
        _fx.Check(new UpdateManager("default"), _fx.Config(2), UpdateInfo.State.Error);
        Assert.True(_fx.World.Log.Contains("version list 2 is older than the accepted version 3"), string.Join("\n", _fx.World.Log.Messages()));

        // An offer equal to the mark is enough to recover; it need not be newer.
        InstallVersion(3);
        Assert.Null(SignedDownloadList.Load(_fx.DownloadPath, _fx.PublicKey).Refusal);
        _fx.Check(new UpdateManager("default"), _fx.Config(3), UpdateInfo.State.NoNeedUpdate);
    }

    [Theory]
    [InlineData("{\"resVersion\":")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void DamagedMarkIsRewrittenFromTheInstalledSignedList(string damaged)
    {
        InstallVersion(2);
        File.WriteAllText(AcceptedVersionRecord.PathOf(_fx.DownloadPath), damaged);

        // The repair happens within an ordinary check that finds the device current, so no update
        // has to run for it.
        _fx.Check(new UpdateManager("default"), _fx.Config(2), UpdateInfo.State.NoNeedUpdate);
        var mark = AcceptedVersionRecord.Load(_fx.DownloadPath);
        Assert.NotNull(mark);
        Assert.Equal(2, mark.resVersion);
        var installed = File.ReadAllBytes(Installed);
        // Hash and size must be those of the list file as it lies on disk, because the mark also
        // has to recognise the same version number with other bytes.
        Assert.Equal((UpdateFixture.Md5(installed), (long)installed.Length), (mark.hash, mark.size));
        Assert.True(_fx.World.Log.Contains("accepted version record rewritten from the installed signed list (version 2)"));
        // The rewritten mark still refuses what is older.
        AssertRefused(offered: 1, installed: 2);
    }

    [Theory]
    [InlineData("zeroed md5s")]
    [InlineData("duplicate key")]
    [InlineData("not json")]
    [InlineData("signature deleted")]
    public void EditedInstalledListIsDiscardedAndTheUpdateStillCompletes(string edit)
    {
        InstallVersion(2);
        var text = File.ReadAllText(Installed);
        switch (edit)
        {
            case "zeroed md5s":
                // Each MD5 gives way to 32 zeros, so the text keeps its length and stays valid
                // JSON while its hashes no longer match the files.
                foreach (var bytes in _v2.Values) text = text.Replace(UpdateFixture.Md5(bytes), new string('0', 32), StringComparison.Ordinal);
                break;
            case "duplicate key":
                // The extra entry goes in front of the genuine one, so a.bin occurs twice with
                // different hashes and sizes.
                text = text.Replace("\"items\":[", "\"items\":[{\"f\":\"a.bin\",\"h\":\"" + new string('0', 32) + "\",\"s\":1,\"i\":2},", StringComparison.Ordinal);
                break;
            case "not json":
                text = "[[[[";
                break;
            case "signature deleted":
                File.Delete(Installed + VersionListSignature.SignatureSuffix);
                text = text.Replace(UpdateFixture.Md5(_v2["c.bin"]), new string('0', 32), StringComparison.Ordinal);
                break;
        }
        File.WriteAllText(Installed, text);
        // The backup gets the same text, so that an intact copy cannot stand in for the edited
        // list and hide the case under test.
        File.WriteAllText(Installed + FileBackup.BakSuffix, text);

        // The first call discards the edited list and installs version 2 afresh, and the second
        // must find it signed. That is why the message is expected once in the log and not twice.
        InstallVersion(2);
        InstallVersion(2);
        Assert.True(VersionListSignature.VerifyFile(Installed, _fx.PublicKey));
        Assert.Equal(1, _fx.World.Log.Messages().Count(m => m.Contains("the installed version list is not signed", StringComparison.Ordinal)));
    }

    [Fact]
    public void GroupFoundCurrentOnTheNewVersionPathFetchesNothingAtTheNextStart()
    {
        var stage = new Dictionary<string, byte[]> { ["s.bin"] = LoopbackContent.Bytes(5_000, 5) };
        // Both versions are published again with a second group whose one file stays the same, so
        // the step from 1 to 2 changes files of the default group alone.
        var list1 = _fx.PublishGroups(1, [("default", _v1), ("stage", stage)]);
        _fx.PublishGroups(2, [("default", _v2), ("stage", stage)]);
        _fx.Package(list1, new Dictionary<string, byte[]>(_v1) { ["s.bin"] = stage["s.bin"] });
        _fx.StartFileManager();
        InstallVersion(2);
        _fx.Check(new UpdateManager("stage"), _fx.Config(2), UpdateInfo.State.NoNeedUpdate);

        // Clearing here limits the last assertion to the two checks that follow, which may ask for
        // the version info file but not for a list or a .bin file.
        _fx.Server.Server.ClearServedOnceAnswered();
        foreach (var group in new[] { "default", "stage" }) _fx.Check(new UpdateManager(group), _fx.Config(2), UpdateInfo.State.NoNeedUpdate);
        Assert.All(_fx.Server.Server.ServedOnceAnswered(), r => Assert.EndsWith(BuildConst.VersionInfoFile, r.Path));
    }
}
