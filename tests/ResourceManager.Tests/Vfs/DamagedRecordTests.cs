/*
 * Checks how FileManager starts when a version list or bundle manifest is malformed or larger than
 * BuildConst.maxRecordBytes. A bad downloaded manifest is deleted and the packaged one answers,
 * while an oversized record inside the application package stops construction with
 * PackageDamagedException. The tests change static settings before they build the manager, and
 * Dispose puts them back.
 */
using System.IO.Compression;
using System.Text;
using Delve.Engine.Platform;
using ResourceManager;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Vfs;

/// <summary>Damaged or oversized lists and manifests: treated as missing, never a start that cannot go on.</summary>
public sealed class DamagedRecordTests : ResourceFixture
{
    /// <summary>
    /// Read when the test object is created, before a test can lower the cap, so Dispose has the
    /// untouched value to restore.
    /// </summary>
    private readonly long _savedCap = BuildConst.maxRecordBytes;

    private static string Manifest(string bundle) => SerializeHelper.ToJson(new ABManifestFile
    {
        items = [new ABManifestFile.Item { assetBundleName = bundle, assetNames = ["Assets/ResourcesAB/UI/Icon.png"], depAbs = [] }],
    });

    private ResMgr.InitConfig Config() => new()
    {
        streamingAssetsPath = Folder.Combine("streaming"),
        fileSearchPath = Folder.Combine("download"),
        fileDownLoadPath = Folder.Combine("download"),
        assetRelativePath = "Assets/ResourcesAB/",
    };

    /// <summary>
    /// The cap and the package path are static and would carry over into later tests if they were
    /// left changed.
    /// </summary>
    public override void Dispose()
    {
        BuildConst.maxRecordBytes = _savedCap;
        AppEnvironment.PackagePath = null;
        LoadGlobal.Release();
        base.Dispose();
    }

    [Theory]
    [InlineData("nested arrays")]
    [InlineData("number too large")]
    [InlineData("huge negative")]
    [InlineData("too large")]
    public void DamagedDownloadedManifestIsDeletedAndThePackagedOneServes(string damage)
    {
        Folder.Write("streaming/_ab_info.json", Manifest("packaged.ab"));
        // The first three texts fail by their content. The last is a valid manifest followed by
        // 2,000,000 spaces, so only its size can rule it out. It names downloaded.ab, so wrongly
        // accepting it would show in the bundle name below.
        var text = damage switch
        {
            "nested arrays" => new string('[', 100_000),
            "number too large" => "{\"items\":[{\"assetBundleName\":\"x.ab\",\"assetNames\":[],\"depAbs\":[],\"Size\":1e400}]}",
            "huge negative" => "{\"items\":-99999999999999999999999999999999999999}",
            _ => Manifest("downloaded.ab") + new string(' ', 2_000_000),
        };
        // Lowered only for the size case, and before the manager is built, since the manifest is
        // read during construction.
        if (damage == "too large") BuildConst.maxRecordBytes = 1_000_000;
        var downloaded = Folder.Write("download/_ab_info.json", text);

        var fm = new FileManager(LoadType.AssetBundle, Config());

        Assert.Equal("packaged.ab", fm.GetABManifest()!.GetAssetABName("UI/Icon"));
        Assert.False(File.Exists(downloaded));
        Assert.Equal(1, Log.Messages().Count(m => m.Contains("unreadable _ab_info.json", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("_version.json")]
    [InlineData("_ab_info.json")]
    public void ZipBombInThePackageStopsTheMountAsEntryTooLargeNamingThePackage(string file)
    {
        BuildConst.maxRecordBytes = 1_000_000;
        var package = Folder.Combine("bomb.zip");
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            // For the manifest case a small valid version list goes in first, leaving the manifest
            // as the only oversized record. Its writer closes with this block, because a zip
            // opened in Create mode allows one open entry at a time.
            if (file != "_version.json")
            {
                using var list = new StreamWriter(zip.CreateEntry("assets/_version.json").Open());
                list.Write("{\"pluginVersion\":\"1\"}");
            }
            using var entry = zip.CreateEntry("assets/" + file, CompressionLevel.SmallestSize).Open();
            var spaces = Encoding.ASCII.GetBytes(new string(' ', 1 << 20));
            // 64 blocks of 1,048,576 spaces unpack to 67,108,864 bytes, far above the cap of
            // 1,000,000, yet deflate to a small package.
            for (var i = 0; i < 64; i++) entry.Write(spaces);
        }
        AppEnvironment.PackagePath = package;

        // Nothing of the package is mounted half: the start stops with the package and the reason named.
        var error = Assert.Throws<PackageDamagedException>(() => new FileManager(LoadType.AssetBundle, Config()));
        Assert.Equal(Path.GetFullPath(package), error.Package);
        Assert.Equal(file, error.File);
        Assert.Contains("entry too large: " + file, error.Message, StringComparison.Ordinal);
        Assert.Contains(package, error.Message, StringComparison.Ordinal);
    }
}
