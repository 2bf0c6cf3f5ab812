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
        Assert.Equal("nil", lua.DoString($"return type({global})")[0]);
    }

    [Fact]
    public void StandardLibrariesStayAvailable()
    {
        using var lua = _f.Start();
        Assert.Equal([3L, "b", 2L], lua.DoString("return math.max(1, 3), string.sub('abc', 2, 2), #table.pack(1, 2)"));
    }
}
