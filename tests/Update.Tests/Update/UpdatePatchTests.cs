/*
 * Tests updates that go through binary patches, where the plan holds a VersionBsDiff.Item in place
 * of the whole file. The constructor publishes two versions that differ only in a.bin. Each test
 * then publishes a patch list and packages version 1 in its own way, and only after that calls
 * CheckV2, which starts the file manager and returns the plan. Two tests follow the patch to its
 * commit with AssertUpdatedThroughThePatch; the others cover a patch that fails, an old file that
 * is absent and a patch list with a bad path.
 */
using Delve.Testing;
using Delve.Testing.Infrastructure;
using Delve.Tools.PatchSet;
using ResourceManager;
using Update.Tests.Fixtures;
using static ResourceManager.UpdateManager;

namespace Update.Tests.Update;

public sealed class UpdatePatchTests : IDisposable
{
    private readonly UpdateFixture _fx = new();
    private readonly Dictionary<string, byte[]> _v1;
    private readonly Dictionary<string, byte[]> _v2;
    private readonly VersionFile _list1;
    private readonly UpdateManager _manager = new("default");

    public UpdatePatchTests()
    {
        var old = LoopbackContent.Bytes(400_000, 1);
        var changed = (byte[])old.Clone();
        // Changes one byte in every 9,000, at 0, 9,000 and so on up to 396,000, which makes 45 in
        // all. The length stays the same and the files stay nearly alike, so a patch is worth
        // having.
        for (var i = 0; i < changed.Length; i += 9_000) changed[i] ^= 0x5A;
        _v1 = new() { ["a.bin"] = old, ["c.bin"] = LoopbackContent.Bytes(5_000, 3) };
        // c.bin is the same array in both versions, so a plan for version 2 has exactly one item.
        _v2 = new() { ["a.bin"] = changed, ["c.bin"] = _v1["c.bin"] };
        _list1 = _fx.Publish(1, _v1);
        _fx.Publish(2, _v2);
    }

    public void Dispose() => _fx.Dispose();

    private byte[] MakePatch()
    {
        var dir = _fx.World.Folder.Combine("diff");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "old"), _v1["a.bin"]);
        File.WriteAllBytes(Path.Combine(dir, "new"), _v2["a.bin"]);
        // Diff works on files, not arrays. Asserting its result stops the test here if no patch
        // was made, and not later in what would look like a fallback.
        Assert.True(BsDiffBuild.Diff(Path.Combine(dir, "old"), Path.Combine(dir, "new"), Path.Combine(dir, "patch")));
        return File.ReadAllBytes(Path.Combine(dir, "patch"));
    }

    private UpdateInfo CheckV2()
    {
        _fx.StartFileManager();
        // Installs the list of version 1, which the check for version 2 then compares with.
        // Package has to be called before this method.
        _fx.Check(_manager, _fx.Config(1), UpdateInfo.State.NoNeedUpdate);
        return _fx.Check(_manager, _fx.Config(2), UpdateInfo.State.NeedUpdate)!;
    }

    private void AssertUpdatedThroughThePatch(UpdateInfo info, long patchSize)
    {
        // The item's type shows the choice made: VersionBsDiff.Item for a patch, VersionFile.Item
        // for the whole file.
        var planned = Assert.IsType<VersionBsDiff.Item>(Assert.Single(info.fileList));
        Assert.Equal(patchSize, info.totalSize);
        _fx.Server.Server.ClearServedOnceAnswered();
        Assert.Equal(UpdateResult.Sucess, _fx.Run(_manager, info)[^1].Result);
        Assert.Equal(_v2["a.bin"], File.ReadAllBytes(Path.Combine(_fx.DownloadPath, "a.bin")));
        // The path reads target version, bsdiff, version patched from, file name: here the patch
        // that takes a.bin from 1 to 2. The whole file must not be requested at all.
        Assert.Contains(_fx.Server.Server.ServedOnceAnswered(), r => r.Path == "/2/bsdiff/1/a.bin.bsdiff");
        Assert.DoesNotContain(_fx.Server.Server.ServedOnceAnswered(), r => r.Path == "/2/files/a.bin");
        Assert.Equal("a.bin", planned.f);
    }

    [Fact]
    public void PatchIsPreferredWhenTheOldFileIsAPlainPackagedFile()
    {
        var patch = MakePatch();
        _fx.PublishPatches(2, 1, [("a.bin", patch, 1, 2)]);
        _fx.Package(_list1, _v1);
        AssertUpdatedThroughThePatch(CheckV2(), patch.Length);
    }

    [Fact]
    public void PatchIsPreferredWhenTheOldFileLiesInsideAPack()
    {
        var patch = MakePatch();
        _fx.PublishPatches(2, 1, [("a.bin", patch, 1, 2)]);
        var source = _fx.World.Folder.Combine("packsrc");
        Directory.CreateDirectory(source);
        // Something before the member, so the old file starts at a real offset inside the pack.
        File.WriteAllBytes(Path.Combine(source, "0-first.bin"), LoopbackContent.Bytes(12_345, 7));
        File.WriteAllBytes(Path.Combine(source, "a.bin"), _v1["a.bin"]);
        FilesArchiveCreate.Create(source, Path.Combine(_fx.Streaming, "data"), null);
        // The round trip through JSON makes a separate copy, so adding the pack's entry leaves
        // _list1 unchanged.
        var packaged = SerializeHelper.FromJson<VersionFile>(SerializeHelper.ToJson(_list1))!;
        packaged.groups![0].items.Add(new VersionFile.Item { f = "data" + BuildConst.ArchiveSuffix, h = "x", s = 1, i = 1 });
        // Only c.bin is packaged as a loose file, so the old a.bin can be found only inside the
        // pack.
        _fx.Package(packaged, new Dictionary<string, byte[]> { ["c.bin"] = _v1["c.bin"] });

        var info = CheckV2();
        var archive = ((FileManager)LoadGlobal.fileManager!).m_fsArchive;
        Assert.True(LoadGlobal.fileManager!.TryGetFile("a.bin", out var truePath, out var offset), string.Join(",", archive.EnumerateFiles()) + " | " + string.Join("\n", _fx.World.Log.Messages()));
        Assert.EndsWith(".archive", truePath);
        // The old file must end before the pack does: its offset plus 400,000 bytes is less than
        // the pack's length.
        Assert.True(new FileInfo(truePath!).Length > _v1["a.bin"].Length + (long)offset);
        AssertUpdatedThroughThePatch(info, patch.Length);
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("missing")]
    public void FailedPatchFallsBackToTheWholeFile(string fault)
    {
        var patch = MakePatch();
        _fx.PublishPatches(2, 1, [("a.bin", patch, 1, 2)]);
        if (fault == "damaged")
        {
            // A patch that matches its list entry but does not produce the file.
            var damaged = (byte[])patch.Clone();
            damaged[damaged.Length / 2] ^= 0xFF;
            _fx.PublishPatches(2, 1, [("a.bin", damaged, 1, 2)]);
        }
        else
        {
            // The list still names the patch, so it is planned, but its download fails; in the
            // damaged case the download works and the patching fails.
            _fx.Server.Faults.Set("a.bin.bsdiff", FaultKind.NotFound);
        }
        _fx.Package(_list1, _v1);
        var progress = new List<float>();
        var info = CheckV2();
        Assert.IsType<VersionBsDiff.Item>(Assert.Single(info.fileList));
        var results = _fx.Run(_manager, info);
        // The fallback stays inside the run: the caller gets the same two results as for a patch
        // that worked, and no error code.
        Assert.Equal([(UpdateResult.Finish, ErrorCode.None), (UpdateResult.Sucess, ErrorCode.None)], results);
        Assert.Equal(_v2["a.bin"], File.ReadAllBytes(Path.Combine(_fx.DownloadPath, "a.bin")));
        Assert.Contains(_fx.Server.Server.ServedOnceAnswered(), r => r.Path == "/2/files/a.bin" && r.Status == 200);
        Assert.True(_fx.World.Log.Contains("补丁失败 下载完成文件 a.bin"));
    }

    [Fact]
    public void NoPatchIsPlannedWhenTheOldFileIsAbsent()
    {
        _fx.PublishPatches(2, 1, [("a.bin", MakePatch(), 1, 2)]);
        // a.bin is in the list but not among the packaged files, so there is nothing to apply a
        // patch to, even though one is published.
        _fx.Package(_list1, new Dictionary<string, byte[]> { ["c.bin"] = _v1["c.bin"] });
        var info = CheckV2();
        Assert.IsType<VersionFile.Item>(Assert.Single(info.fileList));
    }

    [Fact]
    public void PatchListNamingAPathOutsideItsFolderEndsInError()
    {
        _fx.PublishPatches(2, 1, [("../a.bin", MakePatch(), 1, 2)]);
        _fx.Package(_list1, _v1);
        _fx.StartFileManager();
        _fx.Check(_manager, _fx.Config(1), UpdateInfo.State.NoNeedUpdate);
        // Names in a patch list are held to the same rule as those in a version list. CheckV2
        // cannot be used here because it expects a plan.
        _fx.Check(_manager, _fx.Config(2), UpdateInfo.State.Error);
    }
}
