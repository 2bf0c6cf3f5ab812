using Delve.Scripting.Runtime;
using Delve.Testing;

namespace Scripting.Tests.Runtime;

/// <summary>A downloaded and a packaged script folder in a fresh test world.</summary>
public sealed class LuaScriptsFixture : IDisposable
{
    public LuaScriptsFixture()
    {
        World = new TestWorld();
        Downloaded = World.Folder.Combine("persistent/Android/Lua");
        Packaged = World.Folder.Combine("streaming/Lua");
        Directory.CreateDirectory(Downloaded);
        Directory.CreateDirectory(Packaged);
    }

    public TestWorld World { get; }

    public string Downloaded { get; }

    public string Packaged { get; }

    public LuaRuntimeOptions Options(bool fullPathChunks = false) => new()
    {
        ScriptFolders = [Downloaded, Packaged],
        PlatformFolder = "Android",
        NameChunksByFullPath = fullPathChunks,
    };

    public LuaRuntime Start(bool fullPathChunks = false) => new(Options(fullPathChunks));

    public void Write(string folder, string name, string text)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose() => World.Dispose();
}
