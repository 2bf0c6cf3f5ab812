/*
 * Tests what UpdateManager.CheckUpdate decides, and what it leaves on disk, before any run is
 * started. The constructor publishes versions 1 and 2, packages version 1 and starts the file
 * manager, so a test begins with packaged files but no installed list. Most tests check version 1
 * first, which installs its list, and then check version 2 for a plan or an error. After a refusal
 * they read the download folder and its records to see that version 1 still stands. The last two
 * tests cover how download results become error codes.
 */
using Delve.Testing;
using Delve.Testing.Infrastructure;
using ResourceManager;
using Update.Tests.Fixtures;
using static ResourceManager.UpdateManager;

namespace Update.Tests.Update;

public sealed class UpdateCheckTests : IDisposable
{
    private readonly UpdateFixture _fx = new();
    private readonly Dictionary<string, byte[]> _v1 = new()
    {
        ["a.bin"] = LoopbackContent.Bytes(40_000, 1),
        ["dir/b.bin"] = LoopbackContent.Bytes(30_000, 2),
        ["c.bin"] = LoopbackContent.Bytes(20_000, 3),
    };
    private readonly Dictionary<string, byte[]> _v2;
    private readonly VersionFile _list1;

    public UpdateCheckTests()
    {
        _list1 = _fx.Publish(1, _v1);
        // Copying _v1 keeps dir/b.bin and c.bin identical, so version 2 differs in two files only:
        // a.bin with 41,000 bytes and the new d.bin with 10,000. That is where the 51,000 in the
        // tests comes from.
        _v2 = new Dictionary<string, byte[]>(_v1) { ["a.bin"] = LoopbackContent.Bytes(41_000, 11), ["d.bin"] = LoopbackContent.Bytes(10_000, 4) };
        _fx.Publish(2, _v2);
        _fx.Package(_list1, _v1);
        _fx.StartFileManager();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The handler is attached before the manager is handed out, so the list holds the stages of
    /// every check made with it; a test that checks twice clears the list in between.
    /// </summary>
    private (UpdateManager Manager, List<UpdateStage> Stages) NewManager(string? group = "default")
    {
        var manager = new UpdateManager(group);
        var stages = new List<UpdateStage>();
        manager.onUpdateStageCall += stages.Add;
        return (manager, stages);
    }

    [Fact]
    public void FirstUpdateInstallsTheFetchedListBeforeAnyDownload()
    {
        // No installed list yet: the target list becomes the installed one and only what differs is fetched.
        var (manager, stages) = NewManager();
        var info = _fx.Check(manager, _fx.Config(2), UpdateInfo.State.NeedUpdate)!;
        // Without an installed list the check goes through CheckFileMiss, as it does for a current
        // version, and not through RequestVersionFile and CalculateUpdateInfo, as it does when an
        // older list is installed.
        Assert.Equal([UpdateStage.BeginCheck, UpdateStage.RequestVersionInfoFile, UpdateStage.CheckFileMiss, UpdateStage.FinishCheck], stages);
        Assert.Equal(["a.bin", "d.bin"], info.fileList.Select(i => i.GetItemFile()));
        Assert.Equal(51_000, info.totalSize);
        var installed = Path.Combine(_fx.DownloadPath, BuildConst.VersionFile);
        Assert.True(VersionListSignature.VerifyFile(installed, _fx.PublicKey));
        Assert.Equal(2, DownGroupsRecord.LoadFile(_fx.DownloadPath)["default"].versionInfo!.resVersion);
        // Installed, so accepted: the mark follows it.
        Assert.Equal(2, AcceptedVersionRecord.Load(_fx.DownloadPath)!.resVersion);
    }

    [Fact]
    public void CurrentVersionWithEveryFileInPlaceNeedsNoUpdate()
    {
        var (manager, stages) = NewManager();
        _fx.Check(manager, _fx.Config(1), UpdateInfo.State.NoNeedUpdate);
        // The first check had no installed list to compare with and put one in place; only the
        // stages of the second check, which finds it there, are of interest.
        stages.Clear();
        _fx.Check(manager, _fx.Config(1), UpdateInfo.State.NoNeedUpdate);
        Assert.Equal([UpdateStage.BeginCheck, UpdateStage.RequestVersionInfoFile, UpdateStage.CheckFileMiss, UpdateStage.FinishCheck], stages);
        Assert.False(Directory.Exists(manager.GetTempPath()));
    }

    [Fact]
    public void NewVersionPlansChangedAndNewFiles()
    {
        var (manager, stages) = NewManager();
        _fx.Check(manager, _fx.Config(1), UpdateInfo.State.NoNeedUpdate);
        stages.Clear();
        var info = _fx.Check(manager, _fx.Config(2), UpdateInfo.State.NeedUpdate)!;
        Assert.Equal(UpdateStage.BeginCheck, stages[0]);
        Assert.Equal(UpdateStage.RequestVersionInfoFile, stages[1]);
        Assert.Equal(UpdateStage.RequestVersionFile, stages[2]);
        // Only the first three and the last two stages are pinned; what is reported between them
        // is left open.
        Assert.Equal([UpdateStage.CalculateUpdateInfo, UpdateStage.FinishCheck], stages[^2..]);
        Assert.Equal(["a.bin", "d.bin"], info.fileList.Select(i => i.GetItemFile()));
        Assert.Equal(51_000, info.totalSize);
        // The record in the staging folder names the version being fetched. isFinish stays false
        // until a run has committed that version.
        Assert.True(TempVersionRecord.Load(manager.GetTempPath()!) is { isFinish: false, versionInfo.resVersion: 2 });
    }

    [Fact]
    public void PlanCountsOnlyTheMissingBytesOfStagedFiles()
    {
        var (manager, _) = NewManager();
        _fx.Check(manager, _fx.Config(1), UpdateInfo.State.NoNeedUpdate);
        _fx.Check(manager, _fx.Config(2), UpdateInfo.State.NeedUpdate);
        var staging = manager.GetTempPath()!;
        File.WriteAllBytes(Path.Combine(staging, "a.bin"), _v2["a.bin"][..1_000]);
        File.WriteAllBytes(Path.Combine(staging, "d.bin"), _v2["d.bin"]);
        // A repeated check for the version already being staged must keep the files it finds
        // there, or no download could be resumed.
        var info = _fx.Check(manager, _fx.Config(2), UpdateInfo.State.NeedUpdate)!;
        // The complete copy is left to the commit's check; the partial one counts its remaining bytes.
        Assert.Equal(["a.bin"], info.fileList.Select(i => i.GetItemFile()));
        // a.bin still lacks 41,000 - 1,000 bytes and d.bin lacks none.
        Assert.Equal(40_000, info.totalSize);
    }

    [Fact]
    public void CompleteStagedCopiesAreCommittedWhenNothingIsLeftToFetch()
    {
        var (manager, _) = NewManager();
        _fx.Check(manager, _fx.Config(1), UpdateInfo.State.NoNeedUpdate);
        _fx.Check(manager, _fx.Config(2), UpdateInfo.State.NeedUpdate);
        var staging = manager.GetTempPath()!;
        File.WriteAllBytes(Path.Combine(staging, "a.bin"), _v2["a.bin"]);
        File.WriteAllBytes(Path.Combine(staging, "d.bin"), _v2["d.bin"]);

        // Both copies are whole, so there is nothing to fetch and the check commits them itself:
        // no run is started, and the caller only sees NoNeedUpdate.
        _fx.Check(manager, _fx.Config(2), UpdateInfo.State.NoNeedUpdate);
        Assert.Equal(_v2["a.bin"], File.ReadAllBytes(Path.Combine(_fx.DownloadPath, "a.bin")));
        Assert.Equal(_v2["d.bin"], File.ReadAllBytes(Path.Combine(_fx.DownloadPath, "d.bin")));
        var installed = Path.Combine(_fx.DownloadPath, BuildConst.VersionFile);
        Assert.Equal(2, FileBackup.LoadFile<VersionFile>(installed)!.versionInfo.resVersion);
        Assert.True(VersionListSignature.VerifyFile(installed, _fx.PublicKey));
        // A commit made by the check removes the staging folder, whereas after a run the folder's
        // record can still be read, with isFinish set.
        Assert.False(Directory.Exists(staging));
    }

    [Fact]
    public void CompleteButWrongStagedCopyIsPlannedAgainByTheCheck()
    {
        var (manager, _) = NewManager();
        _fx.Check(manager, _fx.Config(1), UpdateInfo.State.NoNeedUpdate);
        _fx.Check(manager, _fx.Config(2), UpdateInfo.State.NeedUpdate);
        var staging = manager.GetTempPath()!;
        File.WriteAllBytes(Path.Combine(staging, "a.bin"), _v2["a.bin"]);
        // Zeros of the right length: the size gives nothing away, so only a look at the content
        // can reject this copy.
        File.WriteAllBytes(Path.Combine(staging, "d.bin"), new byte[_v2["d.bin"].Length]);

        var info = _fx.Check(manager, _fx.Config(2), UpdateInfo.State.NeedUpdate)!;
        // The good a.bin stays staged and out of the plan, and only the rejected d.bin is to be
        // fetched again. One wrong file is enough to hold back the new version, so the installed
        // list is still that of version 1.
        Assert.Equal(["d.bin"], info.fileList.Select(i => i.GetItemFile()));
        Assert.False(File.Exists(Path.Combine(_fx.DownloadPath, "d.bin")));
        Assert.Equal(1, FileBackup.LoadFile<VersionFile>(Path.Combine(_fx.DownloadPath, BuildConst.VersionFile))!.versionInfo.resVersion);
    }

    [Fact]
    public void DrippingVersionInfoEndsTheCheckAsTimeOutAndKeepsWhatIsInstalled()
    {
        var (manager, _) = NewManager();
        _fx.Check(manager, _fx.Config(1), UpdateInfo.State.NoNeedUpdate);
        // Kept so that the list can be compared byte for byte after the failed check.
        var installed = File.ReadAllBytes(Path.Combine(_fx.DownloadPath, BuildConst.VersionFile));
        // The record comes one byte at a time, never silent for long; the rate is judged over one second.
        BuildConst.httpRateWindowSeconds = 1;
        _fx.Server.Faults.Set(BuildConst.VersionInfoFile, FaultKind.Drip);
        _fx.Check(manager, _fx.Config(2), UpdateInfo.State.Error);
        Assert.Equal(ErrorCode.TimeOut, manager.GetErrorCode());
        Assert.Equal(installed, File.ReadAllBytes(Path.Combine(_fx.DownloadPath, BuildConst.VersionFile)));
    }

    [Fact]
    public void NullConfigEndsInErrorAfterBeginCheck()
    {
        var (manager, stages) = NewManager();
        _fx.Check(manager, null!, UpdateInfo.State.Error);
        // The error arrives through the callback and no FinishCheck is reported, so a listener to
        // the stages cannot rely on that stage to learn that a check has ended.
        Assert.Equal([UpdateStage.BeginCheck], stages);
    }

    [Fact]
    public void NoNetworkStoresNetWorkErrorWhateverTheDownloadGave()
    {
        var (manager, _) = NewManager();
        Delve.Engine.Platform.AppEnvironment.Reachability = Delve.Engine.Platform.NetworkReachability.NotReachable;
        // The fixture's server still runs and nothing is published under missing/, so the download
        // fails for a reason of its own. The stored code must be NetWorkError all the same,
        // because the reachability setting outranks that reason.
        _fx.Check(manager, new UpdateConfig { urlRoot = _fx.Server.Url + "missing/", newVersion = 1 }, UpdateInfo.State.Error);
        Assert.Equal(ErrorCode.NetWorkError, manager.GetErrorCode());
    }

    [Theory]
    [InlineData("list")]
    [InlineData("signature")]
    [InlineData("no-signature")]
    [InlineData("no-key")]
    public void TamperedListOrSignatureIsRefusedAndNothingIsDownloaded(string tamper)
    {
        var (manager, _) = NewManager();
        // Version 1 is accepted while key and signatures are intact, so the refusal further down
        // can only come from the tampering.
        _fx.Check(manager, _fx.Config(1), UpdateInfo.State.NoNeedUpdate);
        var list = Path.Combine(_fx.Server.Folder.Path, "2", "files", BuildConst.VersionFile);
        switch (tamper)
        {
            case "list":
                // Alters the size of d.bin by one. The list stays valid JSON of the same length,
                // so it is the signature that no longer fits.
                File.WriteAllText(list, File.ReadAllText(list).Replace("\"s\":10000", "\"s\":10001", StringComparison.Ordinal));
                break;
            case "signature":
                // A well-formed signature, but made with a fresh key pair that does not belong to
                // the client's public key.
                VersionListSignature.SignFile(list, VersionListSignature.CreateKeyPair().PrivateKeyPem);
                break;
            case "no-signature":
                File.Delete(list + VersionListSignature.SignatureSuffix);
                break;
            case "no-key":
                File.Delete(Path.Combine(_fx.Streaming, VersionListSignature.PublicKeyFile));
                break;
        }
        // Forgets the requests of the first check, so that the assertion on .bin files sees only
        // those made for the refused version.
        _fx.Server.Server.ClearServedOnceAnswered();
        _fx.Check(manager, _fx.Config(2), UpdateInfo.State.Error);
        Assert.DoesNotContain(_fx.Server.Server.ServedOnceAnswered(), r => r.Path.EndsWith(".bin", StringComparison.Ordinal));
        // The refused list must not stay in staging either, where a later check or commit could
        // pick it up.
        Assert.False(File.Exists(Path.Combine(manager.GetTempPath()!, BuildConst.VersionFile)));
        Assert.Equal(1, DownGroupsRecord.LoadFile(_fx.DownloadPath)["default"].versionInfo!.resVersion);
    }

    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("/tmp/outside.bin")]
    [InlineData("a/../../outside.bin")]
    public void ListNamingAPathOutsideItsFolderEndsInError(string name)
    {
        var (manager, _) = NewManager();
        _fx.Check(manager, _fx.Config(1), UpdateInfo.State.NoNeedUpdate);
        // The three names cover a plain step up, an absolute path, and a climb behind an ordinary
        // folder: a/../../outside.bin enters a, leaves it and then goes one level higher.
        var evil = new Dictionary<string, byte[]>(_v2) { [name] = LoopbackContent.Bytes(10, 9) };
        var list = new VersionFile { groups = [new VersionFile.Group { groupName = "default" }] };
        foreach (var (f, bytes) in evil) list.groups[0].items.Add(new VersionFile.Item { f = f, h = UpdateFixture.Md5(bytes), s = bytes.Length, i = 3 });
        list.versionInfo = UpdateFixture.InfoOf(list, 1, 3);
        var listFile = _fx.Server.Write("3/files/" + BuildConst.VersionFile, SerializeHelper.ToJson(list));
        // Signed with the fixture's own key, so the list passes the signature check and must be
        // refused for the path it names.
        VersionListSignature.SignFile(listFile, _fx.PrivateKey);
        _fx.Server.Write("3/files/" + BuildConst.VersionInfoFile, SerializeHelper.ToJson(list.versionInfo));
        _fx.Check(manager, _fx.Config(3), UpdateInfo.State.Error);
        Assert.Equal(ErrorCode.Exception, manager.GetErrorCode());
    }

    [Fact]
    public void EmptyGroupNameStagesBesideTheOtherGroupsNotAboveThem()
    {
        // Joined to the staging root, an empty group name would give the root itself, which holds
        // the folders of all groups; clearing that as one's own staging would wipe out the others.
        var other = _fx.StagingOf("other");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "kept.bin"), "staged by another group");
        var (manager, _) = NewManager("");
        // The list has no group "": the check fails, but must not touch the other group's staging.
        _fx.Check(manager, _fx.Config(1), UpdateInfo.State.Error);
        Assert.NotEqual(FileHelper.FixUrlRoot(DownloadHelper.GetTempRoot(_fx.DownloadPath)), FileHelper.FixUrlRoot(manager.GetTempPath()!));
        Assert.True(File.Exists(Path.Combine(other, "kept.bin")));
    }

    [Fact]
    public void ExceptionInsideTheCheckStillCallsBackOnceWithError()
    {
        _fx.Server.Write("1/files/" + BuildConst.VersionInfoFile, "{ not json");
        var (manager, _) = NewManager();
        var calls = new List<UpdateInfo.State>();
        // Called directly and not through the fixture's Check, because the test has to count the
        // callbacks itself.
        manager.CheckUpdate(_fx.Config(1), (st, _) => calls.Add(st));
        Assert.True(_fx.World.StepUntil(() => calls.Count > 0));
        // A second callback would come in a later step, so a few more are run before counting.
        _fx.World.Step(5);
        Assert.Equal([UpdateInfo.State.Error], calls);
        Assert.Equal(ErrorCode.Exception, manager.GetErrorCode());
    }

    [Theory]
    [InlineData(DownFile.DownFileResult.ErrorFileNotMatch, ErrorCode.DownFileNotMatchError)]
    [InlineData(DownFile.DownFileResult.Exception, ErrorCode.Exception)]
    [InlineData(DownFile.DownFileResult.ConnectFailure, ErrorCode.ConnectFailure)]
    [InlineData(DownFile.DownFileResult.FileNotFound, ErrorCode.FileNotFound)]
    [InlineData(DownFile.DownFileResult.TimeOut, ErrorCode.TimeOut)]
    [InlineData(DownFile.DownFileResult.Cannel, ErrorCode.Cannel)]
    public void DownloadResultsMapToErrorCodes(DownFile.DownFileResult result, ErrorCode code) =>
        Assert.Equal(code, DownMgrImpl.ChangeErrorCode(result));

    [Fact]
    public void OkHasNoErrorCode() =>
        Assert.Equal("ChangeResult errorOK", Assert.Throws<ArgumentException>(() => DownMgrImpl.ChangeErrorCode(DownFile.DownFileResult.OK)).Message);
}
