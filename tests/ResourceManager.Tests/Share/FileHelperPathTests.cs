/*
 * Pins the text rules of FileHelper's path functions and of SafePath.IsSafeRelative, using path
 * strings alone without touching the disk. Several rows pass backslashes and expect forward
 * slashes back. The edge rows matter most: trailing separators, dots in folder names, and roots.
 */
using ResourceManager;

namespace ResourceManager.Tests.Share;

public sealed class FileHelperPathTests
{
    [Theory]
    [InlineData("a\\b\\c", "c")]
    [InlineData("a/b/", "b")]
    [InlineData("a/b", "b")]
    [InlineData("abc", "abc")]
    public void CurFolderNameIsTheLastComponent(string dir, string expected) => Assert.Equal(expected, FileHelper.GetCurFolderName(dir));

    /// <summary>
    /// A trailing slash is dropped before the cut, so "a/b/c/" gives "a/b" and not "a/b/c". "/a"
    /// has its only slash at index 0 and gives null, not an empty string.
    /// </summary>
    [Theory]
    [InlineData("a/b/c/", "a/b")]
    [InlineData("a\\b\\c", "a/b")]
    [InlineData("a", null)]
    [InlineData("/a", null)]
    [InlineData("", null)]
    public void ParentFolderIsTheTextBeforeTheLastSlash(string dir, string? expected) => Assert.Equal(expected, FileHelper.GetParentFolder(dir));

    /// <summary>
    /// Folder names are not treated apart: in "dir.old/file" the last dot belongs to the folder, so
    /// the extension is ".old/file".
    /// </summary>
    [Theory]
    [InlineData("noext", "", "noext")]
    [InlineData("x/y.tar.gz", ".gz", "x/y.tar")]
    [InlineData("dir.old/file", ".old/file", "dir")]
    public void ExtensionsCountFromTheLastDotOfTheWholePath(string file, string extension, string without)
    {
        Assert.Equal(extension, FileHelper.GetFileExtension(file));
        Assert.Equal(without, FileHelper.GetFileWithoutExtension(file));
    }

    /// <summary>
    /// "C:/d" has 4 characters and is counted as 5, the same as "C:/d/", so the result can serve as
    /// the start of the relative part either way.
    /// </summary>
    [Theory]
    [InlineData("C:/d/", 5)]
    [InlineData("C:/d", 5)]
    [InlineData("C:\\d\\", 5)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void PathLengthCountsTheSeparatorOnce(string? path, int expected) => Assert.Equal(expected, FileHelper.GetPathLength(path));

    [Theory]
    [InlineData("root\\1", "root/1/")]
    [InlineData("root/", "root/")]
    public void UrlRootEndsInOneSlash(string url, string expected) => Assert.Equal(expected, FileHelper.FixUrlRoot(url));

    /// <summary>
    /// A folder that does not occur in the path leaves it uncut, as with "Other/". In the last row
    /// the only dot comes before the last slash, so it is not taken for a suffix.
    /// </summary>
    [Theory]
    [InlineData("Assets/ResourcesAB/", "Assets/ResourcesAB/UI/Icon.png", true, "UI/Icon.png")]
    [InlineData("Assets/ResourcesAB/", "Assets/ResourcesAB/UI/Icon.png", false, "UI/Icon")]
    [InlineData("", "Assets/X/Y.png", true, "Assets/X/Y.png")]
    [InlineData("Other/", "Assets/X/Y.png", false, "Assets/X/Y")]
    [InlineData("Assets/ResourcesAB/", "Assets/ResourcesAB/Prefab.v2/Hero", false, "Prefab.v2/Hero")]
    public void ResourcesAssetNameIsCutAfterTheFolder(string folder, string file, bool withSuffix, string expected) =>
        Assert.Equal(expected, FileHelper.GetResourcesABAssetName(folder, file, withSuffix));

    [Fact]
    public void PathTextHelpersRefuseNull()
    {
        Assert.Throws<ArgumentNullException>(() => FileHelper.FixPath(null!));
        Assert.Throws<ArgumentNullException>(() => FileHelper.GetFileExtension(null!));
    }

    /// <summary>
    /// ".." is refused only as a whole component, so "a..b/c" passes while "a\\..\\b" does not.
    /// Rooted paths, drive letters and the empty string are refused as well.
    /// </summary>
    [Theory]
    [InlineData("a/b.ab", true)]
    [InlineData("a\\b.ab", true)]
    [InlineData("a..b/c", true)]
    [InlineData("../b", false)]
    [InlineData("a/../../b", false)]
    [InlineData("a\\..\\b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\share\\x", false)]
    [InlineData("C:/x", false)]
    [InlineData("", false)]
    public void SafeRelativePathsStayInsideTheirFolder(string path, bool safe) => Assert.Equal(safe, SafePath.IsSafeRelative(path));
}
