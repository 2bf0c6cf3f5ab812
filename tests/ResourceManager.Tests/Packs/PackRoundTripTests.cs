/*
 * Packs folders with FilesArchiveCreate.Create, then checks the result either by mounting it in
 * FileSystemByArchive or by reading its raw bytes. A pack is the member contents back to back,
 * then an index that starts with the root name, then two four-byte numbers: the index length and
 * the member count. WriteSource lays out the shared source tree, and _files is the expected
 * content that offsets, counts and sizes are worked out from. The tests with their own trees cover
 * order, empty packs, very large members and the precedence of mounted packs.
 */
using System.Text;
using Delve.Engine.Diagnostics;
using ResourceManager;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Packs;

public sealed class PackRoundTripTests : ResourceFixture
{
    /// <summary>
    /// Covers a nested name, an empty member, a name and content outside ASCII, and a member larger
    /// than 64 KiB. The contents come to 17 + 0 + 6 + 70,000 = 70,023 bytes, which is where the
    /// index of a pack made from them starts.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = new()
    {
        ["ui/main.ab"] = Encoding.UTF8.GetBytes("main bundle bytes"),
        ["ui/empty.ab"] = [],
        ["界面/图标.ab"] = Encoding.UTF8.GetBytes("图标"),
        ["top.txt"] = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray(),
    };

    /// <summary>
    /// Besides _files it writes three files that Create must leave out: a .meta, a .manifest and a
    /// file named like the source folder itself. Tests can therefore compare a pack with _files
    /// alone; a new entry here that does get packed would have to go into _files too.
    /// </summary>
    private string WriteSource()
    {
        foreach (var (name, bytes) in _files) Folder.Write("src/" + name, bytes);
        Folder.Write("src/ui/main.ab.meta", "meta");
        Folder.Write("src/ui/main.ab.manifest", "manifest");
        Folder.Write("src/src", "named like its folder");
        return Folder.Combine("src");
    }

    [Fact]
    public void APackReadsBackMemberByMember()
    {
        var src = WriteSource();
        // The trailing slash on the source must not leak into member paths, and the extension is
        // appended to the target, giving out/res.archive.
        var members = FilesArchiveCreate.Create(src + "/", Folder.Combine("out", "res"), null, null, ".archive");
        var pack = Folder.Combine("out", "res.archive");

        Assert.Equal(_files.Keys.Order(), members.Select(m => m.Path).Order());
        var fs = new FileSystemByArchive();
        fs.AddArchive(pack, 0, File.OpenRead(pack));
        Assert.Equal(_files.Count, fs.Count);
        // Members are listed in the order their bytes were written, so each offset is the sum of
        // the sizes before it: top.txt at 0, ui/empty.ab and ui/main.ab both at 70,000 because the
        // empty one takes no room, and the last at 70,017.
        ulong expectedOffset = 0;
        foreach (var member in members)
        {
            Assert.True(fs.TryGetFile(member.Path, out var truePath, out var offset));
            Assert.Equal((pack, expectedOffset), (truePath, offset));
            using var stream = fs.LoadFile(member.Path)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            Assert.Equal(_files[member.Path], copy.ToArray());
            expectedOffset += (ulong)_files[member.Path].Length;
        }
    }

    [Fact]
    public void EqualTreesPackToTheSameBytesWithMembersInOrdinalPathOrder()
    {
        // Names whose listing order on disk is neither ordinal nor creation order, and a folder beside a file
        // that shares its start ("a/" after "a.txt", "B" before "a").
        string[] names = ["w", "x", "z", "y", "a.txt", "a/b", "a/a", "B", "界面/图标.ab", "ui/main.ab"];
        foreach (var n in names) Folder.Write("one/" + n, "bytes of " + n);
        // Same names and contents, created in reverse and under another folder name, so neither
        // may influence the packed bytes.
        foreach (var n in names.Reverse()) Folder.Write("two/" + n, "bytes of " + n);

        var first = FilesArchiveCreate.Create(Folder.Combine("one"), Folder.Combine("first"), "root", null, ".archive");
        FilesArchiveCreate.Create(Folder.Combine("two"), Folder.Combine("second"), "root", null, ".archive");

        // Name leaves out the root given to Create. Ordinal order here is B, a.txt, a/a, a/b,
        // ui/main.ab, w, x, y, z, 界面/图标.ab.
        Assert.Equal(names.Order(StringComparer.Ordinal), first.Select(m => m.Name));
        Assert.Equal(File.ReadAllBytes(Folder.Combine("first.archive")), File.ReadAllBytes(Folder.Combine("second.archive")));
    }

    [Fact]
    public void NamesAreScrambledAndAnEmptyRootIsASingleZeroByte()
    {
        var src = WriteSource();
        FilesArchiveCreate.Create(src, Folder.Combine("res"), "", null, ".archive");
        var bytes = File.ReadAllBytes(Folder.Combine("res.archive"));

        var dataLength = _files.Values.Sum(b => b.Length);
        // The first byte after the data is the length prefix of the root name, so an empty root is
        // that one zero and nothing else.
        Assert.Equal(0, bytes[dataLength]);
        Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes("ui/main.ab")));
        // The trailer is the last eight bytes: index length first, member count second. The index
        // length covers everything between the data and the trailer, the root included.
        var indexLength = BitConverter.ToInt32(bytes, bytes.Length - 8);
        Assert.Equal(_files.Count, BitConverter.ToInt32(bytes, bytes.Length - 4));
        Assert.Equal(bytes.Length - 8 - dataLength, indexLength);
    }

    [Fact]
    public void ARootFolderPrefixesEveryMemberPath()
    {
        var src = WriteSource();
        FilesArchiveCreate.Create(src, Folder.Combine("res"), "Bundles", null, ".archive");
        var fs = new FileSystemByArchive();
        fs.AddArchive(Folder.Combine("res.archive"), 100, File.OpenRead(Folder.Combine("res.archive")));

        Assert.True(fs.TryGetFile("Bundles/ui/main.ab", out _, out var offset));
        Assert.True(offset >= 100);
        // The root becomes part of the lookup path, so the bare name must miss.
        Assert.False(fs.TryGetFile("ui/main.ab", out _, out _));
    }

    [Fact]
    public void TheFilterAndSideFilesDecideWhatGoesIn()
    {
        var src = WriteSource();
        // The filter returns true for files to keep. Dropping top.txt leaves three of the four in
        // _files, and the side files stay out although the filter would accept them.
        var members = FilesArchiveCreate.Create(src, Folder.Combine("res"), null, f => !f.EndsWith(".txt", StringComparison.Ordinal), ".archive");

        Assert.Equal(3, members.Count);
        Assert.DoesNotContain(members, m => m.Path.EndsWith(".meta") || m.Path.EndsWith(".manifest") || m.Path == "src");
    }

    [Fact]
    public void AnEmptyPackHoldsOnlyTheRootAndTheTrailer()
    {
        // The folder has to exist, since a missing source is a separate, logged case that writes
        // no pack.
        Directory.CreateDirectory(Folder.Combine("empty"));
        FilesArchiveCreate.Create(Folder.Combine("empty"), Folder.Combine("e"), null, null, ".archive");

        // One zero byte for the empty root, then index length 1 and member count 0, both four
        // bytes with the lowest first.
        Assert.Equal(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0 }, File.ReadAllBytes(Folder.Combine("e.archive")));
        var fs = new FileSystemByArchive();
        fs.AddArchive(Folder.Combine("e.archive"), 0, File.OpenRead(Folder.Combine("e.archive")));
        Assert.Equal(0, fs.Count);
    }

    [Fact]
    public void AMissingSourceFolderIsLoggedAndWritesNothing()
    {
        FilesArchiveCreate.Create(Folder.Combine("nope"), Folder.Combine("p"), null, null, ".archive");

        Assert.Equal(1, CountLines("[ResMgr][Error] FilesArchiveCreate srcDir not exist:", LogLevel.Error));
        Assert.False(File.Exists(Folder.Combine("p.archive")));
    }

    [Fact]
    public void AFailedWriteLeavesNoPartialPackAndKeepsTheOldOne()
    {
        var src = WriteSource();
        var pack = Folder.Write("out/res.archive", "old pack");

        // The progress callback throws once some work is done, and its exception must come out of
        // Create unchanged.
        Assert.Throws<IOException>(() => FilesArchiveCreate.Create(src, Folder.Combine("out", "res"), null, null, ".archive",
            (done, _) => { if (done > 0) throw new IOException("disk full"); }));

        Assert.Equal("old pack", File.ReadAllText(pack));
        // Only the old pack may remain; a leftover temporary file beside it would make this two.
        Assert.Single(Directory.GetFiles(Folder.Combine("out")));
    }

    [Fact]
    public void APackWrittenInsideItsSourceFolderDoesNotContainItself()
    {
        var src = WriteSource();
        FilesArchiveCreate.Create(src, Folder.Combine("src", "res"), null, null, ".archive");
        // The first run puts res.archive into the source folder, so only the second run could pick
        // it up.
        var members = FilesArchiveCreate.Create(src, Folder.Combine("src", "res"), null, null, ".archive");

        Assert.DoesNotContain(members, m => m.Path.StartsWith("res.archive", StringComparison.Ordinal));
    }

    [Fact]
    public void MembersOfTwoGibibytesAndMoreDoNotWrap()
    {
        // A sparse pack: a 3 GiB member of zeros, then a small one, then the index.
        var pack = Folder.Combine("big.archive");
        const long big = 3L * 1024 * 1024 * 1024;
        // The builder records 3 GiB in the index but writes no bytes for huge.bin, so its output
        // starts with "tail". Placed at 3 GiB in the file, it matches its own offsets.
        // 3,221,225,472 is above int.MaxValue and would turn negative in an int.
        var rest = new PackBuilder().Add("huge.bin", [], declaredSize: big).Add("after.txt", "tail").Build();
        using (var file = new FileStream(pack, FileMode.CreateNew))
        {
            file.SetLength(big);
            file.Seek(big, SeekOrigin.Begin);
            file.Write(rest);
        }

        var fs = new FileSystemByArchive();
        fs.AddArchive(pack, 0, File.OpenRead(pack));

        Assert.True(fs.TryGetFile("after.txt", out _, out var offset));
        Assert.Equal((ulong)big, offset);
        using var huge = fs.LoadFile("huge.bin")!;
        Assert.Equal(big, huge.Length);
        huge.Seek(-1, SeekOrigin.End);
        Assert.Equal(0, huge.ReadByte());
        // The next byte in the file is the "t" of "tail", so -1 shows that the stream stops at its
        // member's end.
        Assert.Equal(-1, huge.ReadByte());
        using var after = fs.LoadFile("after.txt")!;
        Assert.Equal("tail", new StreamReader(after).ReadToEnd());
        Assert.True(FileHelper.GetFileSize(pack) > big);
    }

    [Fact]
    public void ThePackMountedLastWinsAndRemountingMovesItToTheFrontWithoutDuplicates()
    {
        var a = Folder.Write("a.archive", new PackBuilder().Add("x.txt", "from a").Build());
        var b = Folder.Write("b.archive", new PackBuilder().Add("x.txt", "from b").Build());
        var fs = new FileSystemByArchive();

        fs.AddArchive(a, 0, File.OpenRead(a));
        fs.AddArchive(b, 0, File.OpenRead(b));
        Assert.True(fs.TryResolve("x.txt", out var item));
        Assert.Equal(b, item!.trueFile);

        // Mounting a path again moves it ahead of b, so a's copy wins once more.
        fs.AddArchive(a, 0, File.OpenRead(a));
        Assert.True(fs.TryResolve("x.txt", out item));
        Assert.Equal(a, item!.trueFile);
        using var stream = fs.LoadFile("x.txt")!;
        Assert.Equal("from a", new StreamReader(stream).ReadToEnd());

        fs.Close();
        Assert.False(fs.TryGetFile("x.txt", out _, out _));
    }
}
