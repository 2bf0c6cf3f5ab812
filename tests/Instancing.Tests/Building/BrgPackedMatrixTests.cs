/*
 * Checks how a Matrix4x4 is packed into twelve floats for instance data. The first test pins the
 * memory layout and row-vector convention of System.Numerics, and the others build on it to show
 * which elements are kept and in which order. Pack supplies a destination of exactly twelve
 * floats.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Delve.Instancing.Building;

namespace Instancing.Tests.Building;

public sealed class BrgPackedMatrixTests
{
    private static float[] Pack(Matrix4x4 m)
    {
        var packed = new float[12];
        BrgPackedMatrix.Write(m, packed);
        return packed;
    }

    [Fact]
    public void NumericsMatricesAreRowVectorsWithTranslationInTheFourthRow()
    {
        // Pins the library layout the packing relies on: M11..M44 in memory, row by row.
        var m = Matrix4x4.CreateTranslation(1, 2, 3);
        var memory = MemoryMarshal.Cast<Matrix4x4, float>(new[] { m }).ToArray();
        Assert.Equal([1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 1, 2, 3, 1], memory);
        Assert.Equal(new Vector3(11, 2, 3), Vector3.Transform(new Vector3(10, 0, 0), m));
    }

    [Fact]
    public void IdentityPacksToTheUpperThreeRows()
    {
        // Each Numerics row gives its first three elements and the constant fourth one is dropped,
        // so the floats read as four triples: X, Y, Z axis, then translation.
        Assert.Equal([1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0], Pack(Matrix4x4.Identity));
    }

    [Fact]
    public void PackedColumnsAreTheImagesOfTheAxesAndTheOrigin()
    {
        var m = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(5, 6, 7);
        var packed = Pack(m);
        // Transform adds the translation as well, so the origin's image is subtracted to leave the
        // pure axis directions.
        var origin = Vector3.Transform(Vector3.Zero, m);
        Vector3 Column(int c) => new(packed[3 * c], packed[3 * c + 1], packed[3 * c + 2]);

        AssertClose(Vector3.Transform(Vector3.UnitX, m) - origin, Column(0));
        AssertClose(Vector3.Transform(Vector3.UnitY, m) - origin, Column(1));
        AssertClose(Vector3.Transform(Vector3.UnitZ, m) - origin, Column(2));
        AssertClose(origin, Column(3));
        // A value worked out by hand guards against an error shared by both sides above: X is
        // scaled to (2, 0, 0), then turned 90 degrees to (0, 2, 0).
        AssertClose(new Vector3(0, 2, 0), Column(0));
    }

    [Fact]
    public void ShortDestinationIsRefused()
    {
        Assert.Throws<ArgumentException>(() => BrgPackedMatrix.Write(Matrix4x4.Identity, new float[11]));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
