/*
 * Exercises script loading and the calls between C# and Lua: folder order, name checks, require,
 * chunk names in errors, text encoding, print, option limits and disposal. Tests write scripts
 * into the fixture's folders, start a runtime and run the scripts by name. A packaged script runs
 * unsigned, while a downloaded one needs SignList before the start.
 */
using System.Text;
using Delve.Engine.Diagnostics;
using Delve.Scripting.Runtime;
using NLua.Exceptions;

namespace Scripting.Tests.Runtime;

public sealed class LuaRuntimeScriptTests : IDisposable
{
    private readonly LuaScriptsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void SignedDownloadedScriptWinsOverPackagedCopy()
    {
        _f.Write(_f.Packaged, "Start.lua", "return 'packaged'");
        _f.Write(_f.Packaged, "Only.lua", "return 'packaged only'");
        _f.Write(_f.Downloaded, "Start.lua", "return 'downloaded'");
        _f.SignList("Lua/Start.lua");
        using var lua = _f.Start();

        Assert.Equal("downloaded", lua.DoFile("Start.lua")[0]);
        // Found in the packaged folder alone, so the search must go on past the folders that lack
        // it.
        Assert.Equal("packaged only", lua.DoFile("Only.lua")[0]);
    }

    [Fact]
    public void MissingScriptIsReportedWithTheFoldersSearched()
    {
        using var lua = _f.Start();
        var ex = Assert.Throws<LuaScriptNotFoundException>(() => lua.DoFile("Nope.lua"));
        Assert.Contains("Nope.lua", ex.Message);
        Assert.Contains(Path.GetFullPath(_f.Downloaded), ex.Message);
        // The folders are listed in search order, so the persistent one comes first and the
        // packaged one last.
        Assert.Equal([Path.GetFullPath(_f.Persistent), Path.GetFullPath(_f.Downloaded), Path.GetFullPath(_f.Packaged)], ex.Folders);
    }

    /// <summary>
    /// The second name enters sub before climbing out, so looking at the first segment is not
    /// enough. The last uses backslashes, which are plain characters outside Windows but must be
    /// refused there as well.
    /// </summary>
    [Theory]
    [InlineData("../Secret.lua")]
    [InlineData("sub/../../Secret.lua")]
    [InlineData("/etc/Secret.lua")]
    [InlineData("..\\Secret.lua")]
    public void ScriptNamesCannotLeaveTheirFolder(string name)
    {
        _f.Write(_f.World.Folder.Combine("persistent/Android"), "Secret.lua", "return 1");
        using var lua = _f.Start();
        // Assert.Throws wants the exact type, so a name that was merely not found, which gives
        // LuaScriptNotFoundException, would fail here.
        Assert.Throws<ArgumentException>(() => lua.DoFile(name));
    }

    [Fact]
    public void RequireLoadsModulesFromTheScriptFoldersOnce()
    {
        _f.Write(_f.Packaged, "game/util.lua", "count = (count or 0) + 1; return { twice = function(x) return x * 2 end }");
        // The dot in game.util stands for a folder, so this loads game/util.lua, here from the
        // packaged folder although the caller is a downloaded script.
        _f.Write(_f.Downloaded, "Main.lua", "local u = require('game.util'); local again = require('game.util'); return u.twice(21), u == again, count");
        _f.SignList("Lua/Main.lua");
        using var lua = _f.Start();

        var result = lua.DoFile("Main.lua");

        Assert.Equal(42L, result[0]);
        Assert.Equal(true, result[1]);
        // count is a global raised by the module's body; 2 would mean that the second require ran
        // it again.
        Assert.Equal(1L, result[2]);
    }

    /// <summary>
    /// Dots turn into slashes, so missing.module is looked for as missing/module.lua, while
    /// ..escape would start with a slash and is refused as not relative.
    /// </summary>
    [Theory]
    [InlineData("missing.module", "no file 'missing/module.lua'")]
    [InlineData("..escape", "must be a relative path")]
    public void RequireFailsWithTheReason(string module, string reason)
    {
        using var lua = _f.Start();
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString($"require('{module}')"));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void RequireReportsASyntaxErrorInTheModule()
    {
        // The table is left open, so the module fails while compiling, before any of it runs.
        _f.Write(_f.Packaged, "broken.lua", "return {");
        using var lua = _f.Start();
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("require('broken')"));
        Assert.Contains("error loading module 'broken'", ex.Message);
        Assert.Contains("broken.lua", ex.Message);
    }

    [Fact]
    public void ChunksAreNamedByScriptNameOrByFullPathForTheDebugger()
    {
        // Scripts have no debug library; the chunk name shows in the position of an error.
        _f.Write(_f.Packaged, "sub/Where.lua", "error('here')");

        using (var plain = _f.Start())
            Assert.StartsWith("sub/Where.lua:1: here", Assert.Throws<LuaScriptException>(() => plain.DoFile("sub/Where.lua")).Message);
        // The full path starts with a folder that differs by machine, so its stable end is matched
        // instead of the whole.
        using (var debug = _f.Start(fullPathChunks: true))
            Assert.Contains("/streaming/Lua/sub/Where.lua:1: here", Assert.Throws<LuaScriptException>(() => debug.DoFile("sub/Where.lua")).Message);
    }

    [Fact]
    public void ScriptErrorsNameTheScriptAndLine()
    {
        _f.Write(_f.Packaged, "Fail.lua", "local x = 1\nerror('boom')");
        using var lua = _f.Start();
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoFile("Fail.lua"));
        Assert.Contains("Fail.lua:2: boom", ex.Message);
    }

    [Fact]
    public void ByteOrderMarkIsSkipped()
    {
        // The three bytes of the mark are not valid Lua, so they must be dropped before the text
        // is compiled.
        File.WriteAllBytes(Path.Combine(_f.Packaged, "Bom.lua"), [.. Encoding.UTF8.Preamble, .. "return 'ok'"u8]);
        using var lua = _f.Start();
        Assert.Equal("ok", lua.DoFile("Bom.lua")[0]);
    }

    [Fact]
    public void PrintWritesTaggedInfoLines()
    {
        using var lua = _f.Start();
        lua.DoString("print('hello', 3, nil, true)");
        var entry = Assert.Single(_f.World.Log.Entries, e => e.Message.StartsWith("[Lua] ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, entry.Level);
        // Arguments are joined by tabs, and the nil in the middle keeps its place instead of
        // ending the line.
        Assert.Equal("[Lua] hello\t3\tnil\ttrue", entry.Message);
    }

    [Fact]
    public void TextsCrossTheBoundaryAsUtf8()
    {
        _f.Write(_f.Packaged, "Text.lua", "print('资源加载完成'); return #'洞穴', '洞穴' .. select(1, ...)");
        using var lua = _f.Start();
        // Loading apart from running lets the call below pass an argument, which the chunk reads
        // through its dots.
        using var chunk = lua.LoadFile("Text.lua");

        var r = lua.Call(chunk, "·中");

        // Lua's # counts bytes: two characters of three UTF-8 bytes each make 6.
        Assert.Equal(6L, r[0]);
        Assert.Equal("洞穴·中", r[1]);
        Assert.Contains("[Lua] 资源加载完成", _f.World.Log.Messages());
    }

    [Fact]
    public void DefaultOptionsComeFromTheFolderConfiguration()
    {
        var options = LuaRuntimeOptions.FromLuaConst();
        Assert.Equal(Framework.Lua.LuaConst.luaResDir, options.DownloadedScriptFolders[0]);
        Assert.Equal([Path.Combine(_f.World.Folder.Path, "streaming") + "/Lua"], options.ScriptFolders);
        Assert.Equal("Android", options.PlatformFolder);
        Assert.False(options.NameChunksByFullPath);
        Assert.Equal((LuaRuntimeOptions.DefaultInstructionBudget, LuaRuntimeOptions.DefaultMemoryLimit), (options.InstructionBudget, options.MemoryLimit));
    }

    /// <summary>
    /// Each row has one valid limit and one that is zero or negative, so the exception can be
    /// traced to a single value.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(1, 0)]
    [InlineData(1, -1)]
    public void LimitsMustBePositive(long budget, long memory)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new LuaRuntimeOptions { InstructionBudget = budget, MemoryLimit = memory });
    }

    [Fact]
    public void DisposedRuntimeRefusesWork()
    {
        var lua = _f.Start();
        lua.Dispose();
        // A second Dispose must do nothing, and not throw.
        lua.Dispose();
        Assert.True(lua.IsDisposed);
        // Work after closing gives a clear exception instead of reaching a freed Lua state.
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
    }
}
