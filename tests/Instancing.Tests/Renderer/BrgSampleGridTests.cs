/*
 * Checks the generated sample grid: placement, rotation, colours, mesh and material slots, and
 * lightmap data. Instances are numbered row by row, so index = row * columns + column, and every
 * array of the result uses that index. The Grid helper fixes spacing, scale and colours, and lets
 * each test vary the rest.
 */
using System.Numerics;
using Delve.Instancing.Renderer;

namespace Instancing.Tests.Renderer;

public sealed class BrgSampleGridTests
{
    private static BrgSampleGrid Grid(int rows, int columns, Matrix4x4? root = null, int meshes = 1, int materials = 1, int slices = 2) =>
        BrgSampleGrid.Build(rows, columns, 1.8f, new Vector3(0.7f), new Vector4(0.15f, 0.45f, 1, 1), new Vector4(1, 0.25f, 0.12f, 1),
            root ?? Matrix4x4.Identity, meshes, materials, slices);

    [Fact]
    public void DefaultGridIsCentredSpacedAndTurnedSeventeenDegreesPerInstance()
    {
        var g = Grid(6, 8);
        Assert.Equal(48, g.Matrices.Length);
        var centre = g.Matrices.Aggregate(Vector3.Zero, (s, m) => s + m.Translation) / 48;
        Assert.True(centre.Length() < 1e-4f);
        // Centring puts the first of 8 columns at -(8 - 1) / 2 * 1.8 = -6.3 on X, and the first of
        // 6 rows at -(6 - 1) / 2 * 1.8 = -4.5 on Z.
        Assert.True((g.Matrices[0].Translation - new Vector3(-6.3f, 0, -4.5f)).Length() < 1e-4f);
        Assert.Equal(1.8f, (g.Matrices[1].Translation - g.Matrices[0].Translation).Length(), 4);
        // Index 8 is the first instance of the second row, so this measures the row spacing, and
        // index 1 above the column spacing.
        Assert.Equal(1.8f, (g.Matrices[8].Translation - g.Matrices[0].Translation).Length(), 4);
        for (var i = 0; i < 48; i++)
        {
            // The local X axis of instance i, turned about Y by i × 17 degrees and scaled by 0.7.
            var axis = new Vector3(g.Matrices[i].M11, g.Matrices[i].M12, g.Matrices[i].M13);
            Assert.Equal(0.7f, axis.Length(), 4);
            var expected = Vector3.Transform(Vector3.UnitX, Matrix4x4.CreateRotationY(i * 17f * MathF.PI / 180f)) * 0.7f;
            Assert.True((axis - expected).Length() < 1e-4f, $"instance {i}");
        }
        Assert.True((g.Colors[0] - new Vector4(0.15f, 0.45f, 1, 1)).Length() < 1e-6f);
        Assert.True((g.Colors[47] - new Vector4(1, 0.25f, 0.12f, 1)).Length() < 1e-6f);
    }

    [Fact]
    public void GridFollowsItsRootTransform()
    {
        var g = Grid(2, 2, Matrix4x4.CreateTranslation(10, 2, 0));
        // Without the root the first cell of a 2 by 2 grid lies at (-0.9, 0, -0.9), and the
        // translation moves it to (9.1, 2, -0.9).
        Assert.True((g.Matrices[0].Translation - new Vector3(9.1f, 2, -0.9f)).Length() < 1e-4f);
    }

    [Fact]
    public void MeshSlotsBandRowsAndMaterialSlotsBandColumns()
    {
        var g = Grid(6, 8, meshes: 3, materials: 2);
        // Slots form equal bands, slot = cell * slots / cells in integer division: with 3 meshes
        // over 6 rows, row 5 gives 15 / 6 = 2. A single row reaches only slot 0, however many
        // meshes there are.
        for (var r = 0; r < 6; r++) Assert.Equal(r / 2, g.MeshSlots[r * 8]);
        Assert.Equal([0, 0, 0, 0, 1, 1, 1, 1], g.MaterialSlots[..8]);
        Assert.All(Grid(1, 8, meshes: 3).MeshSlots, s => Assert.Equal(0, s));
    }

    [Theory]
    [InlineData(0, 1, 5, 0)]
    [InlineData(3, 6, 1, 0)]
    [InlineData(5, 6, 3, 2)]
    [InlineData(6, 6, 3, 2)] // clamped to the last slot
    public void ResolveGridSlotBandsCells(int cell, int cells, int slots, int expected) =>
        Assert.Equal(expected, BrgSampleGrid.ResolveGridSlot(cell, cells, slots));

    [Fact]
    public void LightmapDataPicksAQuadrantByParityAndASliceByDiagonal()
    {
        var g = Grid(2, 3, slices: 2);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), g.LightmapScaleOffsets[0]);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0), g.LightmapScaleOffsets[1]);
        // Instance 4 is row 1, column 1 of three columns. An odd column moves the offset by 0.5 in
        // its first component and an odd row in its second, so here both are set. The slice is
        // (row + column) modulo the slice count.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0.5f), g.LightmapScaleOffsets[4]);
        Assert.Equal([0f, 1f, 0f, 1f, 0f, 1f], g.LightmapIndices.Select(v => v.X).ToArray());
    }

    [Fact]
    public void InstanceCountBeyond32BitsOverflows() => Assert.Throws<OverflowException>(() => Grid(70000, 70000));
}
