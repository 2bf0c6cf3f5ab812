/*
 * Checks that the object pool does not hand one object to two holders, and that ResMgr reads whole
 * files from a compressed package, as text and in scrambled form. The pool test works on an
 * ObjectPool directly and uses the world only for its log. The file tests first put their input on
 * disk, then call Init and read through ResMgr.
 */
using System.IO.Compression;
using Delve.Engine.Platform;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Loading;

public sealed class PoolAndFileReadTests : IDisposable
{
    private readonly ContentWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void HandleReturnedTwiceIsHandedToOneHolderOnly()
    {
        var pool = new ObjectPool<AssetCache>();
        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        pool.Release(b);
        // By now b was the last object returned, so a check against only the most recent one would
        // miss that a is already in the pool.
        pool.Release(a);
        Assert.Equal(1, _w.Count("Internal error. Trying to destroy object that is already released to pool."));
        var first = pool.Get();
        var second = pool.Get();
        var third = pool.Get();
        // The pool holds two objects, so the third Get has to make a new one. Comparing by
        // reference gives 3 only if a was not handed out twice.
        Assert.Equal(3, new HashSet<AssetCache>([first, second, third], ReferenceEqualityComparer.Instance).Count);
    }

    [Fact]
    public void WholeFileReadFromACompressedPackageEntryReadsEveryByte()
    {
        var content = new byte[300_000];
        // Half random, half zero bytes, so the entry is compressed unevenly. A decompressing
        // stream may return fewer bytes than asked for, so the reader has to loop until the
        // content is complete.
        new Random(7).NextBytes(content.AsSpan(0, 150_000));
        var package = _w.World.Folder.Combine("game.apk");
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            using var s = zip.CreateEntry("assets/data.bin", CompressionLevel.Optimal).Open();
            s.Write(content);
        }
        AppEnvironment.PackagePath = package;
        try
        {
            _w.Init();
            Assert.Equal(content, ResMgr.LoadFileAllBytes("data.bin"));
            Assert.Null(ResMgr.LoadFileAllBytes("missing.bin"));
        }
        finally
        {
            // The package path is static and would leak into other tests. The run that reads from
            // the package is released before the path is cleared.
            LoadGlobal.Release();
            AppEnvironment.PackagePath = null;
        }
    }

    [Fact]
    public void TextAndScrambledReadsGoThroughTheFileManager()
    {
        // The leading character is a byte order mark; the expected text below lacks it, so the
        // read must strip it.
        File.WriteAllText(Path.Combine(_w.Streaming, "t.txt"), "\uFEFFhé");
        using (var ms = new MemoryStream())
        {
            using (var writer = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
            using (var encrypt = CustomEncrypt.CreateDefault())
            {
                var plain = "secret"u8.ToArray();
                BinaryWriterHelp.WriteBytesEncrypt(writer, encrypt, plain, plain.Length);
            }
            // Two extra bytes follow the scrambled block, and the result must end with the block
            // rather than with the file.
            File.WriteAllBytes(Path.Combine(_w.Streaming, "s.bin"), [.. ms.ToArray(), 9, 9]);
        }
        _w.Init();
        Assert.Equal("hé", ResMgr.LoadFileAllText("t.txt"));
        Assert.Equal("secret"u8.ToArray(), ResMgr.LoadFileAllBytesWithEncrypt("s.bin"));
        Assert.True(ResMgr.IsFileExist("t.txt"));
        string? async = "unset";
        ResMgr.LoadFileAllTextAsync("none.txt", t => async = t);
        // No frame is stepped: for a missing file the callback receives null before the call
        // returns.
        Assert.Null(async);
    }
}
