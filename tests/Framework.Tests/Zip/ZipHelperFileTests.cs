/*
 * Checks ZipHelper.CompressFile on real files: entry names and order, dates, levels, skipped
 * sources, deletion and failure part way. A test writes its sources into the fixture's folder,
 * packs them, and inspects the archive through ReadArchive, ZipFile or the unzip tool. xUnit
 * builds a new instance for each test case, so cases share no folder, and Dispose removes it
 * afterwards. Some tests need a Unix host, because they read from /proc or rely on a running
 * executable refusing writers.
 */
using ICSharpCode.SharpZipLib.Zip;
using zov;

namespace Framework.Tests.Zip;

public sealed class ZipHelperFileTests : IDisposable
{
    private readonly ZipFolderFixture _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Reads all content while the archive is still open, since entry streams need it. The ZipEntry
    /// objects outlive the ZipFile, so callers should use them for metadata such as the date or
    /// flags and take the text from Content.
    /// </summary>
    private static List<(string Name, string Content, ZipEntry Entry)> ReadArchive(string path)
    {
        using var zip = new ZipFile(path);
        var result = new List<(string, string, ZipEntry)>();
        foreach (ZipEntry entry in zip)
        {
            using var reader = new StreamReader(zip.GetInputStream(entry));
            result.Add((entry.Name, reader.ReadToEnd(), entry));
        }
        return result;
    }

    [Fact]
    public void FilesArePackedUnderTheirNamesAloneInListOrder()
    {
        var a = _folder.WriteFile("one/same.txt", "from one");
        var b = _folder.WriteFile("two/same.txt", "from two");
        var c = _folder.WriteFile("two/\u6570\u636E.txt", "\u4E2D\u6587");
        var archive = _folder.PathOf("out.zip");

        // missing.txt was never written, so the call has to pass over it without throwing. Both
        // files called same.txt must be kept: the folder part is dropped and equal names are not
        // merged or renamed.
        ZipHelper.CompressFile([a, _folder.PathOf("missing.txt"), b, c], archive, 9, deleteFile: false);

        var entries = ReadArchive(archive);
        Assert.Equal(["same.txt", "same.txt", "\u6570\u636E.txt"], entries.Select(e => e.Name));
        Assert.Equal(["from one", "from two", "\u4E2D\u6587"], entries.Select(e => e.Content));
        // The Unicode flag is expected on the plain ASCII names too, not just on the Chinese one.
        Assert.All(entries, e => Assert.True(e.Entry.IsUnicodeText));
        Assert.True(File.Exists(a) && File.Exists(b) && File.Exists(c));
    }

    [Fact]
    public void InfoZipTestsAndExtractsTheArchiveWithUtf8Names()
    {
        var big = _folder.WriteFile("in/big.txt", string.Concat(Enumerable.Repeat("0123456789", 1000)));
        var named = _folder.WriteFile("in/\u6570\u636E.txt", "\u4E2D\u6587");
        ZipHelper.CompressFile([big, named], _folder.PathOf("out.zip"), 1, deleteFile: false);

        // The tool runs with the fixture's folder as its working directory, so out.zip and x are
        // relative to Root. Exit code 0 from -t means unzip's own check of the stored data passed.
        Assert.Equal(0, _folder.Run("unzip", "-tq", "out.zip").ExitCode);
        Assert.Equal(0, _folder.Run("unzip", "-q", "out.zip", "-d", "x").ExitCode);
        Assert.Equal(File.ReadAllText(big), File.ReadAllText(_folder.PathOf("x/big.txt")));
        Assert.Equal("\u4E2D\u6587", File.ReadAllText(_folder.PathOf("x/\u6570\u636E.txt")));
    }

    [Fact]
    public void SingleFileFormReplacesAnExistingArchive()
    {
        // The target starts as plain text, so the call can succeed only by overwriting it, not by
        // opening it or appending to it as an archive.
        var archive = _folder.WriteFile("out.zip", "not a zip at all");
        var source = _folder.WriteFile("a.txt", "alpha");
        ZipHelper.CompressFile(source, archive, 5, deleteFile: false);
        Assert.Equal([("a.txt", "alpha")], ReadArchive(archive).Select(e => (e.Name, e.Content)));
    }

    [Fact]
    public void EmptyListGivesAValidEmptyArchive()
    {
        var archive = _folder.PathOf("empty.zip");
        // With no sources there is nothing to delete, and deleteFile: true must not cause an
        // error.
        ZipHelper.CompressFile([], archive, 5, deleteFile: true);
        using var zip = new ZipFile(archive);
        Assert.Equal(0, zip.Count);
        Assert.True(zip.TestArchive(testData: true));
    }

    [Fact]
    public void EntryIsDatedWithTheEarlierOfCreationAndLastWrite()
    {
        var copied = _folder.WriteFile("copied.txt", "x");
        // The seconds value 6 is even, so it survives the two-second resolution of zip dates and
        // can be compared exactly below.
        var past = new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Local);
        // Only the last write is moved back. The expected date is therefore the last write time
        // for this file, whereas for the fresh one either time may be the earlier.
        File.SetLastWriteTime(copied, past);
        var fresh = _folder.WriteFile("fresh.txt", "y");
        var expectedFresh = File.GetCreationTime(fresh) < File.GetLastWriteTime(fresh) ? File.GetCreationTime(fresh) : File.GetLastWriteTime(fresh);

        ZipHelper.CompressFile([copied, fresh], _folder.PathOf("out.zip"), 5, deleteFile: false);

        var entries = ReadArchive(_folder.PathOf("out.zip"));
        Assert.Equal(past, entries[0].Entry.DateTime);
        // Zip dates have a resolution of two seconds.
        Assert.InRange((entries[1].Entry.DateTime - expectedFresh).TotalSeconds, -2.0, 2.0);
    }

    [Fact]
    public void DateBeforeTheZipEpochIsStoredAsTheEarliestZipDate()
    {
        var old = _folder.WriteFile("old.txt", "x");
        File.SetLastWriteTime(old, new DateTime(1975, 6, 1, 12, 0, 0, DateTimeKind.Local));

        ZipHelper.CompressFile(old, _folder.PathOf("out.zip"), 5, deleteFile: false);

        var entry = Assert.Single(ReadArchive(_folder.PathOf("out.zip")));
        Assert.Equal("x", entry.Content);
        // Only the year is checked: 1975 cannot be expressed in a zip date, whose range starts in
        // 1980, and packing must neither throw nor wrap round to a later year.
        Assert.Equal(1980, entry.Entry.DateTime.Year);
    }

    [Fact]
    public void ReadOnlySourcesAreArchivedAndStayUnchanged()
    {
        var source = _folder.WriteFile("ro.txt", "read only");
        File.SetAttributes(source, FileAttributes.ReadOnly);
        // The timestamp is taken after the attribute is set and compared after packing, which
        // shows that opening the source did not touch its last write time.
        var before = File.GetLastWriteTimeUtc(source);

        ZipHelper.CompressFile(source, _folder.PathOf("out.zip"), 5, deleteFile: false);

        Assert.Equal([("ro.txt", "read only")], ReadArchive(_folder.PathOf("out.zip")).Select(e => (e.Name, e.Content)));
        Assert.Equal(before, File.GetLastWriteTimeUtc(source));
    }

    [Fact]
    public void SourceThatCannotBeOpenedForWritingIsStillArchived()
    {
        // The running host executable refuses writers ("text file busy"), even for the superuser.
        var host = Environment.ProcessPath!;
        // Proves the precondition first: if the host could be opened for writing, the rest of the
        // test would pass without exercising a source that can only be read.
        Assert.ThrowsAny<IOException>(() => new FileStream(host, FileMode.Open, FileAccess.ReadWrite).Dispose());

        ZipHelper.CompressFile(host, _folder.PathOf("out.zip"), 1, deleteFile: false);

        using var zip = new ZipFile(_folder.PathOf("out.zip"));
        var entry = Assert.Single(zip.Cast<ZipEntry>());
        Assert.Equal(Path.GetFileName(host), entry.Name);
        using var content = new MemoryStream();
        zip.GetInputStream(entry).CopyTo(content);
        Assert.Equal(File.ReadAllBytes(host), content.ToArray());
    }

    [Fact]
    public void DeleteRemovesOnlyTheArchivedSourcesOnceTheArchiveIsComplete()
    {
        var a = _folder.WriteFile("a.txt", "alpha");
        var b = _folder.WriteFile("b.txt", "beta");
        var locked = _folder.WriteFile("locked.txt", "busy");
        // The lock is held for the whole call, as the call is the body of the using statement. The
        // locked file has to be skipped while its neighbours are packed, and it must survive
        // deleteFile because it never reached the archive.
        using (new FileStream(locked, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            ZipHelper.CompressFile([a, locked, b], _folder.PathOf("out.zip"), 5, deleteFile: true);

        Assert.Equal([("a.txt", "alpha"), ("b.txt", "beta")], ReadArchive(_folder.PathOf("out.zip")).Select(e => (e.Name, e.Content)));
        Assert.False(File.Exists(a));
        Assert.False(File.Exists(b));
        Assert.True(File.Exists(locked));
    }

    [Fact]
    public void FailurePartWayCompletesTheArchiveAndDeletesNoSource()
    {
        var a = _folder.WriteFile("a.txt", "alpha");
        var b = _folder.WriteFile("b.txt", "beta");
        // Opens for reading but fails on the first read: address 0 of the process is never mapped.
        const string unreadable = "/proc/self/mem";

        // The unreadable source stands between two good ones. By the time it fails, a.txt is
        // already packed, so a.txt survives only if deletion waits until all sources are done.
        Assert.ThrowsAny<IOException>(() => ZipHelper.CompressFile([a, unreadable, b], _folder.PathOf("out.zip"), 5, deleteFile: true));

        Assert.True(File.Exists(a));
        Assert.True(File.Exists(b));
        // Reading the archive back at all shows that it was closed properly in spite of the
        // exception. Only the first entry is checked, leaving open what the failed source left
        // behind.
        var entries = ReadArchive(_folder.PathOf("out.zip"));
        Assert.Equal(("a.txt", "alpha"), (entries[0].Name, entries[0].Content));
    }

    /// <summary>
    /// The values lie just outside the range 0 to 9. The old archive must keep its text, so the
    /// level has to be checked before the output file is created or truncated.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    public void BadLevelIsRefusedBeforeTheArchiveIsReplaced(int level)
    {
        var archive = _folder.WriteFile("out.zip", "keep me");
        var source = _folder.WriteFile("a.txt", "alpha");
        Assert.Throws<ArgumentOutOfRangeException>(() => ZipHelper.CompressFile(source, archive, level, deleteFile: true));
        Assert.Equal("keep me", File.ReadAllText(archive));
        Assert.True(File.Exists(source));
    }
}
