/*
 * Pins down the conventions of the maths helpers: how MatrixLayout lays out matrices for shaders,
 * how AxisAlignedBox transforms and measures, and which side of the frustum planes counts as
 * inside. The tests are pure calculations without a world, and they compare the helpers with
 * System.Numerics or with values worked out by hand.
 */
using System.Numerics;
using Delve.Engine.Mathematics;

namespace Delve.Engine.Tests.Rendering;

public sealed class MatrixAndBoxTests
{
    [Fact]
    public void SystemNumericsMatricesAreColumnMajorForColumnVectorShaders()
    {
        var m = Matrix4x4.CreateFromYawPitchRoll(0.3f, -0.2f, 0.1f) * Matrix4x4.CreateTranslation(5, 6, 7);
        Span<float> floats = stackalloc float[16];
        MatrixLayout.ToColumnMajor(m, floats);

        // Translation sits in elements 12..14, as OpenGL's column-major layout puts it.
        Assert.Equal([5f, 6f, 7f, 1f], floats[12..16].ToArray());
        var p = new Vector3(1, 2, 3);
        var expected = Vector3.Transform(p, m);
        // The sum starts from the translation because a point has an implied w of 1. Agreement
        // with Vector3.Transform shows that the same 16 floats serve a row-vector product on the
        // CPU and a column-vector product in a shader.
        for (var row = 0; row < 3; row++)
        {
            // Column-vector product: result[row] = sum over columns of element (row, col) * p[col]; element (row, col) is floats[col * 4 + row].
            var sum = floats[12 + row];
            for (var col = 0; col < 3; col++) sum += floats[col * 4 + row] * p[col];
            Assert.Equal(expected[row], sum, 4);
            Assert.Equal(floats[2 * 4 + row], MatrixLayout.ColumnVectorElement(m, row, 2));
        }
        Assert.Equal(m, MatrixLayout.FromColumnMajor(floats));
    }

    [Fact]
    public void BoxesTransformToTheSmallestHoldingBoxAndMeasureDistance()
    {
        var box = new AxisAlignedBox(new Vector3(1, 0, 0), new Vector3(1, 0.5f, 0.25f));
        // A quarter turn about Y takes the centre (1, 0, 0) to (0, 0, -1), and the translation
        // then moves it to (10, 0, -1). The x and z half sizes change places, from (1, 0.5, 0.25)
        // to (0.25, 0.5, 1).
        var turned = box.Transformed(Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0));
        Assert.Equal(10f, turned.Center.X, 4);
        Assert.Equal(-1f, turned.Center.Z, 4);
        Assert.Equal(new Vector3(0.25f, 0.5f, 1f), Round(turned.Extents));
        // This point is the box's largest corner, so the boundary counts as inside.
        Assert.True(box.Contains(new Vector3(2, 0.5f, 0.25f)));
        // The box ends at x = 2, which leaves a distance of 2 and a square of 4; a point inside
        // measures 0.
        Assert.Equal(4f, box.SqrDistance(new Vector3(4, 0, 0)));
        Assert.Equal(0f, box.SqrDistance(new Vector3(1, 0, 0)));
        Assert.Equal(AxisAlignedBox.FromMinMax(new Vector3(-1), new Vector3(2, 0.5f, 0.25f)), box.Encapsulate(new Vector3(-1)));
    }

    [Fact]
    public void ViewVolumeHoldsWhatTheCameraFacesAndNothingBehindIt()
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 1f, 0.1f, 50f);
        var planes = new Plane[6];
        Planes.ExtractFrustum(view * projection, planes);
        var unit = new Vector3(0.5f);
        Assert.True(Planes.BoxTouchesAll(planes, new AxisAlignedBox(new Vector3(0, 0, 10), unit)));
        Assert.False(Planes.BoxTouchesAll(planes, new AxisAlignedBox(new Vector3(0, 0, -10), unit)));
        // At z = 10 a 60 degree view reaches 10 * tan(30°), about 5.8, to either side, and this
        // box starts at 19.5. The next box is straight ahead but starts at 59.5, beyond the far
        // plane at 50.
        Assert.False(Planes.BoxTouchesAll(planes, new AxisAlignedBox(new Vector3(20, 0, 10), unit)));
        Assert.False(Planes.BoxTouchesAll(planes, new AxisAlignedBox(new Vector3(0, 0, 60), unit)));
    }

    /// <summary>
    /// Removes the tiny error left by the cosine of a float quarter turn, so that vectors can be
    /// compared exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
