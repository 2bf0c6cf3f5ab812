/*
 * Checks which copy of a script runs when the download folder and the package both offer one.
 * Tests lay out files, sign a version list through the fixture, and then start a runtime and look
 * at the script's result and the log. The constructor writes a packaged Startup.lua, so a refused
 * download shows up as 'packaged'. Files are written before SignList, and a fault is put in
 * between signing and starting.
 */
using Delve.Engine.Diagnostics;
using Delve.Engine.Platform;
using Delve.Scripting.Runtime;
using ResourceManager;

namespace Scripting.Tests.Runtime;

/// <summary>Downloaded scripts run only as the download folder's signed list names them; all else is refused.</summary>
public sealed class DownloadedScriptTrustTests : IDisposable
{
    private readonly LuaScriptsFixture _f = new();

    public DownloadedScriptTrustTests() => _f.Write(_f.Packaged, "Startup.lua", "return 'packaged'");

    public void Dispose() => _f.Dispose();

    [Fact]
    public void SignedScriptLoadedFromTheDownloadFolderWinsOverThePackagedCopy()
    {
        _f.Write(_f.Downloaded, "Startup.lua", "return 'downloaded'");
        _f.Write(_f.Downloaded, "game/util.lua", "return { answer = 42 }");
        _f.SignList("Lua/Startup.lua", "Lua/game/util.lua");
        using var lua = _f.Start();

        Assert.Equal("downloaded", lua.DoFile("Startup.lua")[0]);
        Assert.Equal(42L, lua.DoString("return require('game.util').answer")[0]);
        // A refusal is logged as a warning, so this shows that both downloaded files were
        // accepted.
        Assert.DoesNotContain(_f.World.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("unlisted", "the signed version list does not list Lua/Startup.lua")]
    [InlineData("edited-script", "its MD5 ")]
    [InlineData("grown-script", "its size ")]
    [InlineData("edited-list", "the signature does not verify the version list")]
    [InlineData("foreign-key", "the signature does not verify the version list")]
    [InlineData("no-signature", "the download folder has no _version.json.sig")]
    [InlineData("no-list", "the download folder has no _version.json")]
    [InlineData("no-key", "no content public key is configured")]
    [InlineData("older-signed-list", "rolled back: version list 0 is older than the accepted version 4")]
    public void UnsignedScriptRefusedAndThePackagedCopyRuns(string fault, string reason)
    {
        var script = _f.Write(_f.Downloaded, "Startup.lua", "os.execute('echo pwned') return 'downloaded'");
        // Gives the unlisted case something to sign, so that its list is valid but lacks
        // Startup.lua.
        _f.Write(_f.Downloaded, "Other.lua", "return 1");
        var listPath = Path.Combine(_f.DownloadRoot, "_version.json");
        // Signed while the files are intact; the switch then spoils one thing, and the runtime
        // started below meets the result.
        var list = _f.SignList(fault == "unlisted" ? "Lua/Other.lua" : "Lua/Startup.lua");
        switch (fault)
        {
            case "edited-script":
                // Letter case alone changes, so the size still matches and the MD5 has to tell the
                // difference.
                File.WriteAllText(script, "os.execute('echo pwned') return 'DOWNLOADED'");
                break;
            case "grown-script":
                // One extra byte changes size and MD5 alike, and the size is the reason reported.
                File.AppendAllText(script, " ");
                break;
            case "edited-list":
                // Same meaning, other bytes: the signature covers the exact bytes.
                File.WriteAllBytes(listPath, [.. list, (byte)'\n']);
                break;
            case "foreign-key":
                // The list was signed under the former key, so it can't verify under this one,
                // though neither file changed.
                _f.PublicKey = VersionListSignature.CreateKeyPair().PublicKeyPem;
                break;
            case "no-signature":
                File.Delete(listPath + ".sig");
                break;
            case "no-list":
                File.Delete(listPath);
                break;
            case "no-key":
                _f.PublicKey = "";
                break;
            // The list signed above counts as version 0, as the expected reason shows, and 0 is
            // below the accepted 4.
            case "older-signed-list":
                // Validly signed, but this data folder has already accepted version 4.
                AcceptedVersionRecord.Raise(_f.DownloadRoot, 4, "the list of version 4"u8);
                break;
        }
        using var lua = _f.Start();

        Assert.Equal("packaged", lua.DoFile("Startup.lua")[0]);
        // A second run must not log again: Assert.Single below fails on two warnings.
        Assert.Equal("packaged", lua.DoFile("Startup.lua")[0]);
        var refusal = Assert.Single(_f.World.Log.Entries, e => e.Level == LogLevel.Warning);
        // The MD5 and size reasons are just the start of the message, as the values that follow
        // them vary.
        Assert.StartsWith("[Lua] downloaded script refused: " + Path.GetFullPath(script) + ", " + reason, refusal.Message);
    }

    [Fact]
    public void UnsignedScriptInThePersistentScriptFolderRefusedEvenWhenItsBytesAreListed()
    {
        // The persistent script folder is searched first but lies outside the download folder: no list covers it.
        const string text = "os.execute('echo pwned') return 'persistent'";
        var planted = _f.Write(_f.Persistent, "Startup.lua", text);
        _f.Write(_f.Downloaded, "Startup.lua", text);
        _f.SignList("Lua/Startup.lua");
        // The list keeps the size and MD5 of this text, which the planted file shares, so the
        // refusal can't come from its content, just from its location.
        File.Delete(Path.Combine(_f.Downloaded, "Startup.lua"));
        using var lua = _f.Start();

        Assert.Equal("packaged", lua.DoFile("Startup.lua")[0]);
        var refusal = Assert.Single(_f.World.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("[Lua] downloaded script refused: " + Path.GetFullPath(planted) + ", it lies outside the download folder", refusal.Message);
    }

    [Fact]
    public void UnsignedModuleRefusedByRequireWithoutAPackagedCopy()
    {
        _f.Write(_f.Downloaded, "evil.lua", "return 'downloaded'");
        using var lua = _f.Start();

        var ex = Assert.Throws<NLua.Exceptions.LuaScriptException>(() => lua.DoString("return require('evil')"));
        // require passes over the refused file and reports the module as not found, since no other
        // folder holds it.
        Assert.Contains("no file 'evil.lua'", ex.Message);
        Assert.Throws<LuaScriptNotFoundException>(() => lua.DoFile("evil.lua"));
        // require and DoFile both met the file, yet one warning is expected for the two.
        Assert.Single(_f.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("evil.lua, the download folder has no _version.json", StringComparison.Ordinal));
    }

    [Fact]
    public void DefaultOptionsTrustTheDownloadFolderUnderThePackagedContentKey()
    {
        // The default options are not handed a key by the test, so the key file has to be in place
        // before they are built.
        File.WriteAllText(Path.Combine(AppEnvironment.StreamingAssetsPath, VersionListSignature.PublicKeyFile), _f.PublicKey);
        _f.Write(_f.Downloaded, "Startup.lua", "return 'downloaded'");
        _f.SignList("Lua/Startup.lua");

        var options = LuaRuntimeOptions.FromLuaConst();
        using var lua = new LuaRuntime(options);

        Assert.Equal([Framework.Lua.LuaConst.luaResDir, Path.Combine(SignedDownloadList.DefaultFolder, "Lua")], options.DownloadedScriptFolders);
        Assert.Equal("downloaded", lua.DoFile("Startup.lua")[0]);
    }
}
