/*
 * Tests how VersionFile flattens its groups into one map and finds a group by name, when two
 * VersionInfoFile values count as equal, and how whole files and patches build their names and
 * addresses. Whole files and patches share the IDownItem interface, so a caller can fetch either
 * in the same way.
 */
using Delve.Engine.Diagnostics;
using ResourceManager;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Records;

public sealed class VersionFileTests : ResourceFixture
{
    /// <summary>
    /// Size and i are fixed, so items differ only by path and by h, which shows which duplicate was
    /// kept.
    /// </summary>
    private static VersionFile.Item Item(string f, string h) => new() { f = f, h = h, s = 1, i = 1 };

    [Fact]
    public void MapKeepsTheFirstOfARepeatedPathAndLogsOnce()
    {
        var version = new VersionFile
        {
            groups =
            [
                new VersionFile.Group { groupName = "a", items = [Item("x.ab", "first"), Item("y.ab", "y")] },
                new VersionFile.Group { groupName = "b", items = [Item("x.ab", "second")] },
            ],
        };

        var map = VersionFile.GetMap(version);

        // Three items in two groups give two entries: paths are unique across the whole version,
        // and the earlier group wins.
        Assert.Equal(2, map.Count);
        Assert.Equal("first", map["x.ab"].h);
        Assert.Equal(1, CountLines("[ResMgr][Error] VersionFile item duplicate x.ab", LogLevel.Error));
        // A null version gives an empty map, so callers can look things up without a check.
        Assert.Empty(VersionFile.GetMap(null));
    }

    [Fact]
    public void GroupLookupIsExactAndLogsAMissingName()
    {
        var version = new VersionFile { groups = [new VersionFile.Group { groupName = "Main" }] };

        Assert.Same(version.groups[0], version.GetGroup("Main"));
        // Names are compared with case, and a miss returns null besides logging.
        Assert.Null(version.GetGroup("main"));
        Assert.Equal(1, CountLines("[ResMgr][Error] 找不到group main"));
    }

    [Fact]
    public void InfosAreEqualByHashAndSizeOnly()
    {
        var a = new VersionInfoFile { hash = "h", size = 5, resVersion = 1, appVersion = 1 };
        Assert.True(VersionInfoFile.CheckEqual(a, new VersionInfoFile { hash = "h", size = 5, resVersion = 2, appVersion = 3 }));
        Assert.False(VersionInfoFile.CheckEqual(a, new VersionInfoFile { hash = "h", size = 6 }));
        // The hash comparison is case-sensitive too.
        Assert.False(VersionInfoFile.CheckEqual(a, new VersionInfoFile { hash = "H", size = 5 }));
    }

    [Fact]
    public void WholeFilesAndPatchesTellWhereTheyAreFetchedAndSaved()
    {
        VersionFile.IDownItem file = new VersionFile.Item { f = "a/b.ab", h = "h1", s = 10, i = 12 };
        var patchItem = new VersionBsDiff.Item { f = "a/b.ab", h = "h2", s = 3, v1 = 3, v2 = 5 };
        VersionFile.IDownItem patch = patchItem;

        // The address is root, then i, then "files", and a missing slash after the root is added.
        Assert.Equal(("a/b.ab", "a/b.ab", "cdn/12/files/", 10L, "h1"), (file.GetFileName(), file.GetItemFile(), file.GetUrl("cdn"), file.GetSize(), file.GetHash()));
        // A patch from v1 = 3 to v2 = 5 lies under 5/bsdiff/3. GetFileName names the patch, while
        // GetItemFile names the file it belongs to. A root that already ends in a slash does not
        // get a second one.
        Assert.Equal(("a/b.ab.bsdiff", "a/b.ab", "root/5/bsdiff/3/", 3L, "h2"), (patch.GetFileName(), patch.GetItemFile(), patch.GetUrl("root/"), patch.GetSize(), patch.GetHash()));
        Assert.Equal("out/5/bsdiff/3/a/b.ab.bsdiff", patchItem.GetSaveFile("out"));
        Assert.Equal("a/b.ab", patchItem.GetKey());
    }
}
