/*
 * Checks BsDiffPatch on real files, with Debian's bsdiff and bspatch as the independent reference
 * for the patch format. The usual path is: write seeded old and new data to the temporary folder,
 * make a patch with the library's diff, with Debian's tool or by hand, apply it, and compare the
 * output byte for byte. The refusal tests spoil the patch, the window or the paths instead, then
 * look at the result, the log and what is left on disk. xUnit builds a new instance for each case,
 * so fixed names such as old.bin do not collide between cases.
 */
using Delve.Engine.Diagnostics;
using Delve.Testing;
using ResourceManager;

namespace Update.Tests.Patch;

public sealed class BsDiffPatchTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Names rather than byte arrays, so each case has a readable title. MakePair must know every
    /// name here, or it throws; a name added to both runs in both diff directions.
    /// </summary>
    public static TheoryData<string> Pairs => new() { "scattered edits", "identical", "unrelated", "grown", "shrunk", "empty old", "empty new", "zero runs", "repeated text" };

    /// <summary>
    /// Content and Edit are seeded, so a name gives the same bytes on each run and a failure can be
    /// repeated.
    /// </summary>
    private (byte[] oldBytes, byte[] newBytes) MakePair(string kind)
    {
        var old = PatchFiles.Content(400_000, seed: 7);
        return kind switch
        {
            "scattered edits" => (old, PatchFiles.Edit(old, 300, seed: 8)),
            "identical" => (old, old),
            "unrelated" => (PatchFiles.Content(40_000, 1), PatchFiles.Content(50_000, 2)),
            "grown" => (old[..100_000], [.. old, .. PatchFiles.Content(90_000, 3)]),
            "shrunk" => (old, old[150_000..260_000]),
            "empty old" => ([], old[..30_000]),
            "empty new" => (old[..30_000], []),
            // Long runs of one pattern: the worst case for match searching.
            "zero runs" => (new byte[200_000], [.. new byte[100_000], .. "hello"u8, .. new byte[100_000]]),
            "repeated text" => (Repeat("abcabcabd\n"u8, 150_000), [.. Repeat("abcabcabd\n"u8, 90_000), .. "x"u8, .. Repeat("abcabcabd\n"u8, 80_000)]),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    /// <summary>
    /// Byte i is pattern[i % pattern.Length], so a length that is no multiple of the pattern ends
    /// in a partial copy. In "repeated text" the pattern has 10 bytes and 90,000 is a multiple of
    /// it, so the single "x" shifts everything after it by one byte: 90,000 + 1 + 80,000 = 170,001
    /// bytes.
    /// </summary>
    private static byte[] Repeat(ReadOnlySpan<byte> pattern, int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++) bytes[i] = pattern[i % pattern.Length];
        return bytes;
    }

    /// <summary>
    /// Proves that the library's diff writes the standard format: a tool that shares no code with
    /// it has to rebuild the new file. A diff and patch that were wrong in the same way would pass
    /// a test that used only the library.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void OurDiffAppliesWithDebianBspatch(string kind)
    {
        var (oldBytes, newBytes) = MakePair(kind);
        var oldFile = _dir.Write("old.bin", oldBytes);
        var newFile = _dir.Write("new.bin", newBytes);
        var patch = _dir.Combine("our.patch");

        Assert.Equal(0, PatchFiles.Diff(oldFile, newFile, patch));
        PatchFiles.RunDebian("bspatch", oldFile, _dir.Combine("out.bin"), patch);

        Assert.Equal(newBytes, File.ReadAllBytes(_dir.Combine("out.bin")));
    }

    /// <summary>
    /// The opposite direction: a patch the library did not write must be readable by its patch
    /// function. The two cases with an empty side are the exception, since their patch comes from
    /// the library's own diff.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void DebianDiffAppliesWithOurPatch(string kind)
    {
        var (oldBytes, newBytes) = MakePair(kind);
        // Debian's bsdiff cannot map an empty file; build that patch with our diff instead, which
        // Debian's bspatch accepts (see the other direction).
        var oldFile = _dir.Write("old.bin", oldBytes);
        var newFile = _dir.Write("new.bin", newBytes);
        var patch = _dir.Combine("their.patch");
        if (oldBytes.Length == 0 || newBytes.Length == 0) Assert.Equal(0, PatchFiles.Diff(oldFile, newFile, patch));
        else PatchFiles.RunDebian("bsdiff", oldFile, newFile, patch);

        // Offset 0 and the full length make the window the whole old file; for "empty old" that is
        // a window of size 0, which must be accepted.
        Assert.True(BsDiffPatch.Patch(oldFile, 0, oldBytes.Length, _dir.Combine("out.bin"), patch));

        Assert.Equal(newBytes, File.ReadAllBytes(_dir.Combine("out.bin")));
    }

    /// <summary>
    /// A diff that finds few matches still yields a correct patch, only a larger one, so the round
    /// trips above cannot notice it. Comparing sizes does.
    /// </summary>
    [Fact]
    public void OurPatchIsTheSizeOfDebians()
    {
        var old = PatchFiles.Content(600_000, seed: 11);
        var oldFile = _dir.Write("old.bin", old);
        var newFile = _dir.Write("new.bin", PatchFiles.Edit(old, 500, seed: 12));
        Assert.Equal(0, PatchFiles.Diff(oldFile, newFile, _dir.Combine("our.patch")));
        PatchFiles.RunDebian("bsdiff", oldFile, newFile, _dir.Combine("their.patch"));

        var ours = new FileInfo(_dir.Combine("our.patch")).Length;
        var theirs = new FileInfo(_dir.Combine("their.patch")).Length;
        // Integer arithmetic for at most 5% above Debian's size: 10,000 bytes there allow 10,500
        // here. The lower bound of 1 rejects an empty patch file.
        Assert.InRange(ours, 1, theirs * 105 / 100);
    }

    /// <summary>
    /// The patch is made from the bare old file but applied to a pack that contains it, so old
    /// positions in the patch must be counted from the window's start. With 12,345 bytes before and
    /// 777 after, the old data occupies bytes 12,345 to 212,344 of a 213,122-byte pack.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(12_345, 777)]
    [InlineData(65_536, 0)]
    public void PatchReadsOldDataFromItsWindowInsideALargerFile(int before, int after)
    {
        var old = PatchFiles.Content(200_000, seed: 21);
        var newBytes = PatchFiles.Edit(old, 100, seed: 22);
        var oldFile = _dir.Write("old.bin", old);
        _dir.Write("new.bin", newBytes);
        PatchFiles.RunDebian("bsdiff", oldFile, _dir.Combine("new.bin"), _dir.Combine("p.patch"));
        // The old file sits inside a pack between unrelated bytes that must not leak into the result.
        var pack = _dir.Write("pack.archive", [.. PatchFiles.Content(before, 23), .. old, .. PatchFiles.Content(after, 24)]);

        Assert.True(BsDiffPatch.Patch(pack, before, old.Length, _dir.Combine("out.bin"), _dir.Combine("p.patch")));

        Assert.Equal(newBytes, File.ReadAllBytes(_dir.Combine("out.bin")));
    }

    /// <summary>
    /// The old file has 1000 bytes and the patch itself is good, so only the window can cause the
    /// refusal. The first case ends at 100 + 1000 = 1100; the second reads nothing, yet its start
    /// already lies past the end.
    /// </summary>
    [Theory]
    [InlineData(100, 1000)]   // window runs past the end
    [InlineData(1100, 0)]     // offset beyond the end
    [InlineData(-1, 10)]      // negative offset
    [InlineData(0, -5)]       // negative size
    public void WindowOutsideTheOldFileIsRefusedWithoutOutput(long offset, long size)
    {
        var oldFile = _dir.Write("old.bin", PatchFiles.Content(1000, 31));
        var newFile = _dir.Write("new.bin", PatchFiles.Content(1000, 32));
        Assert.Equal(0, PatchFiles.Diff(oldFile, newFile, _dir.Combine("p.patch")));

        Assert.False(BsDiffPatch.Patch(oldFile, offset, size, _dir.Combine("out", "new.bin"), _dir.Combine("p.patch")));

        // GetFiles throws when the folder is missing, so this also requires that Patch had created
        // "out" before it refused. A missing input file behaves differently: then no folder
        // appears.
        Assert.Empty(Directory.GetFiles(_dir.Combine("out")));
    }

    public static TheoryData<string> Damages => new()
    {
        "empty file", "header only", "bad magic", "truncated in control", "truncated in diff", "truncated in extra",
        "flipped byte in diff", "flipped byte late in diff", "flipped byte in extra", "negative control length", "control length past end", "add past new size",
        "copy past new size", "negative add", "seek overflow", "extra block short", "control block short",
    };

    /// <summary>
    /// Builds the bad patch for one name in Damages. The first group cuts or alters the good patch;
    /// the crafted group ignores it and builds a readable patch for 100 new bytes whose control
    /// entries or block lengths do not add up, so the fault lies behind an intact header.
    /// </summary>
    private byte[] Damage(string kind, byte[] patch, byte[] old)
    {
        // Lengths of the compressed control and diff blocks, at offsets 8 and 16 of the 32-byte
        // header. The format stores sign and magnitude, which for these non-negative values reads
        // the same as a plain little-endian long.
        var c = BitConverter.ToInt64(patch, 8);
        var d = BitConverter.ToInt64(patch, 16);
        // Applies one change to a clone, so the good patch stays as it was read.
        byte[] Copy(Action<byte[]> change)
        {
            var p = (byte[])patch.Clone();
            change(p);
            return p;
        }
        // The control block starts at 32, the diff block at 32 + c and the extra block at 32 + c +
        // d. With c = 100 and d = 800, the middle of the diff block is byte 532 and its late flip
        // hits byte 832. Among the crafted cases, 50 added and 51 copied make 101 of 100 bytes, a
        // seek of long.MaxValue from position 10 overflows a long, and a lone entry of 50 leaves
        // half of the new file without instructions.
        return kind switch
        {
            "empty file" => [],
            "header only" => patch[..32],
            "bad magic" => Copy(p => p[7] = (byte)'1'),
            "truncated in control" => patch[..(int)(32 + c / 2)],
            "truncated in diff" => patch[..(int)(32 + c + d / 2)],
            "truncated in extra" => patch[..^20],
            "flipped byte in diff" => Copy(p => p[32 + c + d / 2] ^= 0x5a),
            // Damage near the end of a block is only caught by the block's CRC, after its bytes were read.
            "flipped byte late in diff" => Copy(p => p[32 + c + d * 7 / 8] ^= 0x04),
            "flipped byte in extra" => Copy(p => p[32 + c + d + (p.Length - 32 - c - d) * 3 / 4] ^= 0x04),
            "negative control length" => Copy(p => PatchFiles.WriteOff(p.AsSpan(8), -1)),
            "control length past end" => Copy(p => PatchFiles.WriteOff(p.AsSpan(8), p.Length)),
            "add past new size" => PatchFiles.Craft(100, [(101, 0, 0)], new byte[101], []),
            "copy past new size" => PatchFiles.Craft(100, [(50, 51, 0)], new byte[50], new byte[51]),
            "negative add" => PatchFiles.Craft(100, [(-1, 100, 0)], [], new byte[100]),
            "seek overflow" => PatchFiles.Craft(100, [(10, 0, long.MaxValue), (90, 0, 0)], new byte[100], []),
            "extra block short" => PatchFiles.Craft(100, [(50, 50, 0)], new byte[50], new byte[10]),
            "control block short" => PatchFiles.Craft(100, [(50, 0, 0)], new byte[100], []),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    /// <summary>
    /// Each kind of damage must end the same way: false, one matching error in the log, and an
    /// output folder that exists but is empty, so no partly written file stays behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedPatchIsRefusedAndLeavesNoOutput(string kind)
    {
        var old = PatchFiles.Content(300_000, seed: 41);
        var oldFile = _dir.Write("old.bin", old);
        var newFile = _dir.Write("new.bin", PatchFiles.Edit(old, 200, seed: 42));
        Assert.Equal(0, PatchFiles.Diff(oldFile, newFile, _dir.Combine("good.patch")));
        var patch = _dir.Write("bad.patch", Damage(kind, File.ReadAllBytes(_dir.Combine("good.patch")), old));
        var outDir = _dir.Combine("out");

        using var log = new CaptureLogSink();
        Assert.False(BsDiffPatch.Patch(oldFile, 0, old.Length, Path.Combine(outDir, "new.bin"), patch));

        Assert.Empty(Directory.GetFiles(outDir));
        // The code after "ret=" is left open because the kinds of damage need not share one; the
        // line must still end with the old file's path.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[ResMgr][Error] bsdiff patch error ret=", StringComparison.Ordinal) && m.EndsWith("file=" + oldFile, StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs two good and two damaged patches at once over the same old file, so a failure in one
    /// call must not disturb its neighbours or leave its own output behind.
    /// </summary>
    [Fact]
    public async Task LargePatchesDecompressAheadYetStillRefuseDamage()
    {
        // Above 8 MiB of new data the diff block is decompressed on a second thread.
        var old = PatchFiles.Content(9 << 20, seed: 81);
        // 60 edits remove at most 63 bytes each, 3,780 in all, so the new data stays near 9 MiB
        // and above the limit.
        var newBytes = PatchFiles.Edit(old, 60, seed: 82);
        var oldFile = _dir.Write("old.bin", old);
        var newFile = _dir.Write("new.bin", newBytes);
        Assert.Equal(0, PatchFiles.Diff(oldFile, newFile, _dir.Combine("good.patch")));
        var good = File.ReadAllBytes(_dir.Combine("good.patch"));
        var c = BitConverter.ToInt64(good, 8);
        var d = BitConverter.ToInt64(good, 16);
        // This copy ends halfway through the diff block, while the flipped one keeps its full
        // length and has one wrong bit at three quarters of that block. One runs out of input, the
        // other has corrupt input.
        var truncated = _dir.Write("truncated.patch", good[..(int)(32 + c + d / 2)]);
        var flipped = (byte[])good.Clone();
        flipped[32 + c + d * 3 / 4] ^= 0x40;
        var damaged = _dir.Write("flipped.patch", flipped);

        var results = await Task.WhenAll(
            BsDiffPatch.PatchAsync(oldFile, 0, old.Length, _dir.Combine("out", "a.bin"), _dir.Combine("good.patch")),
            BsDiffPatch.PatchAsync(oldFile, 0, old.Length, _dir.Combine("out", "b.bin"), _dir.Combine("good.patch")),
            BsDiffPatch.PatchAsync(oldFile, 0, old.Length, _dir.Combine("out", "c.bin"), truncated),
            BsDiffPatch.PatchAsync(oldFile, 0, old.Length, _dir.Combine("out", "d.bin"), damaged));

        Assert.Equal([true, true, false, false], results);
        Assert.Equal(newBytes, File.ReadAllBytes(_dir.Combine("out", "a.bin")));
        Assert.Equal(newBytes, File.ReadAllBytes(_dir.Combine("out", "b.bin")));
        // The exact list also rules out leftovers under other names. It is sorted because GetFiles
        // promises no order.
        Assert.Equal(["a.bin", "b.bin"], Directory.GetFiles(_dir.Combine("out")).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Covers both entry points, patch and diff, with a path that exists but is no regular file.
    /// </summary>
    [Fact]
    public async Task PipeInPlaceOfTheOldFileIsRefusedWithoutBlocking()
    {
        var pipe = PatchFiles.MakeFifo(_dir.Combine("old.pipe"));
        // A valid patch that takes its 10 bytes from the extra block and none from the old file,
        // so the pipe is the only reason to refuse.
        var patch = _dir.Write("p.patch", PatchFiles.Craft(10, [(0, 10, 0)], [], new byte[10]));

        // Opening a pipe for reading waits for a writer; the library must not.
        var patched = BsDiffPatch.PatchAsync(pipe, 0, 0, _dir.Combine("out", "x.bin"), patch);
        // Diff is a blocking call, so it runs on a pool thread; the patch file merely serves as an
        // ordinary new file here.
        var diffed = Task.Run(() => PatchFiles.Diff(pipe, patch, _dir.Combine("d.patch")));

        // The time limit turns a hang into a TimeoutException, so a blocked open fails the test
        // instead of stopping the run.
        Assert.False(await patched.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.NotEqual(0, await diffed.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Empty(Directory.GetFiles(_dir.Combine("out")));
        Assert.False(File.Exists(_dir.Combine("d.patch")));
    }

    /// <summary>
    /// Shows what newFileSize adds: the same patch is refused when the caller states the expected
    /// size and accepted when it does not.
    /// </summary>
    [Fact]
    public void LyingPatchHeaderIsRefusedBeforeAnyByteIsWritten()
    {
        const long claimed = 16L << 20;
        var old = _dir.Write("old.bin", new byte[100]);
        var patch = _dir.Write("lie.bsdiff", PatchFiles.LyingPatch(claimed));
        var output = _dir.Combine("out.bin");
        using var log = new CaptureLogSink();

        // The target's size from the signed list: the header disagrees, so nothing is written.
        Assert.False(BsDiffPatch.Patch(old, 0, 100, output, patch, newFileSize: 170));
        Assert.False(File.Exists(output));
        // The wildcard also catches a temporary file whose name starts with the output's name.
        Assert.Empty(Directory.GetFiles(_dir.Path, "out.bin*"));
        Assert.True(log.Contains("bsdiff patch error ret=10"), string.Join("\n", log.Messages()));

        // Unchecked, the same few kilobytes make the library write every claimed byte.
        Assert.True(new FileInfo(patch).Length < 64 * 1024);
        // The header claims 16 << 20 = 16,777,216 bytes while the old file has 100. The patch is
        // consistent in itself, so without an expected size the call succeeds and the output has
        // the full claimed length.
        Assert.True(BsDiffPatch.Patch(old, 0, 100, output, patch));
        Assert.Equal(claimed, new FileInfo(output).Length);
    }

    /// <summary>
    /// The patch asks for 101 bytes where the header allows 100. An output opened for writing in
    /// place would already have lost its previous content by the time this is found.
    /// </summary>
    [Fact]
    public void FailedPatchLeavesAnExistingOutputUntouched()
    {
        var oldFile = _dir.Write("old.bin", PatchFiles.Content(5000, 51));
        var patch = _dir.Write("bad.patch", PatchFiles.Craft(100, [(101, 0, 0)], new byte[101], []));
        var outFile = _dir.Write("out/new.bin", "previous content");

        Assert.False(BsDiffPatch.Patch(oldFile, 0, 5000, outFile, patch));

        Assert.Equal("previous content", File.ReadAllText(outFile));
        // The old output is the only file in the folder, so no temporary file is left beside it.
        Assert.Single(Directory.GetFiles(_dir.Combine("out")));
    }

    [Fact]
    public void SuccessfulPatchReplacesAnExistingOutput()
    {
        var old = PatchFiles.Content(5000, 52);
        var newBytes = PatchFiles.Edit(old, 5, 53);
        var oldFile = _dir.Write("old.bin", old);
        var newFile = _dir.Write("new.bin", newBytes);
        Assert.Equal(0, PatchFiles.Diff(oldFile, newFile, _dir.Combine("p.patch")));
        var outFile = _dir.Write("out/new.bin", "previous content that is longer than nothing");

        Assert.True(BsDiffPatch.Patch(oldFile, 0, old.Length, outFile, _dir.Combine("p.patch")));

        Assert.Equal(newBytes, File.ReadAllBytes(outFile));
    }

    /// <summary>
    /// Both inputs are missing, and the log must name only the old file: this fixes the order of
    /// the two checks.
    /// </summary>
    [Fact]
    public void MissingOldFileIsReportedBeforeThePatchIsLookedAt()
    {
        var oldFile = _dir.Combine("missing-old.bin");
        using var log = new CaptureLogSink();

        Assert.False(BsDiffPatch.Patch(oldFile, 0, 0, _dir.Combine("out", "x.bin"), _dir.Combine("missing.patch")));

        // Only lines that mention this test's folder count, so the exact comparison is not upset
        // by other messages the sink may catch.
        var lines = log.Messages(LogLevel.Error).Where(m => m.Contains(_dir.Path, StringComparison.Ordinal)).ToArray();
        Assert.Equal(["[ResMgr][Error] Patch oldFile not exist " + oldFile], lines);
        Assert.False(Directory.Exists(_dir.Combine("out")));
    }

    /// <summary>
    /// The counterpart with an old file that exists, so the check for the patch is reached. It too
    /// comes before the output folder is created.
    /// </summary>
    [Fact]
    public void MissingPatchFileIsReportedAndNoFolderIsCreated()
    {
        var oldFile = _dir.Write("old.bin", [1, 2, 3]);
        var patch = _dir.Combine("missing.patch");
        using var log = new CaptureLogSink();

        Assert.False(BsDiffPatch.Patch(oldFile, 0, 3, _dir.Combine("out", "x.bin"), patch));

        var lines = log.Messages(LogLevel.Error).Where(m => m.Contains(_dir.Path, StringComparison.Ordinal)).ToArray();
        Assert.Equal(["[ResMgr][Error] Patch patchFile not exist " + patch], lines);
        Assert.False(Directory.Exists(_dir.Combine("out")));
    }

    /// <summary>
    /// Three folder levels are missing at once, so creating only the direct parent would not be
    /// enough.
    /// </summary>
    [Fact]
    public void PatchCreatesTheMissingOutputFolders()
    {
        var oldFile = _dir.Write("old.bin", PatchFiles.Content(3000, 61));
        var newFile = _dir.Write("new.bin", PatchFiles.Content(3000, 62));
        Assert.Equal(0, PatchFiles.Diff(oldFile, newFile, _dir.Combine("p.patch")));
        var outFile = _dir.Combine("a", "b", "c", "new.bin");

        Assert.True(BsDiffPatch.Patch(oldFile, 0, 3000, outFile, _dir.Combine("p.patch")));

        Assert.Equal(File.ReadAllBytes(newFile), File.ReadAllBytes(outFile));
    }

    /// <summary>
    /// Names with spaces, Chinese characters and accents go through the old, patch and output
    /// paths. PatchFiles passes paths to the native diff as UTF-8, and Patch must reach those same
    /// files.
    /// </summary>
    [Fact]
    public void PathsWithNonAsciiCharactersReachTheLibrary()
    {
        var old = PatchFiles.Content(3000, 63);
        var oldFile = _dir.Write("旧 文件.bin", old);
        var newFile = _dir.Write("新.bin", PatchFiles.Edit(old, 4, 64));
        var patch = _dir.Combine("补丁 ü.bsdiff");
        Assert.Equal(0, PatchFiles.Diff(oldFile, newFile, patch));

        Assert.True(BsDiffPatch.Patch(oldFile, 0, old.Length, _dir.Combine("输出", "é.bin"), patch));

        Assert.Equal(File.ReadAllBytes(newFile), File.ReadAllBytes(_dir.Combine("输出", "é.bin")));
    }

    /// <summary>
    /// Each task has its own old file, patch and output, with different lengths and seeds. State
    /// shared between native calls would show as a failed result or as bytes that belong to another
    /// task.
    /// </summary>
    [Fact]
    public async Task ConcurrentPatchesOnDifferentFilesAllSucceed()
    {
        const int count = 12;
        var expected = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            var old = PatchFiles.Content(150_000 + i * 1000, 100 + i);
            expected[i] = PatchFiles.Edit(old, 80, 200 + i);
            _dir.Write($"old{i}.bin", old);
            _dir.Write($"new{i}.bin", expected[i]);
            Assert.Equal(0, PatchFiles.Diff(_dir.Combine($"old{i}.bin"), _dir.Combine($"new{i}.bin"), _dir.Combine($"p{i}.patch")));
        }

        // Every task waits at the gate so the native calls really overlap.
        using var gate = new ManualResetEventSlim();
        var tasks = Enumerable.Range(0, count).Select(i => Task.Run(() =>
        {
            gate.Wait();
            var oldFile = _dir.Combine($"old{i}.bin");
            return BsDiffPatch.Patch(oldFile, 0, new FileInfo(oldFile).Length, _dir.Combine("out", $"new{i}.bin"), _dir.Combine($"p{i}.patch"));
        })).ToArray();
        // Select is lazy, and ToArray has already queued all the tasks by now. Opening the gate
        // earlier would let the first ones finish before the last are created.
        gate.Set();
        var results = await Task.WhenAll(tasks);

        Assert.All(results, Assert.True);
        for (var i = 0; i < count; i++) Assert.Equal(expected[i], File.ReadAllBytes(_dir.Combine("out", $"new{i}.bin")));
    }

    /// <summary>
    /// The asynchronous form must pass on both outcomes: true for a good patch, and false rather
    /// than an exception for a missing patch file.
    /// </summary>
    [Fact]
    public async Task PatchAsyncGivesThePatchResult()
    {
        var old = PatchFiles.Content(4000, 71);
        var oldFile = _dir.Write("old.bin", old);
        var newFile = _dir.Write("new.bin", PatchFiles.Edit(old, 3, 72));
        Assert.Equal(0, PatchFiles.Diff(oldFile, newFile, _dir.Combine("p.patch")));

        Assert.True(await BsDiffPatch.PatchAsync(oldFile, 0, old.Length, _dir.Combine("out.bin"), _dir.Combine("p.patch")));
        Assert.False(await BsDiffPatch.PatchAsync(oldFile, 0, old.Length, _dir.Combine("out2.bin"), _dir.Combine("none.patch")));

        Assert.Equal(File.ReadAllBytes(newFile), File.ReadAllBytes(_dir.Combine("out.bin")));
    }

    /// <summary>
    /// The check is repeated because a second call must give the same answer as the first.
    /// </summary>
    [Fact]
    public void IsUsedBsDiffIsTrueOnEveryCallAndLibraryMessagesReachTheResourceLog()
    {
        Assert.True(BsDiffPatch.IsUsedBsDiff());
        Assert.True(BsDiffPatch.IsUsedBsDiff());
        Assert.True(BsDiffPatch.InitLog());
        var oldFile = _dir.Write("old.bin", [1, 2, 3]);
        var patch = _dir.Write("junk.patch", "not a patch at all, just text");
        using var log = new CaptureLogSink();

        Assert.False(BsDiffPatch.Patch(oldFile, 0, 3, _dir.Combine("out.bin"), patch));

        // The library's own text arrives at Info level with the "[ResMgr][Log]" prefix and the
        // patch path, apart from the error that Patch logs for a refusal.
        Assert.True(log.Contains("[ResMgr][Log] bsPatch: not a BSDIFF40 patch: " + patch, LogLevel.Info));
    }
}
