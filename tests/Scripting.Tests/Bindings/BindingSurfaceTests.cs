/*
 * Pins what Lua scripts can reach and how the bindings refuse misuse. Each test starts its own
 * runtime from the fixture, runs a short piece of Lua and checks either the returned values or the
 * LuaScriptException. The using declaration closes the runtime when the test method ends, before
 * Dispose releases the fixture.
 */
using Scripting.Tests.Runtime;

namespace Scripting.Tests.Bindings;

public sealed class BindingSurfaceTests : IDisposable
{
    private readonly LuaScriptsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("luanet")]
    [InlineData("__delve")]
    [InlineData("Facade")]
    [InlineData("ResMgr")]
    [InlineData("UpdateManager")]
    [InlineData("import")]
    public void ScriptsReachNothingBeyondTheBindings(string global)
    {
        using var lua = _f.Start();
        // In Lua, type() of an undefined global returns the string "nil" without raising an error,
        // so the comparison is with text, not with null.
        Assert.Equal("nil", lua.DoString($"return type({global})")[0]);
    }

    [Theory]
    [InlineData("GLayerMask.GetMask = print", "GLayerMask.GetMask cannot be set by scripts")]
    [InlineData("UpdateResult.Sucess = 5", "UpdateResult.Sucess cannot be set by scripts")]
    [InlineData("ToolHotfixDLL.PatchDLLLoadError = 'yes'", "ToolHotfixDLL.PatchDLLLoadError takes a boolean, got string")]
    [InlineData("return ToolHotfixDLL.Nope", "ToolHotfixDLL has no member Nope for scripts")]
    [InlineData("return DownFileResult.Nope", "DownFileResult has no member Nope for scripts")]
    public void BindingsRefuseUnknownMembersAndWrites(string code, string message)
    {
        using var lua = _f.Start();
        var ex = Assert.Throws<NLua.Exceptions.LuaScriptException>(() => lua.DoString(code));
        // Contains is used because the message may start with the script's place. The exact form,
        // place included, is checked in the next test.
        Assert.Contains(message, ex.Message);
    }

    // The error names the script's line, not a line of the bindings, and what the script passed instead.
    [Theory]
    [InlineData("GLayerMask.NameToLayer(nil)", "GLayerMask.NameToLayer takes a layer name (a string), got nil")]
    [InlineData("GLayerMask.NameToLayer()", "GLayerMask.NameToLayer takes a layer name (a string), got nil")]
    [InlineData("GLayerMask.LayerToName('abc')", "GLayerMask.LayerToName takes a layer number, got string")]
    [InlineData("GLayerMask.LayerToName(2.5)", "GLayerMask.LayerToName takes a layer number, got number")]
    [InlineData("GLayerMask.GetMask({'Default', 1})", "GLayerMask.GetMask takes layer names (strings), got number")]
    [InlineData("GLayerMask.GetMask('Default', true)", "GLayerMask.GetMask takes layer names (strings), got boolean")]
    [InlineData("ToolHotfixDLL.PatchDLLLoadError = 'yes'", "ToolHotfixDLL.PatchDLLLoadError takes a boolean, got string")]
    [InlineData("RegistFunction(42)", "RegistFunction needs a function, got number")]
    [InlineData("RegistFunction({})", "RegistFunction needs a function, got table")]
    public void BindingsRefuseArgumentsOfTheWrongTypeAtTheScriptsLine(string code, string message)
    {
        using var lua = _f.Start();
        var ex = Assert.Throws<NLua.Exceptions.LuaScriptException>(() => lua.DoString("local x = 1\n" + code, "=caller.lua"));
        // Compares the whole message, so a second place in front, or a line of the bindings, would
        // fail. A missing argument reads the same as an explicit nil: both NameToLayer rows end in
        // "got nil".
        Assert.Equal("caller.lua:2: " + message, ex.Message);
    }

    [Fact]
    public void StandardLibrariesStayAvailable()
    {
        using var lua = _f.Start();
        // Lua integers arrive as long, hence 3L and 2L. The three results touch the math, string
        // and table libraries.
        Assert.Equal([3L, "b", 2L], lua.DoString("return math.max(1, 3), string.sub('abc', 2, 2), #table.pack(1, 2)"));
    }
}
