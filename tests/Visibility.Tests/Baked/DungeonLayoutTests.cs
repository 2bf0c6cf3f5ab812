/*
 * Checks how a dungeon layout stores the result of binding rooms together and answers queries
 * about it. SetBindResult hands over the rooms, a stride, two flat tables of target rooms and
 * portals, and three link arrays; the Try methods then read them and give -1 values where there is
 * no entry.
 */
using Delve.Engine.Objects;
using Delve.Testing;
using Delve.Visibility.Rooms;

namespace Visibility.Tests.Baked;

public sealed class DungeonLayoutTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the world exists before the layout and rooms
    /// below are created.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly PrecomputedVisibilityDungeonLayout _layout = new SceneObject("Layout").AddComponent<PrecomputedVisibilityDungeonLayout>();
    private readonly PrecomputedVisibilityRuntimeRoom?[] _rooms =
        [new SceneObject("R0").AddComponent<PrecomputedVisibilityRuntimeRoom>(), new SceneObject("R1").AddComponent<PrecomputedVisibilityRuntimeRoom>()];

    public void Dispose() => _world.Dispose();

    [Fact]
    public void BindStoresAStrideBelowTwoAsOneAndNeedsFullTables()
    {
        // Stride 0 is stored as 1, so two rooms need 2 * 1 = 2 entries per target table, which is
        // what they get.
        _layout.SetBindResult(_rooms, 0, [1, 0], [0, 0], [0], [0], [1], "bound");
        Assert.Equal(1, _layout.PortalStride);
        Assert.True(_layout.IsUsable);
        Assert.Equal("bound", _layout.BindReport);

        // With stride 2 the two rooms need 4 entries per table, and 3 leave the layout unusable.
        _layout.SetBindResult(_rooms, 2, [1, -1, 0], [0, -1, 0], [], [], [], "");
        Assert.False(_layout.IsUsable);
    }

    [Fact]
    public void PortalTargetsAreReadOnlyInsideTheRoomsOwnStride()
    {
        _layout.SetBindResult(_rooms, 2, [1, -1, 0, 7], [0, -1, 0, 7], [0], [0], [1], "");
        Assert.True(_layout.TryGetPortalTarget(0, 0, out var room, out var portal));
        Assert.Equal((1, 0), (room, portal));
        // A stored -1 means that the portal leads nowhere, so the lookup fails although its index
        // is in range.
        Assert.False(_layout.TryGetPortalTarget(0, 1, out room, out portal));
        Assert.Equal((-1, -1), (room, portal));
        // Portal 2 of room 0 would land on room 1's first entry.
        Assert.False(_layout.TryGetPortalTarget(0, 2, out room, out portal));
        Assert.Equal((-1, -1), (room, portal));
    }

    [Fact]
    public void LinkArraysOfUnequalLengthAnswerNoLinkForTheMissingEntries()
    {
        // The first link array sets the count of 3. Link 0 has an entry in all three arrays, link
        // 1 lacks one in the second, and link 2 lacks one in the second and third.
        _layout.SetBindResult(_rooms, 1, [1, 0], [0, 0], [0, 1, 1], [0], [1, 0], "");
        Assert.Equal(3, _layout.PortalLinkCount);
        Assert.True(_layout.TryGetPortalLink(0, out var a, out var pa, out var b));
        Assert.Equal((0, 0, 1), (a, pa, b));
        Assert.False(_layout.TryGetPortalLink(1, out a, out pa, out b));
        Assert.Equal((-1, -1, -1), (a, pa, b));
        Assert.False(_layout.TryGetPortalLink(2, out _, out _, out _));
    }
}
