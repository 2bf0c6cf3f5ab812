/*
 * Drives the boot check that compares the version list in the download folder with the one
 * packaged in the app and deletes downloaded patch files older than the app. Packaged and Artifact
 * lay out the two folders, RunCheck steps the routine to its end, and the tests then read the log,
 * the files left and the static CacheClearedByOverwriteInstall flag. That flag outlives a test, so
 * it is reset both before and after each one.
 */
using Delve.Engine.Objects;
using Delve.Engine.Platform;
using Delve.Testing;
using Game.Aot.Boot;

namespace Update.Tests.Boot;

public sealed class OverwriteInstallCheckTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the world exists when the persistent
    /// path is read there.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly string _dl;

    public OverwriteInstallCheckTests()
    {
        _dl = Path.Combine(AppEnvironment.PersistentDataPath, "_game_data_", "DownLoad");
        HotfixUpdateEntry.ResetOverwriteInstallState();
    }

    public void Dispose()
    {
        HotfixUpdateEntry.ResetOverwriteInstallState();
        _world.Dispose();
    }

    private sealed class Runner : Component;

    /// <summary>
    /// Only the two version numbers vary; the other fields are fixed filler that gives the list its
    /// full shape.
    /// </summary>
    private static string Version(int app, int res) => $"{{\"versionInfo\":{{\"appVersion\":{app},\"resVersion\":{res},\"hash\":\"x\",\"size\":1}},\"pluginVersion\":\"1\"}}";

    /// <summary>
    /// With a null script no _patch_config.json is written, and the check then reports
    /// scriptVersion=-1.
    /// </summary>
    private void Packaged(int app, int? script)
    {
        File.WriteAllText(Path.Combine(AppEnvironment.StreamingAssetsPath, "_version.json"), Version(app, 1));
        if (script is { } s) File.WriteAllText(Path.Combine(AppEnvironment.StreamingAssetsPath, "_patch_config.json"), $"{{\"script_version\":{s}}}");
    }

    /// <summary>
    /// Creates the download folder as a side effect, so a test that never calls this runs the check
    /// without one.
    /// </summary>
    private string Artifact(string relative, string text = "old")
    {
        var path = Path.Combine(_dl, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    private void RunCheck()
    {
        // A detached entry runs none of its own start-up; only the check is driven here.
        var entry = SceneObject.CreateDetached("boot").AddComponent<HotfixUpdateEntry>();
        // The routine needs a live component to run on, which the detached entry is not; the empty
        // Runner serves for that.
        var routine = new SceneObject("runner").AddComponent<Runner>().StartRoutine(entry.CheckOverwriteInstallAndClearCache());
        // An exception inside the routine ends up in Fault and not in this call, so both asserts
        // are needed.
        Assert.True(_world.StepUntil(() => routine.IsDone));
        Assert.Null(routine.Fault);
    }

    /// <summary>
    /// One file for each kind of patch artifact the check deletes: a code module, the script
    /// archive and an updated resource.
    /// </summary>
    private string[] Artifacts => ["HotUpdateDlls/Game.Update.dll.bytes", "luascript_update.archive", "gameupdate/res.ab"];

    [Fact]
    public void WithoutADownloadFolderNothingIsReadOrLogged()
    {
        Packaged(5, 12);
        RunCheck();
        Assert.DoesNotContain(_world.Log.Messages(), m => m.Contains("[HotfixUpdateEntry]", StringComparison.Ordinal));
        Assert.False(HotfixUpdateEntry.CacheClearedByOverwriteInstall);
    }

    /// <summary>
    /// Without the packaged list there is nothing to compare with, so the check must leave the
    /// artifact alone.
    /// </summary>
    [Fact]
    public void MissingPackagedListSkipsTheCheck()
    {
        var artifact = Artifact("luascript_update.archive");
        RunCheck();
        Assert.True(_world.Log.Contains("[HotfixUpdateEntry] In-app _version.json unavailable, skip overwrite-install check. path="));
        Assert.True(File.Exists(artifact));
    }

    /// <summary>
    /// The app version decides first: 6 against 5 keeps the files although resVersion 1 is below
    /// 12, and 4 against 5 clears them although 99 is above it. Only with equal app versions does
    /// the download's resVersion count against the packaged script version, so 11 against 12 clears
    /// and 12 against 12 keeps. An unknown script version keeps.
    /// </summary>
    [Theory]
    [InlineData(5, 12, 5, 12, false, "appVersion=5 (same), resVersion download=12, inApp scriptVersion=12")]
    [InlineData(5, 11, 5, 12, true, "appVersion=5 (same), resVersion download=11, inApp scriptVersion=12")]
    [InlineData(5, 12, 5, null, false, "appVersion=5 (same) but code version unknown (inApp scriptVersion=-1, download resVersion=12)")]
    [InlineData(6, 1, 5, 12, false, "appVersion download=6, inApp=5")]
    [InlineData(4, 99, 5, 12, true, "appVersion download=4, inApp=5")]
    public void DecidesByTheVersionNumbers(int downloadApp, int downloadRes, int packagedApp, int? script, bool clears, string reason)
    {
        Packaged(packagedApp, script);
        // The byte order mark and the blanks around the JSON check that the list is normalized
        // before it is parsed.
        Artifact("_version.json", "\uFEFF  " + Version(downloadApp, downloadRes) + "\n ");
        var kept = Artifact("assets/bundle.ab");
        foreach (var a in Artifacts) Artifact(a);
        RunCheck();
        Assert.Equal(clears, HotfixUpdateEntry.CacheClearedByOverwriteInstall);
        Assert.All(Artifacts, a => Assert.Equal(!clears, File.Exists(Path.Combine(_dl, a))));
        // Clearing is selective: an ordinary bundle and the version list itself stay in both
        // outcomes.
        Assert.True(File.Exists(kept));
        Assert.True(File.Exists(Path.Combine(_dl, "_version.json")));
        Assert.True(_world.Log.Contains(clears
            ? "[HotfixUpdateEntry] Overwrite install detected (" + reason + "), clearing stale patch artifacts."
            : "[HotfixUpdateEntry] Overwrite-install check passed (" + reason + ")."));
        if (clears) Assert.True(_world.Log.Contains("Stale patch artifacts cleared: 3 file(s). "));
    }

    /// <summary>
    /// Version 4 in the backup is older than the packaged 5, so the check clears. No artifact was
    /// written, hence the count of 0, yet the flag is still set.
    /// </summary>
    [Fact]
    public void BakCopyIsReadWhenTheListIsMissing()
    {
        Packaged(5, 12);
        Artifact("_version.json.bak", Version(4, 1));
        RunCheck();
        Assert.True(_world.Log.Contains("(appVersion download=4, inApp=5)"));
        Assert.True(HotfixUpdateEntry.CacheClearedByOverwriteInstall);
        Assert.True(_world.Log.Contains("Stale patch artifacts cleared: 0 file(s). "));
    }

    /// <summary>
    /// An appVersion of -1 makes the list count as missing although the file is there. Artifacts of
    /// unknown version are then taken as stale.
    /// </summary>
    [Fact]
    public void UnusableListWithArtifactsClears()
    {
        Packaged(5, 12);
        Artifact("_version.json", Version(-1, 3));
        var archive = Artifact("luascript_update.archive");
        RunCheck();
        Assert.True(_world.Log.Contains("(_version.json missing but patch artifacts exist)"));
        Assert.False(File.Exists(archive));
    }

    /// <summary>
    /// other.bin is no artifact; it is written only so that the download folder exists and the
    /// check gets past its first exit.
    /// </summary>
    [Fact]
    public void UnusableListWithoutArtifactsPasses()
    {
        Packaged(5, 12);
        Artifact("other.bin");
        RunCheck();
        Assert.True(_world.Log.Contains("[HotfixUpdateEntry] Overwrite-install check passed (no version mark, no artifact)."));
    }

    /// <summary>
    /// Null, empty text and text of only marks and blanks all become null, so a caller has one case
    /// to test for "no JSON".
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("\uFEFF\uFEFF  \n", null)]
    [InlineData("\uFEFF {\"a\":1} ", "{\"a\":1}")]
    public void NormalizeJsonStripsMarksAndBlanks(string? json, string? expected) =>
        Assert.Equal(expected, HotfixUpdateEntry.NormalizeJson(json));
}
