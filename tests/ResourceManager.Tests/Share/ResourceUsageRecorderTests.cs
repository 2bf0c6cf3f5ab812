/*
 * Checks the recorder in memory: which configurations enable it, which uses it accepts, and how
 * these appear in the report. A test records asset paths with a time in seconds, and the manifest
 * resolves each path to its bundle and that bundle's dependencies. The results are then read from
 * the JSON, so property names and order are pinned as well. Building the report is not a pure
 * read, because it closes the recording once the target duration is reached.
 */
using System.Text.Json;
using ResourceManager;

namespace ResourceManager.Tests.Share;

public sealed class ResourceUsageRecorderTests : ResourceUsageRecorderFixture
{
    /// <summary>
    /// The last name has no arm of its own in the switch below and falls to the default, so a new
    /// name needs its own arm.
    /// </summary>
    public static TheoryData<string> NotRecordingConfigs() => ["none", "switched off", "no recording group", "recording groups without items"];

    [Theory]
    [MemberData(nameof(NotRecordingConfigs))]
    public void ConfigWithoutRecordingGroupsGivesADisabledRecorder(string which)
    {
        // In the last case the recording group has no usable item and the group with an item does
        // not record. Neither may enable the recorder on behalf of the other.
        TarvexGroupConfig? config = which switch
        {
            "none" => null,
            "switched off" => Config(record: false),
            "no recording group" => new() { recordResourceUsage = true, groups = [Group("g", false, "ui.ab")] },
            _ => new() { recordResourceUsage = true, groups = [Group("g", true), Group("h", false, "ui.ab")] },
        };
        var recorder = new TarvexResourceUsageRecorder(config, Manifest, LoadConfig, "t", "v", 0);
        var path = Folder.Combine("report.json");

        recorder.RecordAsset("Assets/ResourcesAB/UI/Icon.png", 1, scene: false);

        Assert.False(recorder.Enabled);
        Assert.False(recorder.CanRecord(1));
        // Forcing a save skips only the check for changes; a disabled recorder still writes
        // nothing.
        Assert.False(recorder.Save(path, 1, force: true));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void ReportHeaderNamesSchemaOriginAndSortedRecordingGroups()
    {
        // A negative start is reported as 0, as the captureStartedSeconds check below shows.
        var recorder = Recorder(captureStarted: -5);
        var r = Report(recorder, 12.5);

        Assert.True(recorder.Enabled);
        // Comparing the names as a sequence fixes their order too, so adding or moving a report
        // property breaks this test.
        Assert.Equal(
            ["schemaVersion", "sessionStartedUtc", "timeOrigin", "applicationVersion", "targetDurationMinutes", "captureStartedSeconds",
             "capturedThroughSeconds", "completedTargetDuration", "recordingGroups", "assets", "bundles"],
            r.EnumerateObject().Select(p => p.Name));
        Assert.Equal(2, r.GetProperty("schemaVersion").GetInt32());
        Assert.Equal("2026-12-27T15:00:00Z", r.GetProperty("sessionStartedUtc").GetString());
        Assert.Equal("ResourcesManager.Awake", r.GetProperty("timeOrigin").GetString());
        Assert.Equal("1.4.2", r.GetProperty("applicationVersion").GetString());
        Assert.Equal(0, r.GetProperty("captureStartedSeconds").GetDouble());
        Assert.Equal(12.5, r.GetProperty("capturedThroughSeconds").GetDouble());
        // Code-unit order: capitals first; groups that skip recording or have no items are left out.
        Assert.Equal(["b-base", "first"], Strings(r.GetProperty("recordingGroups")));
        // A line break in the text shows that the JSON is written indented.
        Assert.Contains('\n', recorder.ToJson(1));
    }

    /// <summary>
    /// Zero and negative minutes both fall back to 30, which gives 30 × 60 = 1800 seconds.
    /// </summary>
    [Theory]
    [InlineData(0, 30)]
    [InlineData(-3, 30)]
    [InlineData(2, 2)]
    public void DurationComesFromTheConfigurationWithThirtyMinutesByDefault(int configured, int expected)
    {
        var recorder = Recorder(Config(minutes: configured));
        Assert.Equal(expected * 60.0, recorder.DurationSeconds);
        Assert.Equal(expected, Report(recorder).GetProperty("targetDurationMinutes").GetInt32());
    }

    /// <summary>
    /// The window includes its start and excludes its end. With the start at 5 and the default 1800
    /// seconds, 5 and 1799.9 are recorded, while 4.9 and 1800 are not.
    /// </summary>
    [Theory]
    [InlineData(1799.9, true)]
    [InlineData(1800, false)]
    [InlineData(4.9, false)]
    [InlineData(5, true)]
    public void UsesAreRecordedOnlyInsideTheWindow(double seconds, bool recorded)
    {
        var recorder = Recorder(Config(minutes: 0), captureStarted: 5);
        recorder.RecordAsset("Assets/ResourcesAB/Shaders/Lit.shader", seconds, scene: false);
        Assert.Equal(recorded ? 1 : 0, Report(recorder).GetProperty("assets").GetArrayLength());
    }

    [Fact]
    public void AFirstUseIsListedOnceWithItsTimeInTheOrderOfUse()
    {
        var recorder = Recorder();
        recorder.RecordAsset("Assets/ResourcesAB/Shaders/Lit.shader", 3, scene: false);
        // Backslashes are turned into forward slashes before the lookup, and the report shows the
        // normalized path.
        recorder.RecordAsset("Assets\\ResourcesAB\\UI\\Icon.png", 4, scene: false);
        recorder.RecordAsset("Assets/ResourcesAB/Shaders/Lit.shader", 9, scene: false);

        var assets = Report(recorder).GetProperty("assets").EnumerateArray().ToArray();

        Assert.Equal(2, assets.Length);
        Assert.Equal("Assets/ResourcesAB/Shaders/Lit.shader", assets[0].GetProperty("assetPath").GetString());
        // The repeat at 9 neither adds an entry nor moves the time from 3.
        Assert.Equal(3, assets[0].GetProperty("firstUseSeconds").GetDouble());
        Assert.Equal("Assets/ResourcesAB/UI/Icon.png", assets[1].GetProperty("assetPath").GetString());
        Assert.Equal("ui.ab", assets[1].GetProperty("bundleName").GetString());
        Assert.Equal("ui.ab", assets[1].GetProperty("deliveryFile").GetString());
        // groups names each group that holds ui.ab, while recordingGroups keeps only those that
        // record, so B-extra drops out of the second list. The capital B sorts before "first" by
        // code unit.
        Assert.Equal(["B-extra", "first"], Strings(assets[1].GetProperty("groups")));
        Assert.Equal(["first"], Strings(assets[1].GetProperty("recordingGroups")));
        Assert.Equal(
            ["assetPath", "bundleName", "deliveryFile", "groups", "recordingGroups", "firstUseSeconds"],
            assets[1].EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void ABundleNeededAsDependencyAndLaterUsedDirectlyHasOneEntryWithBothFlags()
    {
        var recorder = Recorder();
        recorder.RecordAsset("Assets/ResourcesAB/UI/Icon.png", 2, scene: false);
        recorder.RecordAsset("Assets/ResourcesAB/Common/Font.ttf", 7, scene: false);

        var bundles = Report(recorder).GetProperty("bundles").EnumerateArray().ToDictionary(b => b.GetProperty("bundleName").GetString()!);

        // The first use adds ui.ab and then walks its dependencies to the end: ui.ab needs
        // common.ab, which needs shaders.ab. The bundles appear in that order.
        Assert.Equal(["ui.ab", "common.ab", "shaders.ab"], bundles.Keys);
        var common = bundles["common.ab"];
        // The time stays 2, from when common.ab was needed by ui.ab. The direct use at 7 only sets
        // the second flag on the same entry.
        Assert.Equal(2, common.GetProperty("firstUseSeconds").GetDouble());
        Assert.True(common.GetProperty("usedDirectly").GetBoolean());
        Assert.True(common.GetProperty("usedAsDependency").GetBoolean());
        Assert.True(bundles["ui.ab"].GetProperty("usedDirectly").GetBoolean());
        Assert.False(bundles["ui.ab"].GetProperty("usedAsDependency").GetBoolean());
        Assert.Equal(["b-base", "first"], Strings(common.GetProperty("groups")));
        Assert.Equal(["b-base", "first"], Strings(common.GetProperty("recordingGroups")));
        Assert.Equal(
            ["bundleName", "groups", "recordingGroups", "firstUseSeconds", "usedDirectly", "usedAsDependency"],
            common.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void AnAssetOfANonRecordingBundleIsDroppedButItsRecordableDependenciesCount()
    {
        var recorder = Recorder();
        // fx.ab belongs by name only to B-extra, which does not record, so the asset has no
        // recording group. The dependency walk must still run, since common.ab and shaders.ab do
        // have one.
        recorder.RecordAsset("Assets/ResourcesAB/Fx/Spark.prefab", 1, scene: false);

        var r = Report(recorder);

        Assert.Equal(0, r.GetProperty("assets").GetArrayLength());
        Assert.Equal(["common.ab", "shaders.ab"], r.GetProperty("bundles").EnumerateArray().Select(b => b.GetProperty("bundleName").GetString()));
    }

    [Fact]
    public void ScenesAreLookedUpByTheirFullPath()
    {
        var recorder = Recorder();
        // The scene lies outside the asset folder in LoadConfig and is found by its whole path
        // with extension. The short form "Scenes/Cave" on the next line matches nothing and adds
        // no entry.
        recorder.RecordAsset("Assets/Scenes/Cave.scene", 6, scene: true);
        recorder.RecordAsset("Scenes/Cave", 7, scene: true);

        var asset = Assert.Single(Report(recorder).GetProperty("assets").EnumerateArray());
        Assert.Equal("Assets/Scenes/Cave.scene", asset.GetProperty("assetPath").GetString());
        Assert.Equal("scenes/cave.ab", asset.GetProperty("bundleName").GetString());
    }

    [Fact]
    public void AnUnlistedAssetRecordsNothing()
    {
        var recorder = Recorder();
        recorder.RecordAsset("Assets/ResourcesAB/UI/Missing.png", 1, scene: false);
        // Empty and null paths are ignored without an exception, just like a path the manifest
        // does not list.
        recorder.RecordAsset("", 1, scene: false);
        recorder.RecordAsset(null, 1, scene: false);

        var r = Report(recorder);
        Assert.Equal(0, r.GetProperty("assets").GetArrayLength());
        Assert.Equal(0, r.GetProperty("bundles").GetArrayLength());
    }

    [Fact]
    public void NoManifestRecordsNoAssets()
    {
        // Without a manifest no path can be resolved to a bundle, so the use is dropped, yet the
        // report can still be built.
        var recorder = new TarvexResourceUsageRecorder(Config(), null, LoadConfig, "t", "v", 0);
        recorder.RecordAsset("Assets/ResourcesAB/UI/Icon.png", 1, scene: false);
        Assert.Equal(0, Report(recorder).GetProperty("assets").GetArrayLength());
    }

    [Fact]
    public void ReachingTheDurationInAWrittenReportEndsRecordingForGood()
    {
        var recorder = Recorder(Config(minutes: 1));
        // Asking about a time before the limit does not end anything; it is the report below that
        // does.
        Assert.False(recorder.HasReachedDuration(59));

        // One minute is 60 seconds, so a report at 75 is past the target. It caps the captured
        // time at 60 and closes the recording for good.
        var r = Report(recorder, 75);

        Assert.True(r.GetProperty("completedTargetDuration").GetBoolean());
        Assert.Equal(60, r.GetProperty("capturedThroughSeconds").GetDouble());
        Assert.True(recorder.HasReachedDuration(60));
        // 10 lies inside the window and would have been accepted before the report; the closed
        // state now overrides the time.
        Assert.False(recorder.CanRecord(10));
        recorder.RecordAsset("Assets/ResourcesAB/UI/Icon.png", 10, scene: false);
        // A report asked for with an earlier time still says 60 and completed, so the figures do
        // not run backwards.
        var again = Report(recorder, 20);
        Assert.Equal(0, again.GetProperty("assets").GetArrayLength());
        Assert.Equal(60, again.GetProperty("capturedThroughSeconds").GetDouble());
        Assert.True(again.GetProperty("completedTargetDuration").GetBoolean());
    }

    [Fact]
    public void DisablingStopsRecording()
    {
        var recorder = Recorder();
        recorder.Enabled = false;
        recorder.RecordAsset("Assets/ResourcesAB/UI/Icon.png", 1, scene: false);
        // Uses made while the recorder is off are lost, not queued: switching it on again does not
        // bring this one back.
        recorder.Enabled = true;
        Assert.Equal(0, Report(recorder).GetProperty("assets").GetArrayLength());
    }

    [Fact]
    public void ReportReadsBackAsItsRecord()
    {
        var recorder = Recorder();
        recorder.RecordAsset("Assets/ResourcesAB/UI/Icon.png", 1.25, scene: false);
        var back = SerializeHelper.FromJson<TarvexResourceUsageRecorder.UsageReport>(recorder.ToJson(2))!;
        Assert.Equal(2, back.schemaVersion);
        // 1.25 is exact in binary floating point, so comparing for equality after the trip through
        // JSON is sound.
        Assert.Equal(1.25, back.assets[0].firstUseSeconds);
        // One asset gives three bundles: ui.ab itself, then common.ab and shaders.ab as its
        // dependencies.
        Assert.Equal(3, back.bundles.Count);
        Assert.Equal(JsonValueKind.Object, Report(recorder).ValueKind);
    }
}
