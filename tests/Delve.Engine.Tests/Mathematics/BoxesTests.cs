using System.Numerics;
using Delve.Engine.Mathematics;

namespace Delve.Engine.Tests.Mathematics;

public sealed class BoxesTests
{
    [Fact]
    public void TransformedBoxEqualsTheBoundsOfTheEightTransformedCornersForAffineMatrices()
    {
        var random = new Random(1234);
        float Next(float range) => (float)(random.NextDouble() * 2 - 1) * range;
        for (var trial = 0; trial < 500; trial++)
        {
            // Rotation, non-uniform (also negative) scale, shear and translation: any affine map.
            var rotation = Matrix4x4.CreateFromYawPitchRoll(Next(MathF.PI), Next(MathF.PI), Next(MathF.PI));
            var scale = Matrix4x4.CreateScale(Next(4), Next(4), Next(4));
            var shear = Matrix4x4.Identity;
            shear.M12 = Next(1);
            shear.M31 = Next(1);
            var matrix = scale * shear * rotation * Matrix4x4.CreateTranslation(Next(100), Next(100), Next(100));
            var center = new Vector3(Next(10), Next(10), Next(10));
            var extents = new Vector3(MathF.Abs(Next(5)), MathF.Abs(Next(5)), MathF.Abs(Next(5)));

            Boxes.Transform(matrix, center, extents, out var worldCenter, out var worldExtents);

            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            for (var k = 0; k < 8; k++)
            {
                var corner = center + extents * new Vector3((k & 1) != 0 ? 1 : -1, (k & 2) != 0 ? 1 : -1, (k & 4) != 0 ? 1 : -1);
                var p = Vector3.Transform(corner, matrix);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            var tolerance = 1e-4f * (1 + worldCenter.Length() + worldExtents.Length());
            Assert.True(Vector3.Distance((lo + hi) * 0.5f, worldCenter) <= tolerance, $"trial {trial}: centre {worldCenter} vs {(lo + hi) * 0.5f}");
            Assert.True(Vector3.Distance((hi - lo) * 0.5f, worldExtents) <= tolerance, $"trial {trial}: extents {worldExtents} vs {(hi - lo) * 0.5f}");
            Assert.Equal(new AxisAlignedBox(worldCenter, worldExtents), new AxisAlignedBox(center, extents).Transformed(matrix));
        }
    }

    // The slab between a plane through the origin (normal (nx, ny, 0), facing inwards) and the plane x = 10 facing -x;
    // a box of extents 0.5 centred at (x, 0, 0).
    [Theory]
    [InlineData(1f, 0f, 5f, 0f, true)] // well inside
    [InlineData(1f, 0f, -0.4f, 0f, true)] // straddles the first plane
    [InlineData(1f, 0f, -0.5f, 0f, true)] // touches it: a face on the plane counts
    [InlineData(1f, 0f, -0.6f, 0f, false)] // just outside
    [InlineData(1f, 0f, -0.55f, 0.1f, true)] // just outside, within the slack
    [InlineData(1f, 0f, -0.8f, 0.1f, false)] // past the slack
    [InlineData(1f, 0f, 10.6f, 0f, false)] // outside the second plane only
    [InlineData(1f, 0f, 10.6f, 0.2f, true)]
    [InlineData(1f, 0f, 5f, -6f, false)] // a negative slack shrinks the volume below the box's reach
    [InlineData(1f, 1f, -0.9f, 0f, true)] // diagonal plane: the box reaches 0.5 * (|nx| + |ny|) = 0.707 towards it
    [InlineData(1f, 1f, -1.2f, 0f, false)]
    [InlineData(1f, 1f, -1.2f, 0.2f, true)]
    public void BoxTouchesAllPlanesWithinTheSlack(float nx, float ny, float x, float slack, bool expected)
    {
        Span<Plane> slab = [Planes.Through(new Vector3(nx, ny, 0), Vector3.Zero), Planes.Through(-Vector3.UnitX, new Vector3(10, 0, 0))];
        var center = new Vector3(x, 0, 0);
        var extents = new Vector3(0.5f);
        Assert.Equal(expected, Boxes.TouchesAll(slab, center, extents, slack));
        if (slack == 0f) Assert.Equal(expected, Planes.BoxTouchesAll(slab, new AxisAlignedBox(center, extents)));
        Assert.True(Boxes.TouchesAll([], center, extents, slack));
    }

    [Theory]
    [InlineData(5f, true)] // well inside
    [InlineData(0.5f, true)] // a face on the first plane still counts
    [InlineData(0.4f, false)] // straddles the first plane
    [InlineData(9.5f, true)] // a face on the second plane
    [InlineData(9.6f, false)] // straddles the second plane
    [InlineData(-3f, false)] // wholly outside
    public void BoxLiesInsideAllPlanesOnlyWhenNoCornerCrossesOne(float x, bool expected)
    {
        Span<Plane> slab = [Planes.Through(Vector3.UnitX, Vector3.Zero), Planes.Through(-Vector3.UnitX, new Vector3(10, 0, 0))];
        var center = new Vector3(x, 0, 0);
        var extents = new Vector3(0.5f);
        Assert.Equal(expected, Boxes.InsideAll(slab, center, extents));
        Assert.True(Boxes.InsideAll([], center, extents));
        if (expected) Assert.True(Boxes.TouchesAll(slab, center, extents, 0f));
    }
}
