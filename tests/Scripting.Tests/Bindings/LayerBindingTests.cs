/*
 * Checks the layer lookups that scripts get, both the GLayerMask calls and the Layer table filled
 * when a runtime starts. Names set in Layers show up in GLayerMask after Synchronize. Both are
 * static state shared between tests, so the constructor and Dispose reset the names first and
 * synchronize after.
 */
using Delve.Engine.Objects;
using Framework.Lua;
using Scripting.Tests.Runtime;

namespace Scripting.Tests.Bindings;

public sealed class LayerBindingTests : IDisposable
{
    private readonly LuaScriptsFixture _f = new();

    public LayerBindingTests()
    {
        Layers.Reset();
        Layers.SetName(5, "Water");
        Layers.SetName(8, "Ground.Hard");
        GLayerMask.Synchronize();
    }

    public void Dispose()
    {
        Layers.Reset();
        GLayerMask.Synchronize();
        _f.Dispose();
    }

    [Fact]
    public void ScriptsCallEveryLayerMaskOperation()
    {
        using var lua = _f.Start();
        // Named after the constructor's Synchronize, so the script's first lookup gives -1 and the
        // one after its own Synchronize gives 6.
        Layers.SetName(6, "Lava");

        var r = lua.DoString("""
            local before = GLayerMask.NameToLayer('Lava')
            GLayerMask.Synchronize()
            return before, GLayerMask.NameToLayer('Lava'), GLayerMask.LayerToName(5), GLayerMask.LayerToName(40),
                   GLayerMask.GetMask({'Default', 'Water'}), GLayerMask.GetMask('Default', 'Water', 'Nope'), GLayerMask.GetMask(), GLayerMask.GetMask({})
            """);

        // Default is bit 0 and Water bit 5, so the mask is 1 + 32 = 33; the unknown Nope adds
        // nothing.
        Assert.Equal([-1L, 6L, "Water", "", 33L, 33L, 0L, 0L], r);
    }

    [Fact]
    public void LayerTableHoldsTheNamesCachedAtStart()
    {
        using var lua = _f.Start();

        Assert.Equal(new Dictionary<string, int> { ["Default"] = 0, ["Water"] = 5, ["Ground.Hard"] = 8 }, lua.LayerTable);
        var r = lua.DoString("local n = 0 for _ in pairs(Layer) do n = n + 1 end return n, Layer.Water, Layer['Ground.Hard'], Layer.Default");
        Assert.Equal([3L, 5L, 8L, 0L], r);
    }

    [Fact]
    public void LayerTableIsEmptyWhenTheCacheWasNeverFilled()
    {
        using var copy = new FreshScriptingCopy();
        Assert.Empty(copy.LayerTableOfNewRuntime(_f.Options()));
    }
}
