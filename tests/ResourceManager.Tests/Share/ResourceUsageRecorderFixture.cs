/*
 * Supplies the recorder tests with one small bundle world and helpers to build a recorder and read
 * its report. The manifest is shared by the tests, while each call to Config builds new objects
 * that a test may alter. The configuration deliberately mixes in null, nameless and itemless
 * entries, so each test that uses it also checks that they are skipped.
 */
using System.Text.Json;
using ResourceManager;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Share;

/// <summary>A real bundle manifest and group configuration for the usage recorder.</summary>
public abstract class ResourceUsageRecorderFixture : ResourceFixture
{
    /// <summary>
    /// Must stay above Manifest: static initializers run in textual order, and the manifest's
    /// constructor takes this value.
    /// </summary>
    protected static readonly ResMgr.InitConfig LoadConfig = new() { assetRelativePath = "Assets/ResourcesAB/" };

    // ui.ab needs common.ab, which needs shaders.ab; fx.ab is in no recording group.
    protected static readonly ABManifest Manifest = new(LoadConfig, SerializeHelper.ToJson(new ABManifestFile
    {
        items =
        [
            Item("ui.ab", ["Assets/ResourcesAB/UI/Icon.png", "Assets/ResourcesAB/UI/Panel.prefab"], ["common.ab"]),
            Item("common.ab", ["Assets/ResourcesAB/Common/Font.ttf"], ["shaders.ab"]),
            Item("shaders.ab", ["Assets/ResourcesAB/Shaders/Lit.shader"], []),
            Item("fx.ab", ["Assets/ResourcesAB/Fx/Spark.prefab"], ["common.ab"]),
            Item("scenes/cave.ab", ["Assets/Scenes/Cave.scene"], ["ui.ab"]),
        ],
    }));

    /// <summary>
    /// The scene key is written with a backslash although the manifest uses "scenes/cave.ab", so
    /// keys must be normalized to match. fx.ab sits in a recording group only under an empty name,
    /// which does not count.
    /// </summary>
    protected static TarvexGroupConfig Config(int minutes = 30, bool record = true) => new()
    {
        recordResourceUsage = record,
        resourceUsageDurationMinutes = minutes,
        groups =
        [
            Group("first", true, "ui.ab", "common.ab", "scenes\\cave.ab", "lua.archive", "config/table.bytes"),
            Group("b-base", true, "shaders.ab", "common.ab"),
            Group("B-extra", false, "fx.ab", "ui.ab"),
            null!,
            Group("", true, "fx.ab"),
            new TarvexGroup { name = "no-items", recordResourceUsage = true, items = null! },
        ],
    };

    /// <summary>
    /// Appends a null and a blank item to the given files, so Group("g", true) yields a group with
    /// no usable item.
    /// </summary>
    protected static TarvexGroup Group(string name, bool record, params string[] files) => new()
    {
        name = name,
        recordResourceUsage = record,
        items = [.. files.Select(f => new TarvexGroupItem { f = f }), null!, new TarvexGroupItem { f = "" }],
    };

    /// <summary>
    /// A null config is replaced by the default one, so a test for a missing configuration must
    /// call the constructor itself.
    /// </summary>
    protected static TarvexResourceUsageRecorder Recorder(TarvexGroupConfig? config = null, double captureStarted = 0) =>
        new(config ?? Config(), Manifest, LoadConfig, "2026-12-27T15:00:00Z", "1.4.2", captureStarted);

    /// <summary>
    /// Building the report can end recording once seconds reaches the duration; the default of 10
    /// stays below it. Clone detaches the element from its document's pooled memory.
    /// </summary>
    protected static JsonElement Report(TarvexResourceUsageRecorder recorder, double seconds = 10) =>
        JsonDocument.Parse(recorder.ToJson(seconds)).RootElement.Clone();

    protected static string[] Strings(JsonElement array) => array.EnumerateArray().Select(e => e.GetString()!).ToArray();

    private static ABManifestFile.Item Item(string ab, string[] assets, string[] deps) =>
        new() { assetBundleName = ab, assetNames = assets, depAbs = deps };
}
