/*
 * Tests the building of binary patches between published versions, in an archive laid out as
 * version/files for content and to/bsdiff/from for patches, with a record of the patches made at
 * its root. Tests publish versions, run CreateBsDiff through RunSync, and read the patch lists and
 * the record back; others call the planning and diff steps directly. Versions must be published in
 * ascending order, since an unchanged file's size is read from the folder of the version that last
 * changed it. Patches are checked by applying them, not only by their hashes.
 */
using Delve.Engine.Diagnostics;
using Delve.Testing;
using Delve.Tools.PatchSet;
using ResourceManager;

namespace Update.Tests.Patch;

public sealed class BsDiffBuildTests : IDisposable
{
    private readonly TempFolder _archive = new();

    public void Dispose() => _archive.Dispose();

    /// <summary>
    /// Publishes one version in the server layout: the list names every file with the version it last
    /// changed in; a file's bytes lie in the folder of that version (written when it is this one).
    /// </summary>
    private void Publish(int version, params (string f, int i, byte[]? bytes)[] files)
    {
        var list = new VersionFile { groups = [new VersionFile.Group { groupName = "main" }] };
        foreach (var (f, i, bytes) in files)
        {
            // Null bytes mean the file is unchanged since version i. Its size then comes from that
            // version's folder, and Length throws if the file was not published there.
            var size = bytes?.Length ?? new FileInfo(_archive.Combine(i.ToString(), "files", f)).Length;
            if (bytes is not null) _archive.Write(Path.Combine(version.ToString(), "files", f), bytes);
            // The hash is the same text for every file, so a change between versions shows only in
            // i.
            list.groups[0].items.Add(new VersionFile.Item { f = f, h = "-", s = size, i = i });
        }
        SerializeHelper.SaveFile(_archive.Combine(version.ToString(), "files", BuildConst.VersionFile), list);
    }

    private string FileOf(int version, string f) => _archive.Combine(version.ToString(), "files", f);

    /// <summary>
    /// Gives null when no list was written for this pair of versions, which one test relies on.
    /// </summary>
    private VersionBsDiff? ListOf(int to, int from) =>
        SerializeHelper.LoadFile<VersionBsDiff>(_archive.Combine(to.ToString(), "bsdiff", from.ToString(), BuildConst.BsDiffVersionFile));

    private BuildBsDiffConfig Config(int from, int to) => new() { archivePath = _archive.Path, fromVersion = from, toVersion = to };

    private static bool RunSync(BuildBsDiffConfig config)
    {
        bool? result = null;
        BsDiffBuild.CreateBsDiff(config, ok => result = ok, isAsync: false);
        // A synchronous run must have called back before CreateBsDiff returns; if it has not, the
        // result is still null and the assertion fails.
        return Assert.NotNull(result);
    }

    /// <summary>
    /// The versions cover each planning case: a.bin changes in 2 and 3, sub/b.bin only in 3,
    /// small.bin changes in 2 but at 50,000 bytes is below the size bound, gone.bin exists only in
    /// 1 and new.bin first appears in 2. So only a.bin and sub/b.bin are patched on the way to 3.
    /// </summary>
    private void PublishThreeVersions()
    {
        var a1 = PatchFiles.Content(150_000, 1);
        var b1 = PatchFiles.Content(160_000, 2);
        Publish(1, ("a.bin", 1, a1), ("sub/b.bin", 1, b1), ("small.bin", 1, PatchFiles.Content(50_000, 3)), ("gone.bin", 1, PatchFiles.Content(120_000, 4)));
        var a2 = PatchFiles.Edit(a1, 40, 5);
        Publish(2, ("a.bin", 2, a2), ("sub/b.bin", 1, null), ("small.bin", 2, PatchFiles.Content(50_000, 6)), ("new.bin", 2, PatchFiles.Content(130_000, 7)));
        Publish(3, ("a.bin", 3, PatchFiles.Edit(a2, 40, 8)), ("sub/b.bin", 3, PatchFiles.Edit(b1, 40, 9)), ("small.bin", 2, null), ("new.bin", 2, null));
    }

    [Fact]
    public void PatchesChangedFilesOncePerFileVersionPairAndListsThemPerSourceVersion()
    {
        PublishThreeVersions();
        using var log = new CaptureLogSink();

        Assert.True(RunSync(Config(1, 3)));

        var from1 = ListOf(3, 1)!.items;
        var from2 = ListOf(3, 2)!.items;
        // v1 is the version in which the old file last changed, not the source version. That is
        // why sub/b.bin has v1 = 1 in both lists, while a.bin has 1 and then 2.
        Assert.Equal([("a.bin", 1), ("sub/b.bin", 1)], from1.Select(p => (p.f, p.v1)).Order());
        Assert.Equal([("a.bin", 2), ("sub/b.bin", 1)], from2.Select(p => (p.f, p.v1)).Order());
        // The b patch (file version 1 -> 3) serves both source versions and was made once.
        var record = SerializeHelper.LoadFile<BsDiffBuild.BsdiffAllPatchFile>(_archive.Combine("allBsdiffFilles.json"))!;
        // The two lists hold four entries but share one patch: a.bin 1 -> 3, a.bin 2 -> 3 and
        // sub/b.bin 1 -> 3 make three records.
        Assert.Equal(3, record.files.Count);
        foreach (var p in from1.Concat(from2))
        {
            var patchFile = p.GetSaveFile(_archive.Path);
            Assert.Equal(p.h, FileHelper.GetFileHash(patchFile, out var size));
            Assert.Equal(p.s, size);
            var output = _archive.Combine("check", p.v1 + p.f);
            // Applying the patch to the old file must rebuild the version 3 bytes, which a
            // matching hash and size alone would not show.
            Assert.True(BsDiffPatch.Patch(FileOf(p.v1, p.f), 0, new FileInfo(FileOf(p.v1, p.f)).Length, output, patchFile));
            Assert.Equal(File.ReadAllBytes(FileOf(3, p.f)), File.ReadAllBytes(output));
        }
        Assert.True(log.Contains("[ResMgr][Log] =======版本补丁(1->3) 优化后可节省", LogLevel.Info));
        Assert.True(log.Contains("[ResMgr][Log] 耗时 制作bsdiff差异包：", LogLevel.Info));
    }

    [Theory]
    [InlineData(102_399, false)]
    [InlineData(102_400, true)]
    [InlineData(209_715_200, true)]
    [InlineData(209_715_201, false)]
    public void OldSizeBoundsAreInclusive(long size, bool planned)
    {
        // Only the old size varies. The new size of 10 bytes lies far below the lower bound and is
        // still planned, so the bounds apply to the old file alone. They are 100 x 1024 = 102,400
        // and 200 x 1024 x 1024 = 209,715,200 bytes.
        var oldMap = new Dictionary<string, VersionFile.Item> { ["x"] = new() { f = "x", s = size, i = 1 } };
        var newMap = new Dictionary<string, VersionFile.Item> { ["x"] = new() { f = "x", s = 10, i = 2 } };

        Assert.Equal(planned, BsDiffBuild.GetModifyFiles(new BuildBsDiffConfig(), oldMap, newMap).Count == 1);
    }

    [Fact]
    public void PlanSkipsFilteredUnchangedDroppedAndEscapingFiles()
    {
        // All items share a size within the bounds, so size decides nothing here. "same" has equal
        // versions, "dropped" and "added" exist on one side only, "filtered.txt" is turned down by
        // the filter (true means keep), and "../escape" would lead out of the archive folder.
        VersionFile.Item Item(string f, int i) => new() { f = f, s = 200_000, i = i };
        var oldMap = new[] { Item("keep", 1), Item("same", 1), Item("dropped", 1), Item("filtered.txt", 1), Item("../escape", 1) }.ToDictionary(x => x.f);
        var newMap = new[] { Item("keep", 2), Item("same", 1), Item("filtered.txt", 2), Item("../escape", 2), Item("added", 2) }.ToDictionary(x => x.f);
        var config = new BuildBsDiffConfig { filterFile = f => !f.EndsWith(".txt", StringComparison.Ordinal) };

        var planned = Assert.Single(BsDiffBuild.GetModifyFiles(config, oldMap, newMap));

        Assert.Equal(("keep", 1, 2), (planned.f, planned.v1, planned.v2));
    }

    [Fact]
    public void EmptyVersionRangeRewritesAnEmptyRecordAndSucceeds()
    {
        // Seeds a record entry, so an empty record afterwards shows that the file was rewritten
        // and not merely left alone.
        _archive.Write("allBsdiffFilles.json", "{\"files\":[{\"f\":\"a\",\"h\":\"x\",\"s\":1,\"v1\":1,\"v2\":2}]}");
        using var log = new CaptureLogSink();

        Assert.True(RunSync(Config(3, 3)));

        Assert.Empty(SerializeHelper.LoadFile<BsDiffBuild.BsdiffAllPatchFile>(_archive.Combine("allBsdiffFilles.json"))!.files);
        Assert.True(log.Contains("[ResMgr][Log] 耗时 制作bsdiff差异包：", LogLevel.Info));
    }

    [Theory]
    [InlineData(0, false)]   // exactly the ratio: refused
    [InlineData(1, true)]    // one byte of room: accepted
    public void PatchIsAcceptedOnlyWhenStrictlySmallerThanTheRatio(int slack, bool accepted)
    {
        // A new size of 2^18 bytes makes size x ratio exact in 32-bit floats.
        var old = PatchFiles.Content(262_144, 11);
        // Cut to the exact old length, because the ratio below is computed against 262,144; the
        // slice throws if the edit came out shorter.
        var neu = PatchFiles.Edit(old, 30, 12)[..262_144];
        Publish(1, ("a.bin", 1, old));
        Publish(2, ("a.bin", 2, neu));
        var probe = Config(1, 2);
        // The first run, with a ratio of 1, only serves to learn the patch's size, from which the
        // second run's limit is built.
        probe.diffPercent = 1f;
        Assert.True(RunSync(probe));
        var patchSize = Assert.Single(ListOf(2, 1)!.items).s;

        var config = Config(1, 2);
        // If the patch had 3,000 bytes, slack 0 would give a limit of exactly 3,000, and 3,000 <
        // 3,000 refuses it; slack 1 gives 3,001 and accepts it.
        config.diffPercent = (patchSize + slack) / 262_144f;
        Assert.True(RunSync(config));

        Assert.Equal(accepted, ListOf(2, 1)!.items.Count == 1);
        // Holds in both cases: a refused patch is left out of the list, but its file stays on
        // disk.
        Assert.True(File.Exists(_archive.Combine("2", "bsdiff", "1", "a.bin.bsdiff")));
    }

    [Fact]
    public void RecordedPatchWithUnchangedSizeIsReusedWithoutDiffing()
    {
        PublishThreeVersions();
        // b's patch 1 -> 3 lies outside the folder of source version 2, so planning keeps it.
        var reused = _archive.Write("3/bsdiff/1/sub/b.bin.bsdiff", new byte[150_000]);
        // a's patch 2 -> 3 is recorded with a size it no longer has: made anew.
        _archive.Write("allBsdiffFilles.json", SerializeHelper.ToJson(new BsDiffBuild.BsdiffAllPatchFile
        {
            files = [new() { f = "sub/b.bin", h = "recorded-hash", s = 150_000, v1 = 1, v2 = 3 }, new() { f = "a.bin", h = "old", s = 7, v1 = 2, v2 = 3 }],
        }));

        Assert.True(RunSync(Config(2, 3)));

        var list = ListOf(3, 2)!.items.ToDictionary(p => p.f);
        // The text is no real hash of the file, so finding it in the list shows that the recorded
        // entry was taken over on the strength of its size, without hashing the file again.
        Assert.Equal("recorded-hash", list["sub/b.bin"].h);
        Assert.Equal(new byte[150_000], File.ReadAllBytes(reused));
        // The recorded 7 bytes do not match, so the patch was made again and the list carries the
        // hash of the new file.
        Assert.NotEqual("old", list["a.bin"].h);
        Assert.Equal(FileHelper.GetFileHash(list["a.bin"].GetSaveFile(_archive.Path), out _), list["a.bin"].h);
    }

    [Fact]
    public void FileWhoseOldCopyIsMissingIsNotPublished()
    {
        PublishThreeVersions();
        File.Delete(FileOf(1, "sub/b.bin"));
        using var log = new CaptureLogSink();

        // The run as a whole still succeeds; a file that cannot be diffed is logged and left out,
        // and a.bin is published as usual.
        Assert.True(RunSync(Config(1, 3)));

        Assert.Equal(["a.bin"], ListOf(3, 1)!.items.Select(p => p.f));
        Assert.True(log.Contains("[ResMgr][Error] BsDiffBuild Diff error,oldFile miss: " + FileOf(1, "sub/b.bin"), LogLevel.Error));
        // The failed patch must stay out of the record too, since later runs reuse patches from
        // it.
        Assert.DoesNotContain(SerializeHelper.LoadFile<BsDiffBuild.BsdiffAllPatchFile>(_archive.Combine("allBsdiffFilles.json"))!.files, p => p.f == "sub/b.bin");
    }

    [Fact]
    public void FailedDiffDoesNotPublishAStalePatchLeftAtItsPath()
    {
        PublishThreeVersions();
        // b's patch 1 -> 3 lies outside the folder of source version 2, so an older file survives
        // planning; the old copy is unreadable as a file, so the diff fails.
        _archive.Write("3/bsdiff/1/sub/b.bin.bsdiff", new byte[1000]);
        File.Delete(FileOf(1, "sub/b.bin"));
        // The regular file has to go before a FIFO can take its name. The path then still exists,
        // so the check for a missing old file passes and the failure comes from the diff itself,
        // as the ret=2 message shows.
        PatchFiles.MakeFifo(FileOf(1, "sub/b.bin"));
        using var log = new CaptureLogSink();

        Assert.True(RunSync(Config(2, 3)));

        Assert.Equal(["a.bin"], ListOf(3, 2)!.items.Select(p => p.f));
        Assert.True(log.Contains("[ResMgr][Error] BsDiffBuild Diff error ret=2 file=" + FileOf(3, "sub/b.bin"), LogLevel.Error));
    }

    [Fact]
    public void RepeatedPatchPathInTheRecordIsRefusedDuringPlanning()
    {
        PublishThreeVersions();
        // Both entries have the same file and version pair and so name the same patch path,
        // although their hashes and sizes differ.
        _archive.Write("allBsdiffFilles.json", "{\"files\":[{\"f\":\"a\",\"h\":\"x\",\"s\":1,\"v1\":1,\"v2\":2},{\"f\":\"a\",\"h\":\"y\",\"s\":2,\"v1\":1,\"v2\":2}]}");

        // The exception reaches the caller directly and is not turned into a false result for the
        // callback.
        Assert.Throws<ArgumentException>(() => BsDiffBuild.CreateBsDiff(Config(1, 3), null, isAsync: false));
    }

    [Fact]
    public async Task AsyncRunReturnsAfterPlanningAndReportsOnCompletion()
    {
        PublishThreeVersions();
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);

        BsDiffBuild.CreateBsDiff(Config(1, 3), done.SetResult, isAsync: true);

        // The list may be read only after the callback: with isAsync set, CreateBsDiff can return
        // while patches are still being made.
        Assert.True(await done.Task.WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.Equal(2, ListOf(3, 1)!.items.Count);
    }

    [Fact]
    public async Task ConcurrentDiffsOnDifferentFilesEachApplyWithDebianBspatch()
    {
        const int count = 8;
        var olds = new string[count];
        var news = new string[count];
        for (var i = 0; i < count; i++)
        {
            // Each pair gets its own seeds, so state mixed up between parallel diffs would yield a
            // patch that rebuilds the wrong bytes.
            var old = PatchFiles.Content(200_000, 300 + i);
            olds[i] = _archive.Write($"d/old{i}", old);
            news[i] = _archive.Write($"d/new{i}", PatchFiles.Edit(old, 50, 400 + i));
        }

        var results = await Task.WhenAll(Enumerable.Range(0, count).Select(i => BsDiffBuild.DiffAsync(olds[i], news[i], _archive.Combine("d", "p", $"{i}.bsdiff"))));

        Assert.All(results, Assert.True);
        for (var i = 0; i < count; i++)
        {
            // Uses a separate implementation of the format, so an error shared by this code's own
            // diff and patch sides cannot hide.
            PatchFiles.RunDebian("bspatch", olds[i], _archive.Combine("d", $"out{i}"), _archive.Combine("d", "p", $"{i}.bsdiff"));
            Assert.Equal(File.ReadAllBytes(news[i]), File.ReadAllBytes(_archive.Combine("d", $"out{i}")));
        }
    }

    [Fact]
    public void DiffReportsMissingInputsAndWritesNothing()
    {
        var present = _archive.Write("x.bin", [1, 2, 3]);
        var missing = _archive.Combine("none.bin");
        using var log = new CaptureLogSink();

        // Each call gets its own output folder, so the checks below show for either missing input
        // that not even the folder was created.
        Assert.False(BsDiffBuild.Diff(missing, present, _archive.Combine("p1", "a.bsdiff")));
        Assert.False(BsDiffBuild.Diff(present, missing, _archive.Combine("p2", "a.bsdiff")));

        Assert.True(log.Contains("[ResMgr][Error] BsDiffBuild Diff error,oldFile miss: " + missing, LogLevel.Error));
        // This message has a full-width comma where the one above has a plain one; the texts are
        // matched exactly, so the difference must be kept.
        Assert.True(log.Contains("[ResMgr][Error] BsDiffBuild Diff error，newFile miss " + missing, LogLevel.Error));
        Assert.False(Directory.Exists(_archive.Combine("p1")));
        Assert.False(Directory.Exists(_archive.Combine("p2")));
    }

    [Fact]
    public void CommandLineBuildsThePatchSetAndRefusesBadArguments()
    {
        PublishThreeVersions();
        var output = new StringWriter();
        var errors = new StringWriter();

        // The three refused calls lack the archive path, give a version that is not a number, and
        // ask for a percent of 2.
        Assert.Equal(PatchSetCommand.BadInput, PatchSetCommand.Run(["--to", "3"], output, errors));
        Assert.Equal(PatchSetCommand.BadInput, PatchSetCommand.Run([_archive.Path, "--to", "x"], output, errors));
        Assert.Equal(PatchSetCommand.BadInput, PatchSetCommand.Run([_archive.Path, "--to", "3", "--percent", "2"], output, errors));
        Assert.Equal(PatchSetCommand.Ok, PatchSetCommand.Run([_archive.Path, "--to", "3", "--from", "2"], output, errors));

        Assert.Equal(2, ListOf(3, 2)!.items.Count);
        // --from 2 limits the run to source version 2, so no list from version 1 may appear.
        Assert.Null(ListOf(3, 1));
    }
}
