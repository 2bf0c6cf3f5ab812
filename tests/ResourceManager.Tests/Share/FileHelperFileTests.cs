/*
 * Runs FileHelper against real files in the fixture's folder and checks both outcomes of each
 * operation: the state left on disk and what the caller is told. Failing copies, moves and deletes
 * are expected to return false and log a line, not throw. The fixture supplies the folder, the
 * captured log and Waits, the list of retry delays, so a test can compare a whole retry schedule
 * or show that none ran. One test drives the Linux chattr tool to get a file that cannot be
 * deleted.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Delve.Engine.Diagnostics;
using ResourceManager;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Share;

public sealed class FileHelperFileTests : ResourceFixture
{
    [Fact]
    public void HashOfAMissingFileIsEmptyWithSizeZeroAndOneLoggedException()
    {
        var hash = FileHelper.GetFileHash(Folder.Combine("missing.bin"), out var size);

        // An empty file also has size 0, so the empty hash, not the size, tells a caller that the
        // file could not be read.
        Assert.Equal("", hash);
        Assert.Equal(0, size);
        Assert.Single(Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void HashIsLowercaseHexMd5OfTheContent()
    {
        var empty = Folder.Write("empty.bin", []);
        // 3,145,745 bytes is no multiple of a power-of-two block, so a reader that works in blocks
        // must also hash a short last one. The fixed seed below gives the same bytes on each run.
        var bytes = new byte[3 * 1024 * 1024 + 17];
        new Random(7).NextBytes(bytes);
        var full = Folder.Write("data.bin", bytes);

        // This is the MD5 of zero bytes, so an empty file still has a real hash, unlike a missing
        // one.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", FileHelper.GetFileHash(empty, out var emptySize));
        Assert.Equal(0, emptySize);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), FileHelper.GetFileHash(full, out var size));
        Assert.Equal(bytes.Length, size);
    }

    [Fact]
    public void SizeOfAMissingFileIsZeroWithoutLog()
    {
        Assert.Equal(0, FileHelper.GetFileSize(Folder.Combine("nope")));
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void DeleteOfAMissingFileReturnsAtOnceWithoutLog()
    {
        // A missing file already has the wanted end state, so this counts as success and takes no
        // retry.
        Assert.True(FileHelper.FileSafeDelete(Folder.Combine("missing")));
        Assert.Empty(Waits);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void CopyFromAMissingSourceRetriesOnScheduleKeepsTheTargetAndReportsTheSkip()
    {
        var target = Folder.Write("out/target.txt", "old content");

        var copied = FileHelper.FileSafeCopy(Folder.Combine("missing.txt"), target);

        Assert.False(copied);
        // The delay grows by 200 with each failure: 200 × 1 up to 200 × 4. A missing source goes
        // through the same retries as a locked one and ends in the same "file locked" line.
        Assert.Equal([200, 400, 600, 800], Waits);
        Assert.Equal("old content", File.ReadAllText(target));
        Assert.Equal(1, CountLines("[FileHelper] FileSafeCopy skipped (file locked): ", LogLevel.Warning));
        // Only target.txt may remain in the folder, so a failed copy must leave no helper file
        // behind.
        Assert.Single(Directory.GetFiles(Folder.Combine("out")));
    }

    [Fact]
    public void MoveFromAMissingSourceKeepsTheTargetAndReportsTheSkip()
    {
        var target = Folder.Write("target.txt", "old");

        Assert.False(FileHelper.FileSafeMove(Folder.Combine("missing.txt"), target));

        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal(1, CountLines("[FileHelper] FileSafeMove skipped (file locked): ", LogLevel.Warning));
    }

    [Fact]
    public void CopyAndMoveReplaceTheTargetAndCreateItsFolder()
    {
        var source = Folder.Write("a.txt", "new");
        var oldTarget = Folder.Write("deep/b.txt", "old");

        Assert.True(FileHelper.FileSafeCopy(source, Folder.Combine("x", "y", "c.txt")));
        Assert.True(FileHelper.FileSafeMove(source, oldTarget));

        Assert.Equal("new", File.ReadAllText(Folder.Combine("x", "y", "c.txt")));
        Assert.Equal("new", File.ReadAllText(oldTarget));
        Assert.False(File.Exists(source));
        // The moved file must be alone in deep, with no backup or temporary file next to it.
        Assert.Single(Directory.GetFiles(Folder.Combine("deep")));
        Assert.Empty(Waits);
    }

    [Fact]
    public void FolderToFolderCopyRefusesPathsThatLeaveTheFolders()
    {
        Folder.Write("from/a/x.txt", "x");
        // This file exists one level above from, so "../secret.txt" names a real file and the
        // refusal cannot be put down to a missing source.
        Folder.Write("secret.txt", "s");

        Assert.True(FileHelper.FileSafeCopy(Folder.Combine("from"), Folder.Combine("to"), "a/x.txt"));
        Assert.False(FileHelper.FileSafeCopy(Folder.Combine("from"), Folder.Combine("to"), "../secret.txt"));
        // Path.Combine drops its first part when the second is rooted, so a full path would escape
        // the folder without any "..".
        Assert.False(FileHelper.FileSafeCopy(Folder.Combine("from"), Folder.Combine("to"), Folder.Combine("secret.txt")));

        Assert.Equal("x", File.ReadAllText(Folder.Combine("to", "a", "x.txt")));
        Assert.Single(Directory.GetFiles(Folder.Combine("to"), "*", SearchOption.AllDirectories));
        // One error line for each of the two refusals, and none for the accepted copy.
        Assert.Equal(2, CountLines("refused path outside its folder", LogLevel.Error));
    }

    [Fact]
    public void CopyWithRetryWithoutOverwriteSkipsAnExistingTarget()
    {
        var source = Folder.Write("a.txt", "new");
        var target = Folder.Write("b.txt", "old");

        // With overwrite off, an existing target makes the copy fail and the old text stay. The
        // log count of one below shows that the overwriting call adds no skip line.
        Assert.False(FileHelper.FileSafeCopyWithRetry(source, target, overwrite: false));
        Assert.True(FileHelper.FileSafeCopyWithRetry(source, target, overwrite: true));

        Assert.Equal("new", File.ReadAllText(target));
        Assert.Equal(1, CountLines("[FileHelper] DirectoryCopy skipped (file locked): "));
    }

    [Fact]
    public void DirectoryDeleteThatKeepsFailingWarnsBeforeEachRetryAndNeverRaises()
    {
        var dir = Folder.Combine("locked");
        var file = Folder.Write("locked/pinned.txt", "x");
        // The immutable attribute blocks deletion whatever the file's permissions are. Setting it
        // needs Linux, a file system that supports it and sufficient privilege.
        Chattr("+i", file);
        try
        {
            var deleted = FileHelper.DirSafeDelete(dir);

            Assert.False(deleted);
            // Each delay is 500 times the attempt number, and the warnings numbered 1/5 to 4/5
            // pair with these four waits. Giving up is reported by the separate skipped line.
            Assert.Equal([500, 1000, 1500, 2000], Waits);
            for (var attempt = 1; attempt <= 4; attempt++)
                Assert.Equal(1, CountLines($"[FileHelper] DirSafeDelete retry {attempt}/5: {dir} (", LogLevel.Warning));
            Assert.Equal(1, CountLines("[FileHelper] DirSafeDelete skipped (directory locked): " + dir + "\n", LogLevel.Warning));
        }
        finally
        {
            // The flag must come off even when an assertion fails, or the file could not be
            // deleted afterwards. The delete after this block shows that only the flag stood in
            // the way.
            Chattr("-i", file);
        }
        Assert.True(FileHelper.DirSafeDelete(dir));
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void ListingGivesForwardSlashPathsOrNullForAMissingFolder()
    {
        Folder.Write("l/a.txt", "1");
        Folder.Write("l/sub/b.txt", "2");

        // Null means the folder does not exist, so callers must check for it before they loop over
        // the result.
        Assert.Null(FileHelper.DirGetAllFiles(Folder.Combine("none"), recursive: true));
        Assert.Single(FileHelper.DirGetAllFiles(Folder.Combine("l"), recursive: false)!);
        var all = FileHelper.DirGetAllFiles(Folder.Combine("l"), recursive: true)!;
        Assert.Equal(2, all.Length);
        Assert.All(all, p => Assert.DoesNotContain('\\', p));
    }

    [Fact]
    public void BundleFolderCopyKeepsOnlyListedBundles()
    {
        var src = Folder.Combine("src");
        Folder.Write("src/ui/main.ab", "m");
        Folder.Write("src/ui/main.ab.manifest", "mm");
        Folder.Write("src/old/gone.ab", "g");
        Folder.Write("src/old/gone.ab.meta", "gm");
        // A file named like the source folder itself is not in the manifest either, and must not
        // reach the target.
        Folder.Write("src/src", "self");
        var manifest = new ABManifestFile { items = [new ABManifestFile.Item { assetBundleName = "ui/main.ab" }] };

        FileHelper.CopyABToFolder(src, Folder.Combine("dst"), manifest);

        Assert.True(File.Exists(Folder.Combine("dst", "ui", "main.ab")));
        Assert.False(File.Exists(Folder.Combine("dst", "ui", "main.ab.manifest")));
        Assert.False(Directory.Exists(Folder.Combine("dst", "old")));
        // The call changes its source too: the folder of the unlisted bundle is gone from src
        // afterwards, so do not pass a source that must stay whole.
        Assert.False(Directory.Exists(Folder.Combine("src", "old")));
        Assert.False(File.Exists(Folder.Combine("dst", "src")));
    }

    /// <summary>
    /// Fails the test on a non-zero exit code, so it does not go on with a file whose flag was not
    /// changed.
    /// </summary>
    private static void Chattr(string flag, string file)
    {
        using var process = Process.Start(new ProcessStartInfo("chattr", [flag, file]) { RedirectStandardError = true })!;
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "chattr " + flag + " failed: " + process.StandardError.ReadToEnd());
    }
}
