/*
 * Launches the host headless as a child process over the packaged sample modules and judges a run
 * by its exit code and the lines in its log. A test that only reads the packaged folder passes it
 * straight to RunHost; one that needs another path or a changed file works on a private copy. The
 * log then goes through IndexOf, whose positions show both that a message came and in which order
 * the stages followed. xUnit builds a new instance for each case, so the log, data folder and
 * copies under _dir belong to one case and go with Dispose.
 */
using System.Security.Cryptography;
using System.Text;
using Delve.Testing;
using Game.Aot.Security;

namespace Desktop.Tests.Host;

/// <summary>Runs the host over the packaged sample modules (built by ./build.sh into artifacts/StreamingAssets).</summary>
public sealed class BootStagesTests : IDisposable
{
    /// <summary>
    /// Matched as part of a log line, so rewording the message in the module breaks the tests that
    /// look for it.
    /// </summary>
    private const string UpdateReady = "[HotfixUpdateEntry] Entry ready. MainDownloadRes will take over.";
    private const string GameReady = "[HotFixMainEntry] All base prefabs loaded. MainGame will take over.";

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Climbs from the test binaries to the first folder holding Delve.slnx. The search stops
    /// there: with no built modules below it the assertion fails and names the build step, instead
    /// of trying folders further up.
    /// </summary>
    private static string PackagedStreamingAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Delve.slnx"))) continue;
            var streaming = Path.Combine(dir.FullName, "artifacts", "StreamingAssets");
            Assert.True(File.Exists(Path.Combine(streaming, "HotUpdateDlls", "Game.Update.dll.bytes")), "run ./build.sh first: " + streaming + " holds no sample modules");
            return streaming;
        }
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A private copy of the packaged streaming assets that a test may change.</summary>
    private string CopyOfStreamingAssets(string folder = "streaming")
    {
        var source = PackagedStreamingAssets();
        var target = _dir.Combine(folder);
        // Only files are listed, so an empty folder is not carried over. File.Copy does not
        // overwrite, which means a folder name can be used once per test.
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }

    /// <summary>
    /// The log and data folder have fixed names under _dir, so files a test puts into "data"
    /// beforehand are what the host finds there. The exit code is checked before the log is read: a
    /// host that died early then reports its stderr rather than a missing file.
    /// </summary>
    private (int Code, string[] Log) RunHost(string streaming, int frames, int expectedCode = 0)
    {
        var log = _dir.Combine("run.log");
        var (code, _, error) = HostProcess.Run("--headless", "--frames", frames.ToString(), "--data", _dir.Combine("data"), "--log", log, "--streaming-assets", streaming);
        Assert.True(code == expectedCode, $"exit code {code}, expected {expectedCode}: {error}");
        return (code, File.ReadAllLines(log));
    }

    /// <summary>
    /// Gives -1 when nothing matches, and also when from is negative, so a failed search can serve
    /// as the start of another without FindIndex throwing.
    /// </summary>
    private static int IndexOf(string[] log, string text, int from = 0) =>
        from < 0 ? -1 : Array.FindIndex(log, from, l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void HeadlessRunGoesThroughTheUpdateStageIntoTheGameStage()
    {
        var (_, log) = RunHost(PackagedStreamingAssets(), 300);
        var update = IndexOf(log, UpdateReady);
        var game = IndexOf(log, GameReady);
        Assert.True(update >= 0, "update stage never got ready");
        // A missing game line gives -1, which fails here too because update is already known to be
        // 0 or more.
        Assert.True(game > update, "game stage did not follow the update stage");
    }

    /// <summary>
    /// Names that break when a path is pasted into a URL unescaped: "sa#1" would end at "sa", "q?x"
    /// at "q", and "a%20b" would decode to "a b". In "a%b" the percent sign starts no valid escape.
    /// </summary>
    [Theory]
    [InlineData("sa#1")]
    [InlineData("a%20b")]
    [InlineData("a%b")]
    [InlineData("q?x")]
    [InlineData("a b")]
    public void StreamingAssetsInAFolderWhoseNameHasUrlCharactersBootIntoTheGameStage(string folder)
    {
        var (_, log) = RunHost(CopyOfStreamingAssets(folder), 300);
        Assert.True(IndexOf(log, "[HotfixUpdateEntry] DLL loaded: Game.Update") >= 0, "the update module was not found below " + folder);
        Assert.True(IndexOf(log, GameReady) > IndexOf(log, UpdateReady), "no game stage below " + folder);
        Assert.True(IndexOf(log, "[HotFixMainEntry] DLL loaded: Game.Runtime") >= 0);
        Assert.True(IndexOf(log, "AOT metadata file not found") < 0);
    }

    [Fact]
    public void TamperedDownloadedModuleIsRefusedAndThePackagedCopyRuns()
    {
        var streaming = CopyOfStreamingAssets();
        // The copy gets the public half of a fresh key pair, so a list signed below with the
        // private half verifies in this run.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(Path.Combine(streaming, "content_public_key.pem"), key.ExportSubjectPublicKeyInfoPem());

        // A properly signed download of the update module, then changed on disk with the list left as it was.
        var download = Path.Combine(_dir.Combine("data"), "_game_data_", "DownLoad");
        Directory.CreateDirectory(Path.Combine(download, "HotUpdateDlls"));
        // The list takes its MD5 and length from the untouched bytes, so it has to be built before
        // the module is altered.
        var module = File.ReadAllBytes(Path.Combine(streaming, "HotUpdateDlls", "Game.Update.dll.bytes"));
        var list = Encoding.UTF8.GetBytes(
            $"{{\"groups\":[{{\"items\":[{{\"f\":\"HotUpdateDlls/Game.Update.dll.bytes\",\"h\":\"{Convert.ToHexStringLower(MD5.HashData(module))}\",\"s\":{module.Length},\"i\":2}}],\"groupName\":\"default\"}}]," +
            // The packaged application's version: the overwrite-install check keeps this download.
            "\"versionInfo\":{\"appVersion\":1,\"resVersion\":2}}");
        File.WriteAllBytes(Path.Combine(download, "_version.json"), list);
        // The signature covers the same byte array that was written to _version.json; formatting
        // the JSON again between the two steps would invalidate it.
        File.WriteAllText(Path.Combine(download, "_version.json.sig"), ContentSignature.Sign(list, key.ExportPkcs8PrivateKeyPem()));
        // XOR with a non-zero value is certain to change the byte, for example 0x00 to 0x5A, while
        // the length stays the same. The size in the list still fits and only the hash gives the
        // change away.
        module[module.Length / 2] ^= 0x5A;
        File.WriteAllBytes(Path.Combine(download, "HotUpdateDlls", "Game.Update.dll.bytes"), module);

        var (_, log) = RunHost(streaming, 300);
        Assert.True(IndexOf(log, "[HotfixUpdateEntry] Downloaded DLL not trusted: Game.Update, its MD5 ") >= 0);
        Assert.True(IndexOf(log, "[HotfixUpdateEntry] Fallback DLL loaded successfully: Game.Update") >= 0);
        Assert.True(IndexOf(log, UpdateReady) >= 0);
        Assert.True(IndexOf(log, GameReady) > IndexOf(log, UpdateReady));
        // The loaded logic reads the raised flag in both stages.
        Assert.True(IndexOf(log, "[MainDownloadRes] Update stage running. UpdateType=None, PatchDLLLoadError=True") >= 0);
        // Searching from the game stage's own line keeps the flag logged earlier by the update
        // stage from counting. If that line is missing, -1 passes through and the assertion fails.
        Assert.True(IndexOf(log, "PatchDLLLoadError=True", IndexOf(log, "[MainGame] Game stage running.")) >= 0);
    }

    [Fact]
    public void CorruptPackagedModuleEndsAHeadlessRunWithCodeOneRightAfterTheFatalDialog()
    {
        var streaming = CopyOfStreamingAssets();
        // The data folder holds no download in this test, so the broken packaged module has no
        // good copy beside it to fall back on.
        File.WriteAllBytes(Path.Combine(streaming, "HotUpdateDlls", "Game.Update.dll.bytes"), Encoding.ASCII.GetBytes("this is not a module"));

        // A frame limit far beyond the host's time-out: only the quit can end this run in time.
        var (_, log) = RunHost(streaming, 1_000_000, expectedCode: 1);
        Assert.True(IndexOf(log, "[HotfixUpdateEntry] Fatal: Failed to load DLLs: Game.Update") >= 0);
        Assert.True(IndexOf(log, "[ToolWindows] ShowNativeDialog: [Load Error] Failed to load game data. The installation may be corrupted.") >= 0);
        Assert.True(IndexOf(log, "[Dialog] Load Error: Failed to load game data. The installation may be corrupted. Please reinstall the game. [OK]") >= 0);
        Assert.True(IndexOf(log, GameReady) < 0);
    }
}
