/*
 * Checks which copy of a module the update stage loads when the download folder and the packaged
 * folder both hold one. The constructor writes both copies under the same module name, and a test
 * then arranges the content key, the signed version list and the chosen damage before it creates
 * the update entry, which stands for the boot itself. The outcome is read from the log and from
 * static state: the loaded modules, the MD5 map and the two patch failure flags.
 */
using Boot.Tests.Infrastructure;
using Delve.Engine.Modules;
using Framework.Platform;
using Game.Aot.Boot;
using Game.Aot.Loading;

namespace Boot.Tests.Security;

public sealed class SignedDownloadTests : IDisposable
{
    private readonly BootFixture _f = new();
    /// <summary>
    /// The two copies share a module name and differ in their one named type, so finding
    /// FromPackage or FromDownload in the loaded module tells which bytes were used.
    /// </summary>
    private readonly byte[] _packaged = TestModules.Plain("Signed.M", "FromPackage");
    private readonly byte[] _downloaded = TestModules.Plain("Signed.M", "FromDownload");

    public SignedDownloadTests()
    {
        _f.WritePackaged("Signed.M", _packaged);
        _f.WriteDownloaded("Signed.M", _downloaded);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ListedModuleUnderAValidSignatureLoadsFromTheDownloadFolder()
    {
        // The list is signed with the key that was just configured, so the signature check can
        // succeed; both must exist before the entry runs.
        var key = _f.InstallContentKey();
        _f.WriteSignedVersionList(key, "Signed.M");
        BootFixture.NewUpdateEntry("Signed.M");

        Assert.True(_f.UpdateStageReady());
        Assert.NotNull(Assert.Single(ModuleRuntime.LoadedModules).GetType("Signed.M.FromDownload"));
        Assert.Equal(HotUpdateLoader.ComputeMd5Hash(_downloaded), HotfixUpdateEntry.LoadedDllMd5Map["Signed.M"]);
        Assert.False(HotfixUpdateEntry.PatchDLLLoadFailed);
        Assert.False(ToolHotfixDLL.PatchDLLLoadError);
    }

    [Theory]
    [InlineData("tampered-list", "the signature does not match the version list")]
    [InlineData("tampered-module", "its MD5 ")]
    [InlineData("no-key", "no content public key is configured")]
    [InlineData("no-signature", "the download folder has no _version.json.sig")]
    [InlineData("foreign-key", "the signature does not match the version list")]
    [InlineData("unlisted", "the signed version list does not list HotUpdateDlls/Signed.M.dll.bytes")]
    [InlineData("older-signed-list", "rolled back: version list 0 is older than the accepted version 4")]
    public void UntrustedDownloadFallsBackToThePackagedCopy(string fault, string reason)
    {
        // The no-key case skips the whole block, so it has neither a key nor a signed list, and
        // the missing key is the reason expected in the log.
        if (fault != "no-key")
        {
            var key = _f.InstallContentKey();
            // Without module names the list is still validly signed but has no entry for the
            // module, which separates "unlisted" from a bad signature.
            var list = fault == "unlisted" ? _f.WriteSignedVersionList(key) : _f.WriteSignedVersionList(key, "Signed.M");
            var listPath = Path.Combine(_f.Download, "_version.json");
            switch (fault)
            {
                case "tampered-list":
                    // Same JSON meaning, different bytes: the signature covers the exact bytes.
                    File.WriteAllBytes(listPath, [.. list, (byte)' ']);
                    break;
                case "tampered-module":
                    var bytes = _downloaded.ToArray();
                    // Inverting the last byte keeps the length and changes the MD5. The list was
                    // written before this, so it still holds the sum of the intact module.
                    bytes[^1] ^= 0xFF;
                    _f.WriteDownloaded("Signed.M", bytes);
                    break;
                case "no-signature":
                    File.Delete(listPath + ".sig");
                    break;
                case "foreign-key":
                    // A second key takes the place of the configured one, while the list stays
                    // signed with the first.
                    _f.InstallContentKey();
                    break;
                case "older-signed-list":
                    // This data folder already accepted release 4; the signed list beside the module is older.
                    ResourceManager.AcceptedVersionRecord.Raise(_f.Download, 4, "{\"newer\":true}"u8);
                    break;
            }
        }
        BootFixture.NewUpdateEntry("Signed.M");

        Assert.True(_f.UpdateStageReady());
        // The theory gives the start of the reason, so "its MD5 " matches without naming a hash.
        // The reason is also the assertion's message and identifies the failing case.
        Assert.True(_f.Logged("[HotfixUpdateEntry] Downloaded DLL not trusted: Signed.M, " + reason), reason);
        Assert.True(_f.Logged("[HotfixUpdateEntry] Fallback DLL loaded successfully: Signed.M"));
        Assert.NotNull(Assert.Single(ModuleRuntime.LoadedModules).GetType("Signed.M.FromPackage"));
        Assert.Equal(HotUpdateLoader.ComputeMd5Hash(_packaged), HotfixUpdateEntry.LoadedDllMd5Map["Signed.M"]);
        Assert.True(HotfixUpdateEntry.PatchDLLLoadFailed);
        Assert.True(ToolHotfixDLL.PatchDLLLoadError);
    }

    [Fact]
    public void UntrustedDownloadWithoutPackagedCopyIsNeverLoaded()
    {
        // No key is installed here, so the download is refused, and with the packaged copy deleted
        // nothing is left to fall back to. The stage must still become ready, with no module
        // loaded.
        File.Delete(Path.Combine(_f.Streaming, "HotUpdateDlls", "Signed.M.dll.bytes"));
        BootFixture.NewUpdateEntry("Signed.M");

        Assert.True(_f.UpdateStageReady());
        Assert.True(_f.Logged("[HotfixUpdateEntry] Fallback DLL also not found in streaming: Signed.M"));
        Assert.True(_f.Logged("[HotfixUpdateEntry] Fatal: Failed to load DLLs: Signed.M"));
        Assert.Empty(ModuleRuntime.LoadedModules);
    }
}
