/*
 * Fixes the exact JSON text of the record types. Each row of Records pairs an object with its
 * text, and the theory writes the object, reads the text back as the same type and writes it
 * again. A second test reads incomplete texts to show which values a record keeps when its keys
 * are absent.
 */
using ResourceManager;

namespace ResourceManager.Tests.Records;

public sealed class RecordJsonTests
{
    /// <summary>
    /// Adding, renaming or reordering a written field changes the text, so its row must change with
    /// it. Rows built from a bare constructor also pin the defaults, such as null groups but a
    /// filled versionInfo in VersionFile. Null fields are written out and non-ASCII text is left
    /// unescaped. TarvexResourceFileList gives {} even with an entry in groups, so that content
    /// does not travel through JSON.
    /// </summary>
    public static TheoryData<object, string> Records => new()
    {
        {
            new VersionFile
            {
                // The size 3,000,000,000 does not fit a signed 32-bit integer, so s has to be
                // wider than that.
                groups = [new VersionFile.Group { groupName = "g1", items = [new VersionFile.Item { f = "a/b.ab", h = "0123456789abcdef0123456789abcdef", s = 3_000_000_000, i = 4 }] }],
                versionInfo = new VersionInfoFile { appVersion = 1, resVersion = 2, hash = "h", size = 10 },
            },
            "{\"groups\":[{\"items\":[{\"f\":\"a/b.ab\",\"h\":\"0123456789abcdef0123456789abcdef\",\"s\":3000000000,\"i\":4}],\"groupName\":\"g1\"}],"
            + "\"versionInfo\":{\"appVersion\":1,\"resVersion\":2,\"hash\":\"h\",\"size\":10},\"pluginVersion\":\"1\"}"
        },
        { new VersionFile(), "{\"groups\":null,\"versionInfo\":{\"appVersion\":0,\"resVersion\":0,\"hash\":null,\"size\":0},\"pluginVersion\":\"1\"}" },
        {
            new VersionBsDiff { items = [new VersionBsDiff.Item { f = "a.ab", h = "x", s = 5, v1 = 3, v2 = 5 }] },
            "{\"items\":[{\"f\":\"a.ab\",\"h\":\"x\",\"s\":5,\"v1\":3,\"v2\":5}]}"
        },
        {
            new PatchInfoFile { patch_url_root = "r", script_version = 7 },
            "{\"patch_url_root\":\"r\",\"patch_url_backup\":null,\"publish_env\":null,\"branch_name\":null,\"script_version\":7,\"patch_res_key\":\"\",\"patch_encrypt\":0}"
        },
        {
            new TarvexGroupConfig { groups = [new TarvexGroup { name = "g", items = [new TarvexGroupItem { f = "ui.ab" }] }] },
            "{\"recordResourceUsage\":false,\"resourceUsageDurationMinutes\":30,\"groups\":[{\"name\":\"g\",\"recordResourceUsage\":false,\"items\":[{\"f\":\"ui.ab\"}],\"policy\":null}]}"
        },
        {
            new LauncherManifest(),
            "{\"resourceKey\":null,\"handler\":\"jxPatchHandler\",\"moduleName\":\"启动器\",\"packages\":[{\"key\":\"windows\",\"version\":\"1.0.0\",\"name\":\"windows\","
            + "\"desc\":\"J3游戏包\",\"os\":[\"windows\"],\"origin\":{\"folder\":\"GameData\",\"groupConfig\":null},\"patchParams\":{\"patchVersionNum\":30}}]}"
        },
        { new TarvexGroupNames { group_names = ["a"] }, "{\"group_names\":[\"a\"],\"downloaded_group_names\":[]}" },
        { new TarvexResourceFileList { groups = { ["a"] = new TarvexResourceFile() } }, "{}" },
        { new TarvexABDownloaded(), "{}" },
        {
            new ABManifestFile { items = [new ABManifestFile.Item { assetBundleName = "ui.ab", Hash = "h", Size = 2, assetNames = ["Assets/x.png"], depAbs = [], DependsAdd = null }] },
            "{\"items\":[{\"assetBundleName\":\"ui.ab\",\"Hash\":\"h\",\"Size\":2,\"assetNames\":[\"Assets/x.png\"],\"depAbs\":[],\"DependsAdd\":null}]}"
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void RecordsWriteTheirFieldsInDeclarationOrderCompactly(object record, string json)
    {
        Assert.Equal(json, SerializeHelper.ToJson(record));
        // The parameter is declared as object, so the type to read must come from the instance.
        var back = Delve.Engine.Json.JsonRecords.FromJson(json, record.GetType());
        // Comparing texts avoids the need for equality on the records, but it sees only what is
        // written.
        Assert.Equal(json, SerializeHelper.ToJson(back));
    }

    [Fact]
    public void AbsentKeysKeepTheConstructorDefaultsAndUnknownKeysAreIgnored()
    {
        // The unknown keys sit at two levels, one of them holding a nested object and array that
        // must be skipped whole. The group has no items key, so its list stays empty and not null.
        var version = SerializeHelper.FromJson<VersionFile>("{\"groups\":[{\"groupName\":\"g\",\"extra\":1}],\"future\":{\"x\":[1,2]}}")!;
        Assert.Equal("1", version.pluginVersion);
        Assert.NotNull(version.versionInfo);
        Assert.Empty(version.groups![0].items);

        var patch = SerializeHelper.FromJson<PatchInfoFile>("{\"script_version\":3}")!;
        // This field starts as an empty string, while the other text fields of the same record
        // start as null.
        Assert.Equal("", patch.patch_res_key);
        Assert.Equal(3, patch.script_version);

        var groups = SerializeHelper.FromJson<TarvexGroupConfig>("{}")!;
        Assert.Equal(30, groups.resourceUsageDurationMinutes);
        Assert.Empty(groups.groups);

        var launcher = SerializeHelper.FromJson<TarvexManifest>("{\"resourceKey\":\"k\"}")!;
        Assert.Equal("jxPatchHandler", launcher.handler);
        // With no packages key, the one package that the constructor adds stays in the list.
        Assert.Single(launcher.packages);
    }
}
