/*
 * Checks the rules for instance arrays before they are used for drawing. Validate takes the
 * matrices, which are required, and five optional arrays, where null and empty both mean that
 * defaults apply. It throws an exception naming the parameter and, for a bad element, its index.
 * CopyOrFill and CopyIndices then produce arrays of the full instance count that the caller can no
 * longer change.
 */
using System.Numerics;
using Delve.Instancing.Renderer;

namespace Instancing.Tests.Renderer;

public sealed class BrgInstanceInputTests
{
    private static Matrix4x4[] Identity(int n) => Enumerable.Repeat(Matrix4x4.Identity, n).ToArray();

    [Fact]
    public void EmptyOptionalArraysAreAcceptedAndTakeTheirDefaults()
    {
        // Mixes empty and null arguments on purpose, since both count as absent and must be
        // accepted for ten matrices.
        BrgInstanceInput.Validate(Identity(10), Array.Empty<Vector4>(), [], null, [], null);
        Assert.All(BrgInstanceInput.CopyOrFill(Array.Empty<Vector4>(), 10, Vector4.One), c => Assert.Equal(Vector4.One, c));
        Assert.All(BrgInstanceInput.CopyOrFill<int>(null, 10, 0), s => Assert.Equal(0, s));
    }

    [Theory]
    [InlineData("colors")]
    [InlineData("meshSlots")]
    [InlineData("materialSlots")]
    [InlineData("lightmapScaleOffsets")]
    [InlineData("lightmapIndices")]
    public void ArrayOfAnotherLengthThanTheMatricesIsRefusedByName(string parameter)
    {
        // Only the array named by the parameter is present, with 5 elements against 10 matrices,
        // so the exception can come from no other argument.
        var colors = parameter == "colors" ? new Vector4[5] : null;
        var meshSlots = parameter == "meshSlots" ? new int[5] : null;
        var materialSlots = parameter == "materialSlots" ? new int[5] : null;
        var scaleOffsets = parameter == "lightmapScaleOffsets" ? new Vector4[5] : null;
        var indices = parameter == "lightmapIndices" ? new Vector4[5] : null;
        var e = Assert.Throws<ArgumentException>(() => BrgInstanceInput.Validate(Identity(10), colors, meshSlots, materialSlots, scaleOffsets, indices));
        Assert.Equal(parameter, e.ParamName);
        Assert.StartsWith(parameter + " count must be zero or match matrix count.", e.Message);
    }

    [Fact]
    public void MissingMatricesAreRefused() =>
        Assert.Equal("matrices", Assert.Throws<ArgumentNullException>(() => BrgInstanceInput.Validate(null, null, null, null, null, null)).ParamName);

    [Theory]
    [InlineData(-1f, 1f)] // mirrored
    [InlineData(0f, 1f)] // zero scale
    [InlineData(1f, float.NaN)]
    public void MirroredSingularOrBrokenMatrixIsRefusedNamingItsIndex(float scaleX, float translation)
    {
        // Only the last of three matrices is bad, so the index 2 in the message proves that the
        // whole array is scanned. Scale -1 gives a negative determinant and scale 0 a zero one,
        // while the NaN sits in the translation and is refused with the same message.
        var matrices = Identity(3);
        matrices[2] = Matrix4x4.CreateScale(scaleX, 1, 1) * Matrix4x4.CreateTranslation(translation, 0, 0);
        var e = Assert.Throws<ArgumentException>(() => BrgInstanceInput.Validate(matrices, null, null, null, null, null));
        Assert.Equal("matrices", e.ParamName);
        Assert.StartsWith("Instance matrix 2 must have a finite positive determinant. Mirrored or singular transforms require a separate BRG draw command.", e.Message);
    }

    [Fact]
    public void NegativeSlotIsRefusedWithParameterAndIndex()
    {
        // The mesh slots are valid, so the check has to reach the material slots and report
        // element 1.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => BrgInstanceInput.Validate(Identity(3), null, [0, 0, 0], [0, -1, 0], null, null));
        Assert.Equal("materialSlots", e.ParamName);
        Assert.StartsWith("materialSlots[1] must not be negative.", e.Message);
    }

    /// <summary>
    /// Values a little off an integer are tolerated, as 2.00005 shows, and CopyIndices later rounds
    /// them to the integer itself. A value halfway between two integers, a negative one or an
    /// infinite one is refused.
    /// </summary>
    [Theory]
    [InlineData(2.00005f, true)]
    [InlineData(0f, true)]
    [InlineData(2.5f, false)]
    [InlineData(-1f, false)]
    [InlineData(float.PositiveInfinity, false)]
    public void LightmapIndexMustHoldANonNegativeIntegerInX(float x, bool accepted)
    {
        Vector4[] indices = [new(x, 0, 0, 0)];
        if (accepted)
        {
            BrgInstanceInput.Validate(Identity(1), null, null, null, null, indices);
            Assert.Equal(MathF.Round(x), BrgInstanceInput.CopyIndices(indices, 1)[0].X);
            return;
        }
        var e = Assert.Throws<ArgumentException>(() => BrgInstanceInput.Validate(Identity(1), null, null, null, null, indices));
        Assert.Equal("indices", e.ParamName);
        Assert.StartsWith("Lightmap index 0 must contain a finite non-negative integer in x.", e.Message);
    }

    [Fact]
    public void NonFiniteScaleOffsetIsRefused()
    {
        var e = Assert.Throws<ArgumentException>(() => BrgInstanceInput.Validate(Identity(2), null, null, null, [Vector4.One, new(1, float.NaN, 0, 0)], null));
        // Checks on the contents name this argument scaleOffsets, whereas the length check above
        // calls it lightmapScaleOffsets. Code that matches on ParamName must expect both.
        Assert.Equal("scaleOffsets", e.ParamName);
        Assert.StartsWith("Lightmap scale-offset 1 must be finite.", e.Message);
    }

    [Fact]
    public void CopiesDoNotShareTheCallersArrays()
    {
        int[] slots = [1, 2];
        var copy = BrgInstanceInput.CopyOrFill(slots, 2, 0);
        // Writing to the source after the copy shows that even a complete array is duplicated and
        // not returned as it is.
        slots[0] = 9;
        Assert.Equal([1, 2], copy);
    }
}
