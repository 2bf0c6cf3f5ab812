/*
 * Checks the arrays that hold per-instance data: which exist after plain construction, which
 * Create allocates, and how Count is found from the matrix array. It also pins the names and
 * numbers of the slot assignment modes.
 */
using System.Numerics;
using Delve.Instancing.Building;

namespace Instancing.Tests.Building;

public sealed class BrgInstanceSetTests
{
    [Fact]
    public void ConstructedSetHasOnlyAnEmptyMatrixArray()
    {
        var set = new BrgInstanceSet();
        Assert.Empty(set.matrices);
        Assert.Equal(0, set.Count);
        Assert.Null(set.colors);
        Assert.Null(set.meshSlots);
        Assert.Null(set.materialSlots);
        Assert.Null(set.lightmapScaleOffsets);
        Assert.Null(set.lightmapIndices);
        Assert.Null(set.emissionColors);
        Assert.Null(set.smoothness);
        Assert.Null(set.metallic);
        // Count must accept a null matrix array and report zero instead of throwing.
        set.matrices = null!;
        Assert.Equal(0, set.Count);
    }

    /// <summary>
    /// Create fills in the arrays that the constructor leaves null, all with the same length. A
    /// count of zero gives empty arrays, not null ones.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void CreateGivesNineZeroedArraysOfTheCount(int count)
    {
        var set = BrgInstanceSet.Create(count);
        Assert.Equal(count, set.Count);
        Array[] arrays = [set.matrices, set.colors!, set.meshSlots!, set.materialSlots!, set.lightmapScaleOffsets!,
            set.lightmapIndices!, set.emissionColors!, set.smoothness!, set.metallic!];
        Assert.All(arrays, a => Assert.Equal(count, a.Length));
        Assert.All(set.matrices, m => Assert.Equal(default, m));
        Assert.All(set.smoothness!, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void NegativeCountIsRefused()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => BrgInstanceSet.Create(-1));
        Assert.Equal("instanceCount", error.ParamName);
    }

    [Fact]
    public void SlotAssignmentModesHaveTheirFixedValues()
    {
        // Both enum calls list the members by ascending value, so together the two assertions fix
        // Bands as 0, Matrix as 1 and Cycle as 2. Adding, renaming or renumbering a member fails
        // here.
        Assert.Equal([0, 1, 2], Enum.GetValues<BrgSlotAssignmentMode>().Select(m => (int)m));
        Assert.Equal(["Bands", "Matrix", "Cycle"], Enum.GetNames<BrgSlotAssignmentMode>());
    }
}
