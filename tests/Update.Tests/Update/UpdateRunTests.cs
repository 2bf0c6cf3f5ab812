/*
 * Tests a run of UpdateManager from plan to commit. The constructor leaves version 1 installed and
 * version 2 published; CheckV2 makes the plan, and _fx.Run or BeginUpdate downloads it into the
 * staging folder. Files move to the download folder, with the list and the records, only when the
 * whole plan has arrived and been verified. A complete download reports Finish and then Sucess, or
 * SucessNeedReboot if the commit could not be made; a failed or cancelled run ends in Error.
 * Version 1 must then still stand, while good staged bytes remain for the next check.
 */
using Delve.Engine.Frame;
using Delve.Engine.Objects;
using Delve.Testing;
using Delve.Testing.Infrastructure;
using ResourceManager;
using Update.Tests.Fixtures;
using static Delve.Testing.Poll;
using static ResourceManager.UpdateManager;

namespace Update.Tests.Update;

public sealed class UpdateRunTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly UpdateFixture _fx = new();
    private readonly Dictionary<string, byte[]> _v1 = new()
    {
        ["a.bin"] = LoopbackContent.Bytes(40_000, 1),
        ["dir/b.bin"] = LoopbackContent.Bytes(30_000, 2),
    };
    private readonly Dictionary<string, byte[]> _v2;
    private readonly UpdateManager _manager = new("default");

    public UpdateRunTests()
    {
        var list1 = _fx.Publish(1, _v1);
        // dir/b.bin is carried over unchanged, so a plan for version 2 is a.bin and d.bin, 500,000
        // bytes together: enough for a speed cap to hold a run open while a test steps in.
        _v2 = new Dictionary<string, byte[]>(_v1)
        {
            ["a.bin"] = LoopbackContent.Bytes(300_000, 11),
            ["d.bin"] = LoopbackContent.Bytes(200_000, 4),
        };
        _fx.Publish(2, _v2);
        _fx.Package(list1, _v1);
        _fx.StartFileManager();
        // Puts the list and records of version 1 in the download folder, the state that
        // AssertStillVersionOne looks for after a failed run.
        _fx.Check(_manager, _fx.Config(1), UpdateInfo.State.NoNeedUpdate);
    }

    public void Dispose() => _fx.Dispose();

    private string Installed(string f) => Path.Combine(_fx.DownloadPath, f);

    /// <summary>
    /// BeginUpdate takes no config, so options for the run, such as useMultithread or
    /// continueDownFile, have to be set here, before the check.
    /// </summary>
    private UpdateInfo CheckV2(Action<UpdateConfig>? configure = null)
    {
        var config = _fx.Config(2);
        configure?.Invoke(config);
        return _fx.Check(_manager, config, UpdateInfo.State.NeedUpdate)!;
    }

    /// <summary>
    /// Version 1 has its a.bin among the packaged files and has no d.bin, so neither name may
    /// appear in the download folder until version 2 is committed. A test that puts something there
    /// itself cannot use this helper.
    /// </summary>
    private void AssertStillVersionOne()
    {
        Assert.False(File.Exists(Installed("a.bin")));
        Assert.False(File.Exists(Installed("d.bin")));
        var installed = FileBackup.LoadFile<VersionFile>(Installed(BuildConst.VersionFile))!;
        Assert.Equal(1, installed.versionInfo.resVersion);
        Assert.Equal(1, DownGroupsRecord.LoadFile(_fx.DownloadPath)["default"].versionInfo!.resVersion);
    }

    [Fact]
    public void FullRunCommitsEveryFileWithItsRecords()
    {
        // Created before the run so that the test can tell whether the run uses this component or
        // makes another one, and can look at its update event afterwards.
        var driver = new SceneObject("ResMgr").AddComponent<ResMgrMono>();
        var progress = new List<float>();
        var info = CheckV2();
        // Slow enough for the progress step to see bytes arrive.
        _manager.SetDownSpeed(2_000_000);
        var results = _fx.Run(_manager, info, progress.Add);

        Assert.Equal([(UpdateResult.Finish, ErrorCode.None), (UpdateResult.Sucess, ErrorCode.None)], results);
        Assert.Equal(_v2["a.bin"], File.ReadAllBytes(Installed("a.bin")));
        Assert.Equal(_v2["d.bin"], File.ReadAllBytes(Installed("d.bin")));
        var files = DownFilesRecord.LoadFile(_fx.DownloadPath);
        Assert.Equal(UpdateFixture.Md5(_v2["a.bin"]), files["a.bin"].h);
        Assert.Equal(200_000, files["d.bin"].s);
        Assert.Equal(2, DownGroupsRecord.LoadFile(_fx.DownloadPath)["default"].versionInfo!.resVersion);
        Assert.True(VersionListSignature.VerifyFile(Installed(BuildConst.VersionFile), _fx.PublicKey));
        Assert.True(TempVersionRecord.Load(_manager.GetTempPath()!)!.isFinish);
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Same(driver, ResMgrMono.instance);
        // A downloader still subscribed after its run would go on being called with each update
        // and would be kept alive by the event.
        Assert.DoesNotContain(driver.m_update?.GetInvocationList() ?? [], d => d.Target is DownMgrImpl);

        // The next check finds the new version current and every file in place.
        _fx.Check(_manager, _fx.Config(2), UpdateInfo.State.NoNeedUpdate);
    }

    [Fact]
    public void EmptyPlanFinishesWithSuccessWithoutDownloading()
    {
        CheckV2();
        _fx.Server.Server.ClearServedOnceAnswered();
        // The plan from the check is dropped and an empty one is run. It still reports both
        // results, so a caller needs no special case for having nothing to fetch.
        var results = _fx.Run(_manager, new UpdateInfo { serverVersion = new VersionFile() });
        Assert.Equal([(UpdateResult.Finish, ErrorCode.None), (UpdateResult.Sucess, ErrorCode.None)], results);
        Assert.Empty(_fx.Server.Server.ServedOnceAnswered());
    }

    [Fact]
    public void ResumeAfterADroppedConnectionFetchesExactlyTheMissingRange()
    {
        // times: 1 limits the fault to the first request, so the second run can fetch the rest
        // from the same path.
        _fx.Server.Faults.Set("2/files/a.bin", FaultKind.DropMidBody, afterBytes: 100_000, times: 1);
        // With a single worker a.bin goes first and its failure ends the run before d.bin is
        // begun. That is why the next plan counts all 200,000 bytes of d.bin.
        var results = _fx.Run(_manager, CheckV2(c => c.useMultithread = false));
        Assert.Equal([(UpdateResult.Error, ErrorCode.DownFileNotMatchError)], results);
        AssertStillVersionOne();
        var kept = new FileInfo(Path.Combine(_manager.GetTempPath()!, "a.bin")).Length;
        // How much of the 100,000 bytes reached the disk before the drop varies, so the later sums
        // use the measured size. With 80,000 kept, the plan is 220,000 + 200,000 = 420,000 bytes,
        // the range is bytes=80000- and the body is 220,000 bytes.
        Assert.InRange(kept, 1, 100_000);

        _fx.Server.Server.ClearServedOnceAnswered();
        var info = CheckV2();
        Assert.Equal(300_000 - kept + 200_000, info.totalSize);
        Assert.Equal(UpdateResult.Sucess, _fx.Run(_manager, info)[^1].Result);
        var served = Assert.Single(_fx.Server.Server.ServedOnceAnswered(), r => r.Path.EndsWith("a.bin", StringComparison.Ordinal));
        Assert.Equal($"bytes={kept}-", served.Range);
        Assert.Equal(300_000 - kept, served.BodyBytes);
        Assert.Equal(_v2["a.bin"], File.ReadAllBytes(Installed("a.bin")));
    }

    // Every answer of the server, the signed lists' included, comes without a Content-Length.
    [Theory]
    [InlineData(FaultKind.ChunkedWithoutLength)]
    [InlineData(FaultKind.CloseDelimited)]
    public void UpdateCompletesFromAServerThatSendsNoLengths(FaultKind fault)
    {
        _fx.Server.Faults.Set("", fault);
        var results = _fx.Run(_manager, CheckV2());
        Assert.Equal((UpdateResult.Sucess, ErrorCode.None), results[^1]);
        Assert.Equal(_v2["a.bin"], File.ReadAllBytes(Installed("a.bin")));
        Assert.Equal(_v2["d.bin"], File.ReadAllBytes(Installed("d.bin")));
        Assert.True(VersionListSignature.VerifyFile(Installed(BuildConst.VersionFile), _fx.PublicKey));
        // The two content files account for only two requests; four or more show that the version
        // files were sent the same way.
        Assert.True(_fx.Server.Faults.Hits("") >= 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WrongBytesFailTheRunAndAreNotKept(bool continueDownFile)
    {
        // No times is given, so the fault also meets the second fetch, and that one cannot rescue
        // the run.
        _fx.Server.Faults.Set("2/files/d.bin", FaultKind.WrongBytes, afterBytes: 1000);
        var results = _fx.Run(_manager, CheckV2(c => c.continueDownFile = continueDownFile));
        Assert.Equal([(UpdateResult.Error, ErrorCode.DownFileNotMatchError)], results);
        Assert.Equal(ErrorCode.DownFileNotMatchError, _manager.GetErrorCode());
        // With resume on, a bad file is fetched once more from byte 0 before the run gives up.
        Assert.Equal(continueDownFile ? 2 : 1, _fx.Server.Faults.Hits("2/files/d.bin"));
        // Wrong bytes must not stay in staging, or the next check would take them for a good
        // beginning or a complete copy.
        Assert.False(File.Exists(Path.Combine(_manager.GetTempPath()!, "d.bin")));
        AssertStillVersionOne();
    }

    [Fact]
    public void CompleteButWrongStagedCopyIsDeletedNotCommitted()
    {
        var info = CheckV2();
        // A complete copy of the right size but the wrong content, left by some earlier run.
        File.WriteAllBytes(Path.Combine(_manager.GetTempPath()!, "d.bin"), new byte[200_000]);
        info = CheckV2();
        // The size is right, so the check leaves d.bin out of the plan. Since a.bin is still to be
        // fetched, the check does not commit and the content is not looked at until the end of the
        // run.
        Assert.DoesNotContain(info.fileList, i => i.GetItemFile() == "d.bin");
        var results = _fx.Run(_manager, info);
        // a.bin downloads well, but the check of the staged files before the commit finds the
        // wrong d.bin, deletes it and fails the run. Keeping it would make each later check skip
        // it again.
        Assert.Equal(UpdateResult.Error, results[^1].Result);
        Assert.Equal(ErrorCode.DownFileNotMatchError, results[^1].Code);
        Assert.False(File.Exists(Path.Combine(_manager.GetTempPath()!, "d.bin")));
        Assert.False(File.Exists(Installed("d.bin")));
        Assert.Equal(1, FileBackup.LoadFile<VersionFile>(Installed(BuildConst.VersionFile))!.versionInfo.resVersion);

        // The next check plans the file again and the run completes the version.
        info = CheckV2();
        Assert.Contains(info.fileList, i => i.GetItemFile() == "d.bin");
        Assert.Equal(UpdateResult.Sucess, _fx.Run(_manager, info)[^1].Result);
        Assert.Equal(_v2["d.bin"], File.ReadAllBytes(Installed("d.bin")));
    }

    [Fact]
    public void LockedDestinationLeavesEverythingStagedUntilALaterCommit()
    {
        File.WriteAllBytes(Installed("a.bin"), [1, 2, 3]);
        var info = CheckV2();
        var recordBefore = File.ReadAllText(Installed(DownFilesRecord.FILENAME));
        List<(UpdateResult, ErrorCode)> results;
        // Holding a.bin open without sharing keeps the run from replacing it. The handle is closed
        // at the end of the block, so the later commit can succeed.
        using (new FileStream(Installed("a.bin"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            results = _fx.Run(_manager, info);
        }
        // The download itself was complete, so the code is None; SucessNeedReboot tells the caller
        // that the commit is still to be made.
        Assert.Equal([(UpdateResult.Finish, ErrorCode.None), (UpdateResult.SucessNeedReboot, ErrorCode.None)], results);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Installed("a.bin")));
        // The commit is all or nothing: d.bin is not locked, yet it stays in staging too, and
        // neither the record nor the installed list changes.
        Assert.False(File.Exists(Installed("d.bin")));
        Assert.Equal(recordBefore, File.ReadAllText(Installed(DownFilesRecord.FILENAME)));
        Assert.True(File.Exists(Path.Combine(_manager.GetTempPath()!, "d.bin")));
        Assert.Equal(1, FileBackup.LoadFile<VersionFile>(Installed(BuildConst.VersionFile))!.versionInfo.resVersion);

        // The staged files are enough for this: no new check, run or download is needed.
        Assert.True(_manager.CopyTemp2Download());
        Assert.Equal(_v2["a.bin"], File.ReadAllBytes(Installed("a.bin")));
        Assert.Equal(_v2["d.bin"], File.ReadAllBytes(Installed("d.bin")));
        Assert.Equal(2, FileBackup.LoadFile<VersionFile>(Installed(BuildConst.VersionFile))!.versionInfo.resVersion);
        Assert.True(VersionListSignature.VerifyFile(Installed(BuildConst.VersionFile), _fx.PublicKey));
    }

    [Fact]
    public void AFailureStopsTheHandOutOfFurtherItems()
    {
        _fx.Server.Faults.Set("2/files/a.bin", FaultKind.NotFound);
        // One worker takes the items in order, so a.bin has failed before d.bin could be handed
        // out. With more workers both might already be on their way.
        var results = _fx.Run(_manager, CheckV2(c => c.useMultithread = false));
        Assert.Equal([(UpdateResult.Error, ErrorCode.FileNotFound)], results);
        Assert.DoesNotContain(_fx.Server.Server.ServedOnceAnswered(), r => r.Path.EndsWith("d.bin", StringComparison.Ordinal));
    }

    [Fact]
    public void CancelCommitsNothingAndReportsOneError()
    {
        var info = CheckV2();
        // The cap keeps the 500,000 bytes from arriving before the cancel does.
        _manager.SetDownSpeed(100_000);
        var results = new List<(UpdateResult, ErrorCode)>();
        // Started directly because the test has to act in the middle of the run, whereas _fx.Run
        // returns only with the results.
        _manager.BeginUpdate(info, null, (r, c) => results.Add((r, c)));
        var staged = Path.Combine(_manager.GetTempPath()!, "a.bin");
        // Waits for the first bytes on disk, so that the cancel meets a transfer that is really
        // running.
        Assert.True(_fx.World.StepUntil(() => FileHelper.GetFileSize(staged) > 0));
        var called = 0;
        _manager.Cancel(() => called++);
        Assert.True(_fx.World.StepUntil(() => called > 0));
        // Gives a second result, or a second call of the cancel callback, time to show up before
        // both are counted.
        _fx.World.Step(30);
        Assert.Equal([(UpdateResult.Error, ErrorCode.Cannel)], results);
        Assert.Equal(1, called);
        Assert.Equal(ErrorCode.Cannel, _manager.GetErrorCode());
        AssertStillVersionOne();
        Assert.False(TempVersionRecord.Load(_manager.GetTempPath()!)!.isFinish);

        // Cancelling again after the final result only calls back.
        _manager.Cancel(() => called++);
        // Nothing is stepped in between, so the callback must have been called inside Cancel
        // itself.
        Assert.Equal(2, called);
    }

    [Fact]
    public void PauseHoldsTheWholeRunUntilLifted()
    {
        // The cap's clock only moves when stepped: every transfer gets one allowance and then waits on it.
        var clock = new ManualTimeSource();
        // The clock is passed in through the constructor, so this test needs a manager of its own.
        // Version 1 is already installed, and the check can go straight to version 2.
        var manager = new UpdateManager("default", clock);
        var info = _fx.Check(manager, _fx.Config(2), UpdateInfo.State.NeedUpdate)!;
        manager.SetDownSpeed(400_000);
        var results = new List<(UpdateResult, ErrorCode)>();
        manager.BeginUpdate(info, null, (r, c) => results.Add((r, c)));
        long Staged() => FileHelper.GetFileSize(Path.Combine(manager.GetTempPath()!, "a.bin")) + FileHelper.GetFileSize(Path.Combine(manager.GetTempPath()!, "d.bin"));
        Eventually(() => Staged() > 0, Bound, "the first staged bytes");
        manager.SetPause(true);
        Assert.True(manager.IsPause());
        // Intervals pass during the pause: every running transfer ends up waiting on it, taking no allowance.
        clock.Advance(1);
        // Equality alone would also hold at 0 == 0, hence the lower bound. Only when no transfer
        // is still between two waits is it certain that no bytes are being written, and only then
        // can the staged size be measured.
        Eventually(() => manager.m_limitDownSpeed.PausedTransfers >= 1 && manager.m_limitDownSpeed.PausedTransfers == Transferring(manager),
            Bound, "every transfer of the run meeting the pause");
        var held = Staged();
        // Another interval would give each transfer a new allowance if the pause did not hold, and
        // the staged size would grow.
        clock.Advance(1);
        _fx.World.Step(20);
        Assert.Equal(held, Staged());
        Assert.Empty(results);
        manager.SetPause(false);
        // Zero lifts the cap. Without this the transfers would wait for a clock that nobody
        // advances any more.
        manager.SetDownSpeed(0);
        Assert.True(_fx.World.StepUntil(() => results.Count == 2));
        Assert.Equal((UpdateResult.Sucess, ErrorCode.None), results[^1]);
    }

    /// <summary>
    /// Counts the transfers under way at this moment. It can be called only after BeginUpdate,
    /// because it needs the manager's downloader, and the number may change between two calls.
    /// </summary>
    private static int Transferring(UpdateManager manager)
    {
        var count = 0;
        manager.m_downMgr!.m_downSizeHelper.Foreach(d => count += d.IsDownloading ? 1 : 0);
        return count;
    }

    [Fact]
    public void RecordNeverClaimsAMoveThatFailed()
    {
        // The retries of a failed move then follow one another without a wait. The setting is
        // shared, so the finally block has to restore it for other tests.
        ResourceSettings.RetryWait = _ => { };
        try
        {
            var info = CheckV2();
            // Something that is not a file stands where d.bin must go: its move fails after the retries.
            Directory.CreateDirectory(Installed("d.bin"));
            var results = _fx.Run(_manager, info);
            Assert.Equal(UpdateResult.SucessNeedReboot, results[^1].Result);
            // The record lists what is really in the download folder. An entry for d.bin at this
            // point would make a later check believe that the file is in place.
            Assert.False(DownFilesRecord.LoadFile(_fx.DownloadPath).ContainsKey("d.bin"));
            Assert.True(File.Exists(Path.Combine(_manager.GetTempPath()!, "d.bin")));
            Assert.Equal(1, FileBackup.LoadFile<VersionFile>(Installed(BuildConst.VersionFile))!.versionInfo.resVersion);

            Directory.Delete(Installed("d.bin"));
            // With the obstacle gone, the copy still in staging is enough to complete the version,
            // and only now does d.bin enter the record.
            Assert.True(_manager.CopyTemp2Download());
            Assert.Equal(_v2["d.bin"], File.ReadAllBytes(Installed("d.bin")));
            Assert.True(DownFilesRecord.LoadFile(_fx.DownloadPath).ContainsKey("d.bin"));
        }
        finally
        {
            ResourceSettings.Reset();
        }
    }

    [Fact]
    public void StagingRecordLostDuringTheRunEndsInOneErrorWithNothingCommitted()
    {
        var info = CheckV2();
        _manager.SetDownSpeed(1_000_000);
        var results = new List<(UpdateResult, ErrorCode)>();
        _manager.BeginUpdate(info, null, (r, c) => results.Add((r, c)));
        Assert.True(_fx.World.StepUntil(() => FileHelper.GetFileSize(Path.Combine(_manager.GetTempPath()!, "a.bin")) > 0));
        var record = Path.Combine(_manager.GetTempPath()!, TempVersionRecord.FILENAME);
        File.Delete(record);
        // The copy under BakSuffix has to go as well, or the record could still be read from it.
        File.Delete(record + FileBackup.BakSuffix);
        // Lifting the cap lets the remaining bytes arrive, so the run gets to the point where it
        // needs the lost record. It then ends with one Exception and no Finish before it.
        _manager.SetDownSpeed(0);
        Assert.True(_fx.World.StepUntil(() => results.Count > 0));
        _fx.World.Step(20);
        Assert.Equal([(UpdateResult.Error, ErrorCode.Exception)], results);
        AssertStillVersionOne();
    }

    [Fact]
    public void CancelWithoutARunCallsBackAtOnce()
    {
        var manager = new UpdateManager("other");
        var called = false;
        manager.Cancel(() => called = true);
        // No step is run before this, so the callback comes from within Cancel; a caller waiting
        // for it is not left hanging when there was no run.
        Assert.True(called);
        Assert.True(_fx.World.Log.Contains("取消下载，但当前并有没有请求下载"));
    }

    /// <summary>
    /// The count is a quarter of the processors, rounded down, but at least one and no more than
    /// there are items. So 8 processors give 2; 3 give 0, raised to 1; 64 give 16, cut to 2 by two
    /// items. Without multithreading it is 1, and with no items it is 0, because the limit by items
    /// outweighs the minimum of one.
    /// </summary>
    [Theory]
    [InlineData(true, 10, 8, 2)]
    [InlineData(true, 10, 3, 1)]
    [InlineData(true, 2, 64, 2)]
    [InlineData(false, 10, 64, 1)]
    [InlineData(true, 0, 64, 0)]
    public void WorkersAreAQuarterOfTheProcessors(bool multithread, int items, int processors, int workers) =>
        Assert.Equal(workers, DownMgrImpl.WorkerCount(multithread, items, processors));
}
