/*
 * Checks the folder paths that LuaConst derives from the engine's data and persistent paths. They
 * are computed once, at first use, so each test loads a fresh copy of the assemblies and sets the
 * paths before it reads any field.
 */
namespace Framework.Tests.Lua;

public sealed class LuaConstTests
{
    private const string Env = "Delve.Engine.Platform.AppEnvironment";
    private const string Const = "Framework.Lua.LuaConst";

    [Fact]
    public void FoldersAreBuiltFromTheEnginePathsAtFirstUse()
    {
        using var copy = new FreshFrameworkCopy();
        // The trailing slash is deliberate: the results must contain a single slash after "data",
        // with or without one in the setting.
        copy.SetStatic(Env, "DataPath", "/app/data/");
        copy.SetStatic(Env, "PersistentDataPath", "/user/save");

        string Field(string name) => (string)copy.GetField(Const, name)!;

        Assert.Equal("/app/data/GameUpdate/Lua", Field("luaDirUpdate"));
        Assert.Equal("/app/data/GameUpdate/LuaBinding/Lua", Field("bindingLuaDirUpdate"));
        Assert.Equal("/app/data/Lua", Field("luaDir"));
        Assert.Equal("/app/data/LuaBinding/Lua", Field("bindingLuaDir"));
        Assert.Equal("/app/data/LuaBinding/Lua/ScriptKit", Field("scriptKitPath"));
        Assert.Equal("Android", Field("osDir"));
        Assert.Equal("/user/save/Android/Lua", Field("luaResDir"));
        Assert.Equal("/user/save/Android/Lua/mobdebug/", Field("zbsDir"));

        var kit = (List<string>)copy.GetField(Const, "scriptKitDirs")!;
        Assert.Equal(6, kit.Count);
        // The first entry is the root folder itself; the other five must be distinct folders below
        // it.
        Assert.Equal(Field("scriptKitPath"), kit[0]);
        Assert.All(kit.Skip(1), dir => Assert.StartsWith(Field("scriptKitPath") + "/", dir));
        Assert.Equal(5, kit.Skip(1).Distinct().Count());

        Assert.False((bool)copy.GetField(Const, "openLuaSocket")!);
        Assert.False((bool)copy.GetField(Const, "openLuaDebugger")!);
        Assert.False((bool)copy.GetField(Const, "UseEditorBundleLua")!);
    }

    [Fact]
    public void LaterPathChangesAreNotSeen()
    {
        using var copy = new FreshFrameworkCopy();
        copy.SetStatic(Env, "PersistentDataPath", "/first");
        // This read is what triggers the initialization and freezes the value.
        Assert.Equal("/first/Android/Lua", copy.GetField(Const, "luaResDir"));

        copy.SetStatic(Env, "PersistentDataPath", "/second");
        // Code that changes the persistent path must therefore do so before anything touches
        // LuaConst.
        Assert.Equal("/first/Android/Lua", copy.GetField(Const, "luaResDir"));
    }
}
