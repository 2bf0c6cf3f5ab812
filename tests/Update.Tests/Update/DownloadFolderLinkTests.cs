/*
 * Runs a full update from version 1 to version 2 while one path in the download folder is a
 * symbolic link to a folder or file outside it. The constructor publishes both versions and brings
 * the manager to version 1; the test then plants the link, records the outside files, updates and
 * compares. The update must succeed, replace or remove the link, and leave the outside files as
 * they were.
 */
using Delve.Testing;
using Delve.Testing.Infrastructure;
using ResourceManager;
using Update.Tests.Fixtures;
using static ResourceManager.UpdateManager;

namespace Update.Tests.Update;

/// <summary>A symbolic link in the download folder pointing out of it: the updater never writes through it.</summary>
public sealed class DownloadFolderLinkTests : IDisposable
{
    private readonly UpdateFixture _fx = new();
    private readonly TempFolder _outside = new();
    /// <summary>
    /// Same names and sizes as version 1 but other bytes, so only the content tells whether the
    /// update arrived.
    /// </summary>
    private readonly Dictionary<string, byte[]> _v2 = new()
    {
        ["a.bin"] = LoopbackContent.Bytes(40_000, 11),
        ["dir/b.bin"] = LoopbackContent.Bytes(30_000, 12),
    };
    private readonly UpdateManager _manager = new("default");

    public DownloadFolderLinkTests()
    {
        var v1 = new Dictionary<string, byte[]> { ["a.bin"] = LoopbackContent.Bytes(40_000, 1), ["dir/b.bin"] = LoopbackContent.Bytes(30_000, 2) };
        var list1 = _fx.Publish(1, v1);
        _fx.Publish(2, _v2);
        _fx.Package(list1, v1);
        _fx.StartFileManager();
        _fx.Check(_manager, _fx.Config(1), UpdateInfo.State.NoNeedUpdate);
        // What the links point to: a folder of someone else's files.
        _outside.Write("b.bin", "not the updater's");
        // These names lie where writes through a link would land: with "dir" linked, dir/b.bin
        // resolves to the outside b.bin, and with "Temp" linked, Temp/default resolves to the
        // outside "default" folder.
        _outside.Write("default/" + TempVersionRecord.FILENAME, "not the updater's");
        _outside.Write("record.txt", "not the updater's");
    }

    public void Dispose()
    {
        _fx.Dispose();
        _outside.Dispose();
    }

    /// <summary>
    /// Maps full path to text, so comparing two snapshots shows files that were added, removed or
    /// changed.
    /// </summary>
    private Dictionary<string, string> OutsideFiles() =>
        Directory.EnumerateFiles(_outside.Path, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllText);

    [Theory]
    [InlineData("dir", true, "symbolic link replaced by a real folder")]
    [InlineData("Temp", true, "symbolic link replaced by a real folder")]
    [InlineData("Temp/default", true, "symbolic link replaced by a real folder")]
    [InlineData(DownFilesRecord.FILENAME, false, "symbolic link removed")]
    public void UpdateNeverWritesThroughALinkOutOfTheDownloadFolder(string linked, bool toFolder, string line)
    {
        var link = Path.Combine(_fx.DownloadPath, linked);
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        // Whatever is already at the path must go first, because a link cannot be created over an
        // existing file or folder.
        if (File.Exists(link)) File.Delete(link);
        if (Directory.Exists(link)) Directory.Delete(link, recursive: true);
        if (toFolder) Directory.CreateSymbolicLink(link, _outside.Path);
        else File.CreateSymbolicLink(link, _outside.Combine("record.txt"));
        var before = OutsideFiles();

        var info = _fx.Check(_manager, _fx.Config(2), UpdateInfo.State.NeedUpdate)!;
        Assert.Equal((UpdateResult.Sucess, ErrorCode.None), _fx.Run(_manager, info)[^1]);
        _fx.Check(_manager, _fx.Config(2), UpdateInfo.State.NoNeedUpdate);

        Assert.Equal(before, OutsideFiles());
        // LinkTarget is null for a real file or folder and also for a path that no longer exists,
        // so this covers both replaced and removed links.
        Assert.Null(new FileInfo(link).LinkTarget);
        foreach (var (name, bytes) in _v2) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_fx.DownloadPath, name)));
        // Exactly one message must name both the action and this link, so a repeated report fails
        // too.
        Assert.Single(_fx.World.Log.Messages(), m => m.Contains(line, StringComparison.Ordinal) && m.Contains(link, StringComparison.Ordinal));
    }
}
