/*
 * Pins the rules for reading baked room data: bit masks over sub-cells, occludee bits, lookup of
 * view cells by position, the frustum through a doorway, and the JSON form. Apart from the storage
 * test, the room data here is built by RoomFixtures with neither doorways nor occludees, as a grid
 * of two by two cells. Edge cases carry most of the weight, since a query outside the stored range
 * has to answer zero, false or -1 without throwing.
 */
using System.Numerics;
using Delve.Engine.Assets;
using Delve.Engine.Mathematics;
using Delve.Visibility.Baked;
using Visibility.Tests.Fixtures;

namespace Visibility.Tests.Baked;

public sealed class BakedDataTests
{
    [Theory]
    [InlineData("full4", 0xFFFFUL)]
    [InlineData("full8", ulong.MaxValue)]
    [InlineData("full0", 0UL)]
    [InlineData("bit3", 1UL << 8)]
    [InlineData("outside", 0b101UL)]
    public void MasksFollowTheSubCellGrid(string @case, ulong expected)
    {
        // Sub-cell (2, 2) of a 3 by 3 grid is bit 2 * 3 + 2 = 8. Index 4 lies outside a 4 by 4
        // grid, so WithBit gives 0b101 back unchanged. FullMask(8) needs all 64 bits, where the
        // usual (1UL << n) - 1 would give 0, because C# takes a shift by 64 as a shift by 0.
        var actual = @case switch
        {
            "full4" => PrecomputedVisibilityMask.FullMask(4),
            "full8" => PrecomputedVisibilityMask.FullMask(8),
            "full0" => PrecomputedVisibilityMask.FullMask(0),
            "bit3" => PrecomputedVisibilityMask.WithBit(0, 3, 2, 2),
            _ => PrecomputedVisibilityMask.WithBit(0b101, 4, 4, 0),
        };
        Assert.Equal(expected, actual);
        // A subdivision of 3 is not a valid setting for a bake, yet the bit helpers still compute
        // with it.
        Assert.False(PrecomputedVisibilityMask.IsValidSubdivision(3));
        Assert.True(PrecomputedVisibilityMask.IsSet(1UL << 8, 3, 2, 2));
    }

    [Fact]
    public void OccludeeBitsOutsideTheStoredWordsReadAsHidden()
    {
        var cell = new PrecomputedVisibilityViewCell();
        // Rounded up to whole words of 32 or 64 bits, 100 occludees take 128 bits. Index 130
        // therefore lies beyond even the spare bits, and setting it or -1 must do nothing rather
        // than throw.
        cell.ResetOccludeeVisibility(100);
        cell.SetOccludeeVisible(99);
        cell.SetOccludeeVisible(130);
        cell.SetOccludeeVisible(-1);
        Assert.True(cell.IsOccludeeVisible(99));
        Assert.False(cell.IsOccludeeVisible(130));
        Assert.False(cell.IsOccludeeVisible(-1));
        Assert.Equal(0UL, cell.GetPortalMask(0));
    }

    [Theory]
    [InlineData(RoomBakeStatus.Success, true)]
    [InlineData(RoomBakeStatus.NoPortal, true)]
    [InlineData(RoomBakeStatus.NoOccluder, false)]
    [InlineData(RoomBakeStatus.Failed, false)]
    public void OnlySuccessfulBakesWithCellsAreUsable(RoomBakeStatus status, bool usable)
    {
        // The same cells go with each status, so the status alone decides. NoPortal counts as
        // usable beside Success.
        var data = RoomFixtures.Data([], [], status: status);
        Assert.Equal(usable, data.IsUsable);
    }

    [Theory]
    // Cell order: (x 0, z 0), (1, 0), (0, 1), (1, 1); boxes span x and z in [-2, 0] and [0, 2], y in [0, 3].
    [InlineData(-1f, 1f, -1f, 0)]
    [InlineData(0f, 1f, -1f, 1)] // on the border between two columns: the point's own column wins
    [InlineData(-0.001f, 1f, -1f, 0)]
    [InlineData(2f, 3f, 2f, -1)] // on the far corner: its column lies outside the grid
    [InlineData(1f, 1f, 0f, 3)] // on the border between two rows
    [InlineData(1f, 3.5f, 1f, -1)] // above every box of the column
    public void ViewCellLookupAtCellBorders(float x, float y, float z, int expected)
    {
        // For (1, 1, 0) the column is (1 + 2) / 2 = 1 when rounded down and the row (0 + 2) / 2 =
        // 1, which gives cell 1 * 2 + 1 = 3. Height is then held against the boxes of that column,
        // so 3.5 misses a box that ends at 3.
        var data = RoomFixtures.Data([], []);
        var found = data.TryGetViewCellIndex(new Vector3(x, y, z), out var cell);
        // The returned flag and the index have to agree: a miss gives false together with -1.
        Assert.Equal(expected >= 0, found);
        Assert.Equal(expected, cell);
    }

    [Fact]
    public void NearestCellIsTakenOnlyCloserThanTheLimit()
    {
        var data = RoomFixtures.Data([], []);
        // Distance is measured to the cell's box, not its centre: height 3.5 is 0.5 above the top
        // at 3 but 2 away from the centre at 1.5, which the limit would exclude. At 4.5 the
        // distance is exactly 1.5, and a distance equal to the limit no longer counts.
        Assert.True(data.TryGetNearestViewCellIndex(new Vector3(1, 3.5f, 1), 1.5f, out var cell));
        Assert.Equal(3, cell);
        Assert.False(data.TryGetNearestViewCellIndex(new Vector3(1, 4.5f, 1), 1.5f, out cell));
        Assert.Equal(-1, cell);
    }

    [Fact]
    public void FrustumFailsOnDegenerateCornersAndHidesWhatLiesBehindThePortalEdges()
    {
        var planes = new System.Numerics.Plane[4];
        // Four equal corners span no area, so no side plane can be laid through the eye and an
        // edge.
        Vector3[] collapsed = [new(1, 0, 0), new(1, 0, 0), new(1, 0, 0), new(1, 0, 0)];
        Assert.False(PrecomputedVisibilityPortalFrustum.TryBuild(new Vector3(0, 1, -5), collapsed, planes));

        var portal = RoomFixtures.Doorway(east: true);
        var corners = new Vector3[4];
        portal.GetLocalCorners(corners);
        // This eye lies on the line through the first two corners, so the eye and that edge span
        // no plane.
        Assert.False(PrecomputedVisibilityPortalFrustum.TryBuild(corners[0] + (corners[1] - corners[0]) * 3, corners, planes));

        Assert.True(PrecomputedVisibilityPortalFrustum.TryBuild(new Vector3(-1, 1.5f, 0), corners, planes));
        // Both boxes lie at the same distance beyond the east doorway; moving the second by 3
        // along z takes it past the doorway's side edge.
        Assert.True(PrecomputedVisibilityPortalFrustum.Intersects(planes, new AxisAlignedBox(new Vector3(4, 0.5f, 0), new Vector3(0.25f))));
        Assert.False(PrecomputedVisibilityPortalFrustum.Intersects(planes, new AxisAlignedBox(new Vector3(4, 0.5f, 3), new Vector3(0.25f))));
        // Behind the eye, opposite the portal: the volume does not extend backwards.
        Assert.False(PrecomputedVisibilityPortalFrustum.Intersects(planes, new AxisAlignedBox(new Vector3(-5.5f, 2.25f, 0), new Vector3(0.1f))));
        // Without planes there is no restriction, so the test answers true for whatever box it is
        // given.
        Assert.True(PrecomputedVisibilityPortalFrustum.Intersects(null, default));
    }

    [Fact]
    public void RoomDataSurvivesItsStoredForm()
    {
        // The four masks form a table of two by two doorways, row by row. The value at (0, 1) uses
        // the highest and the lowest of 64 bits, so a detour through a double would lose the low
        // bit and show up here.
        var data = RoomFixtures.Data(
            [RoomFixtures.Doorway(east: true), RoomFixtures.Doorway(east: false)],
            [("Occludee_Crate", [2], CorridorFixture.Crate)],
            portalToPortal: [0, 0x8000_0000_0000_0001UL, 3, 0]);
        data.SetBakeInfo("Rooms/Hall", "guid-1", 0.1f, 12, 40, 900, 0.25, "ok");

        var json = DataAssetSerializer.ToJson(data);
        var back = DataAssetSerializer.FromJson<PrecomputedVisibilityRoomData>(json, "Hall");

        Assert.Equal("Hall", back.Name);
        Assert.Equal(DataAssetSerializer.ToJson(data), DataAssetSerializer.ToJson(back));
        Assert.Equal(0x8000_0000_0000_0001UL, back.GetPortalToPortalMask(0, 1));
        // Doorway 2 does not exist. A bare index of 0 * 2 + 2 would land on the next row's 3, so
        // the answer 0 shows that the column is checked on its own.
        Assert.Equal(0UL, back.GetPortalToPortalMask(0, 2));
        Assert.Equal(PrecomputedVisibilityMask.FullMask(4), back.GetViewCellPortalMask(3, 1));
        Assert.True(back.ViewCells[0].IsOccludeeVisible(0));
        Assert.Equal(CorridorFixture.Crate, back.Occludees[0].LocalBounds);
        Assert.Equal(new Int3(1, 0, 1), back.ViewCells[3].cellIndex);
        Assert.Equal("Rooms/Hall", back.SourceRoomPrefabPath);
        // Pins the field written first and its spelling, which a round trip alone would not notice
        // if both directions changed together.
        Assert.StartsWith("{\"sourceRoomPrefabPath\":", json);
    }
}
