using System.Security.Cryptography;
using Delve.Engine.Json;
using Delve.Scripting.Runtime;
using Delve.Testing;
using ResourceManager;

namespace Scripting.Tests.Runtime;

/// <summary>
/// The script folders of a fresh test world, laid out as on a device: the persistent script folder, the download
/// folder (with its "Lua" folder and signed version list) and the packaged copy; plus a real content key pair.
/// </summary>
public sealed class LuaScriptsFixture : IDisposable
{
    public LuaScriptsFixture()
    {
        World = new TestWorld();
        Persistent = World.Folder.Combine("persistent/Android/Lua");
        DownloadRoot = World.Folder.Combine("persistent/_game_data_/DownLoad");
        Downloaded = Path.Combine(DownloadRoot, "Lua");
        Packaged = World.Folder.Combine("streaming/Lua");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Downloaded);
        Directory.CreateDirectory(Packaged);
        (PrivateKey, PublicKey) = VersionListSignature.CreateKeyPair();
    }

    public TestWorld World { get; }

    /// <summary>The persistent-data script folder, outside the download folder.</summary>
    public string Persistent { get; }

    /// <summary>The download folder, which holds "_version.json" and its signature.</summary>
    public string DownloadRoot { get; }

    /// <summary>The download folder's "Lua" folder.</summary>
    public string Downloaded { get; }

    public string Packaged { get; }

    public string PrivateKey { get; }

    public string PublicKey { get; set; }

    /// <summary>Options as the runtime gets them on a device; the signed list is read now.</summary>
    public LuaRuntimeOptions Options(bool fullPathChunks = false) => new()
    {
        DownloadedScriptFolders = [Persistent, Downloaded],
        SignedList = SignedDownloadList.Load(DownloadRoot, PublicKey),
        ScriptFolders = [Packaged],
        PlatformFolder = "Android",
        NameChunksByFullPath = fullPathChunks,
    };

    public LuaRuntime Start(bool fullPathChunks = false) => new(Options(fullPathChunks));

    public string Write(string folder, string name, string text)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Writes and signs the download folder's version list naming the given files (paths relative to the
    /// download folder) with their current MD5 and size. Returns the list's bytes.
    /// </summary>
    public byte[] SignList(params string[] relativePaths)
    {
        var items = relativePaths.Select(f =>
        {
            var bytes = File.ReadAllBytes(Path.Combine(DownloadRoot, f));
            return new VersionFile.Item { f = f, h = Convert.ToHexStringLower(MD5.HashData(bytes)), s = bytes.Length, i = 2 };
        }).ToList();
        var list = JsonRecords.ToJson(new VersionFile { groups = [new VersionFile.Group { groupName = "lua", items = items }] });
        var path = Path.Combine(DownloadRoot, BuildConst.VersionFile);
        File.WriteAllText(path, list);
        VersionListSignature.SignFile(path, PrivateKey);
        return File.ReadAllBytes(path);
    }

    public void Dispose() => World.Dispose();
}
