/*
 * Checks GLayerMask, a static cache of the engine's layer names that answers name, index and mask
 * queries. It reads Layers only when Synchronize is called, so names set later stay invisible
 * until the next call. Layers and the cache are both static, so the constructor and Dispose reset
 * the first and then refresh the second, in that order.
 */
using Delve.Engine.Objects;
using Framework.Lua;

namespace Framework.Tests.Lua;

public sealed class GLayerMaskTests : IDisposable
{
    public GLayerMaskTests()
    {
        Layers.Reset();
        Layers.SetName(5, "Water");
        // Layers 8 and 9 share a name on purpose, to show which index wins the lookup.
        Layers.SetName(8, "Ground");
        Layers.SetName(9, "Ground");
        GLayerMask.Synchronize();
    }

    public void Dispose()
    {
        Layers.Reset();
        GLayerMask.Synchronize();
    }

    [Fact]
    public void CacheIsEmptyUntilSynchronized()
    {
        // A separate copy is needed because the constructor has already filled the cache of the
        // normally loaded class.
        using var copy = new FreshFrameworkCopy();
        Assert.Equal("", copy.Call("Framework.Lua.GLayerMask", "LayerToName", 0));
        Assert.Equal(-1, copy.Call("Framework.Lua.GLayerMask", "NameToLayer", "Default"));

        copy.Call("Framework.Lua.GLayerMask", "Synchronize");
        Assert.Equal("Default", copy.Call("Framework.Lua.GLayerMask", "LayerToName", 0));
        Assert.Equal(0, copy.Call("Framework.Lua.GLayerMask", "NameToLayer", "Default"));
    }

    [Theory]
    [InlineData(0, "Default")]
    [InlineData(5, "Water")]
    [InlineData(6, "")]
    [InlineData(32, "")]
    [InlineData(-1, "")]
    public void LayerToNameAnswersTheCachedName(int layer, string expected) =>
        Assert.Equal(expected, GLayerMask.LayerToName(layer));

    [Theory]
    [InlineData("Water", 5)]
    [InlineData("Ground", 9)] // shared names resolve to the highest layer
    [InlineData("", 31)] // the highest unnamed layer
    [InlineData("water", -1)]
    [InlineData("Nope", -1)]
    public void NameToLayerAnswersTheCachedIndex(string name, int expected) =>
        Assert.Equal(expected, GLayerMask.NameToLayer(name));

    /// <summary>
    /// Default is bit 0 and Water bit 5, so 1 + 32 = 33. An unknown name must be skipped: its index
    /// of -1 must not be used as a shift count.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "Default", "Water" }, 33)]
    [InlineData(new[] { "Default", "Nope", "Water" }, 33)]
    [InlineData(new[] { "Ground" }, 1 << 9)]
    public void GetMaskOrsTheKnownLayers(string[] names, int expected) =>
        Assert.Equal(expected, GLayerMask.GetMask(names));

    [Fact]
    public void NullArgumentsFail()
    {
        Assert.Throws<ArgumentNullException>(() => GLayerMask.NameToLayer(null!));
        var ex = Assert.Throws<ArgumentNullException>(() => GLayerMask.GetMask(null!));
        Assert.Equal("layerNames", ex.ParamName);
    }

    [Fact]
    public void SynchronizeRefreshesNamesAndKeepsRetiredOnes()
    {
        Layers.SetName(5, "Lava");
        Assert.Equal("Water", GLayerMask.LayerToName(5)); // not seen until the next refresh

        GLayerMask.Synchronize();

        Assert.Equal("Lava", GLayerMask.LayerToName(5));
        Assert.Equal(5, GLayerMask.NameToLayer("Lava"));
        // A refresh adds names without removing old ones, so the retired "Water" and the new
        // "Lava" both resolve to 5, while index 5 answers only "Lava".
        Assert.Equal(5, GLayerMask.NameToLayer("Water"));
    }
}
