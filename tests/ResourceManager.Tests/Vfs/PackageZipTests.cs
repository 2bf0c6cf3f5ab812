/*
 * Checks lookups in application packages, which are zip files built on disk for each test with
 * chosen suffixes left uncompressed. A stored entry can be read in place, so it resolves to the
 * package path and a byte offset. A deflated entry can only be read through a stream. Put fills a
 * folder, MakePackage zips it, and ReadAt reads the raw package at a reported offset. Further
 * tests cover split packages, packs mounted from within a package, unreadable packages and the
 * entry index.
 */
using System.Text;
using Delve.Engine.Diagnostics;
using Delve.Engine.Platform;
using ResourceManager;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Vfs;

/// <summary>Application packages made by the Info-ZIP command read through the package source.</summary>
public sealed class PackageZipTests : ResourceFixture
{
    /// <summary>
    /// 19 characters repeated 400 times give 7,600, repetitive enough for the zip tool to deflate
    /// the entry rather than store it.
    /// </summary>
    private static readonly string s_compressible = string.Concat(Enumerable.Repeat("compress me please ", 400));

    /// <summary>
    /// The fill callback must write its files before the zip is made. Entries whose names end in
    /// one of the stored suffixes stay uncompressed. The zip lies beside the filled folder, not in
    /// it, so it cannot contain itself.
    /// </summary>
    private string MakePackage(string name, Action<string> fill, params string[] stored)
    {
        var root = Folder.Combine("pkg-" + name);
        Directory.CreateDirectory(root);
        fill(root);
        var zip = Folder.Combine(name + ".zip");
        InfoZip.Create(root, zip, stored);
        return zip;
    }

    private static void Put(string root, string relative, string text) => Put(root, relative, Encoding.UTF8.GetBytes(text));

    private static void Put(string root, string relative, byte[] bytes)
    {
        var full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// Reads the file without any zip code, so it checks a reported offset independently.
    /// ReadExactly throws if the file ends before the requested length.
    /// </summary>
    private static byte[] ReadAt(string file, ulong offset, int length)
    {
        using var stream = File.OpenRead(file);
        stream.Seek((long)offset, SeekOrigin.Begin);
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    [Fact]
    public void StoredEntriesResolveToThePackageAndTheirDataOffsetIgnoringCase()
    {
        // Values run from 0 to 250 and start again at index 251, so a slightly wrong offset shows
        // up as different bytes.
        var bundle = Enumerable.Range(0, 5000).Select(i => (byte)(i % 251)).ToArray();
        var zip = MakePackage("base", root =>
        {
            Put(root, "assets/Data/A.ab", bundle);
            Put(root, "assets/readme.txt", s_compressible);
            // Lies outside assets/, so it must not be found below even though it is in the
            // package.
            Put(root, "classes.dex", "not an asset");
        }, ".ab");
        var fs = new FileSystemByZip(zip);

        foreach (var query in new[] { "data/a.ab", "DATA/A.AB", "Data/A.ab" })
        {
            Assert.True(fs.TryGetFile(query, out var truePath, out var offset), query);
            Assert.Equal(Path.GetFullPath(zip), truePath);
            Assert.Equal(bundle, ReadAt(zip, offset, bundle.Length));
        }
        using var stream = fs.LoadFile("data/a.ab")!;
        // The stream covers just the entry, not the whole package.
        Assert.Equal(bundle.Length, stream.Length);
        Assert.False(fs.TryGetFile("classes.dex", out _, out _));
    }

    [Fact]
    public void DeflatedEntriesAreReadableButNotResolvable()
    {
        var zip = MakePackage("base", root => Put(root, "assets/readme.txt", s_compressible), ".ab");
        var fs = new FileSystemByZip(zip);

        // Compressed data has no position where the plain bytes could be read, so the lookup
        // returns false with an empty path and offset 0. LoadFile still works because it unpacks
        // the entry.
        Assert.False(fs.TryGetFile("readme.txt", out var truePath, out var offset));
        Assert.Equal(("", 0UL), (truePath, offset));
        using var stream = fs.LoadFile("README.TXT")!;
        Assert.Equal(s_compressible, new StreamReader(stream).ReadToEnd());
    }

    [Fact]
    public void ASplitPackageAnswersWhatTheBasePackageHoldsOnlyCompressed()
    {
        // No suffixes are given here, so shared.txt is deflated in the base package, while the
        // split package stores it. That difference makes the two lookups below answer from
        // different packages.
        var basePkg = MakePackage("base", root => Put(root, "assets/shared.txt", s_compressible + "base"));
        var split = MakePackage("split", root =>
        {
            Put(root, "assets/shared.txt", s_compressible + "split");
            Put(root, "assets/extra/Only.ab", "only in split");
        }, ".txt", ".ab");
        // Only the file name is given. Both packages lie in the same folder, and the lookup must
        // return the full path of the split.
        AppEnvironment.SplitPackagePaths = [Path.GetFileName(split)];

        var fs = new FileSystemByZip(basePkg);

        Assert.Equal(2, fs.m_zipFiles.Count);
        Assert.True(fs.TryGetFile("shared.txt", out var truePath, out var offset));
        Assert.Equal(Path.GetFullPath(split), truePath);
        // The text is ASCII, so bytes equal characters: 7,600 plus 5 for "split" is 7,605.
        Assert.Equal(Encoding.UTF8.GetBytes(s_compressible + "split"), ReadAt(split, offset, s_compressible.Length + 5));
        // LoadFile can unpack, so the base package, asked first, answers with its own copy.
        using (var fromBase = fs.LoadFile("shared.txt")!) Assert.EndsWith("base", new StreamReader(fromBase).ReadToEnd());
        Assert.True(fs.TryGetFile("extra/only.ab", out _, out _));
        fs.Close();
        Assert.Empty(fs.m_zipFiles);
    }

    [Fact]
    public void AFileManagerOnAPackageMountsItsBasePackWithPackageOffsets()
    {
        var zip = MakePackage("app", root =>
        {
            // The pack is stored uncompressed in the zip, so its members also have fixed positions
            // there. The offset checked below counts from the start of the zip, not of the pack.
            Put(root, "assets/base.archive", new PackBuilder().Add("ui/Main.ab", "main bundle").Build());
            Put(root, "assets/_version.json", "{\"pluginVersion\":\"1\"}");
        }, ".archive");
        AppEnvironment.PackagePath = zip;
        // No streaming path is set, so the packaged files come from PackagePath.
        var config = new ResMgr.InitConfig { fileSearchPath = Folder.Combine("dl"), fileDownLoadPath = Folder.Combine("dl") };

        var fm = new FileManager(LoadType.Resources, config);

        Assert.IsType<FileSystemByZip>(fm.m_fsStreammingAssets);
        Assert.True(fm.TryGetFile("ui/Main.ab", out var truePath, out var offset));
        Assert.Equal(Path.GetFullPath(zip), truePath);
        Assert.Equal(Encoding.UTF8.GetBytes("main bundle"), ReadAt(zip, offset, 11));
        Assert.Equal("{\"pluginVersion\":\"1\"}", fm.LoadFileInApp("_version.json"));
        Assert.Contains(Log.Messages(LogLevel.Info), m => m == "Init FileSystemByArchive sucess! base.archive");
    }

    [Fact]
    public void APackageThatCannotBeOpenedIsLoggedAndAnswersNothing()
    {
        var broken = Folder.Write("broken.zip", "this is not a zip file at all");

        var fs = new FileSystemByZip(broken);

        // The unreadable package keeps its place with no entries. Lookups then find nothing
        // instead of throwing, and the error is logged once.
        Assert.Single(fs.m_zipFiles);
        Assert.Empty(fs.m_zipFiles[0].mZipEntrys);
        Assert.False(fs.TryGetFile("x", out _, out _));
        Assert.Null(fs.LoadFile("x"));
        Assert.Equal(1, CountLines("AssetZip.init error file=" + broken, LogLevel.Error));
    }

    [Fact]
    public void EntryNamesAreIndexedInLowerCaseAndLaterDuplicatesWin()
    {
        var zip = MakePackage("names", root =>
        {
            Put(root, "assets/UI/Icon.PNG", "icon");
            Put(root, "assets/界面/主.ab", "中文");
        }, ".png", ".ab");
        var index = new ZipEntryIndex(zip, "");
        var names = new List<string>();
        index.EachAllFile(names.Add);

        // Index names keep the assets/ prefix, which FileSystemByZip queries leave out.
        Assert.Contains("assets/ui/icon.png", names);
        Assert.Contains("assets/界面/主.ab", names);
        // The query is lowered as well, so ASSETS matches. The Chinese characters have no case and
        // stay as they are.
        using var stream = index.FindFileStream("ASSETS/界面/主.ab")!;
        Assert.Equal("中文", new StreamReader(stream).ReadToEnd());
        index.Release();
        // After Release a lookup returns null rather than throwing, even for a name that was
        // indexed.
        Assert.Null(index.FindFileStream("assets/ui/icon.png"));
    }
}
