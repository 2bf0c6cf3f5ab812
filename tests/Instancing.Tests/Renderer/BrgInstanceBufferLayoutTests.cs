/*
 * Pins the byte layout of the instance buffer: a 96-byte header followed by five arrays, one for
 * each property, instead of one record for each instance. The layout computes its offsets from the
 * instance count, Write fills a float array at those offsets, and Metadata pairs each offset with
 * a shader property id. Offsets are in bytes, so the tests divide by 4 to index floats.
 */
using System.Numerics;
using Delve.Engine.Rendering;
using Delve.Instancing.Renderer;

namespace Instancing.Tests.Renderer;

public sealed class BrgInstanceBufferLayoutTests
{
    [Fact]
    public void SampleGridBufferHoldsHeaderAndFivePropertyArrays()
    {
        var layout = new BrgInstanceBufferLayout(48);
        // Each instance takes two packed matrices of 48 bytes and three vectors of 16, 144 bytes
        // in all, so 96 + 144 * 48 = 7008.
        Assert.Equal(7008, layout.TotalBytes);
        Assert.Equal([96, 96 + 48 * 48, 96 + 96 * 48, 96 + 112 * 48, 96 + 128 * 48],
            [layout.ObjectToWorldOffset, layout.WorldToObjectOffset, layout.BaseColorOffset, layout.LightmapScaleOffsetOffset, layout.LightmapIndexOffset]);
    }

    [Fact]
    public void InstancesAreWrittenAtTheirElementOffsets()
    {
        var layout = new BrgInstanceBufferLayout(2);
        var floats = new float[layout.TotalBytes / 4];
        var moved = Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(4, 6, 8);
        layout.Write(floats, [Matrix4x4.Identity, moved], [new(0.5f, 0.25f, 1, 0.3f), Vector4.One],
            [new(1, 1, 0, 0), new(0.5f, 0.5f, 0.5f, 0)], [Vector4.Zero, new(3, 7, 8, 9)], ColorSpace.Gamma);

        // The 96 header bytes are 24 floats and must stay zero after writing.
        Assert.All(floats[..24], f => Assert.Equal(0f, f));
        float[] identity = [1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0];
        Assert.Equal(identity, floats.AsSpan(96 / 4, 12).ToArray());
        Assert.Equal(identity, floats.AsSpan(layout.WorldToObjectOffset / 4, 12).ToArray());
        Assert.Equal(new float[] { 2, 0, 0, 0, 2, 0, 0, 0, 2, 4, 6, 8 }, floats.AsSpan((96 + 48) / 4, 12).ToArray());
        // The inverse is derived from the given matrix: scale 2 becomes 0.5, and the translation
        // (4, 6, 8) becomes its negative half, (-2, -3, -4).
        Assert.Equal(new float[] { 0.5f, 0, 0, 0, 0.5f, 0, 0, 0, 0.5f, -2, -3, -4 }, floats.AsSpan((layout.WorldToObjectOffset + 48) / 4, 12).ToArray());
        Assert.Equal(new float[] { 0.5f, 0.25f, 1, 0.3f }, floats.AsSpan(layout.BaseColorOffset / 4, 4).ToArray());
        Assert.Equal(new float[] { 0.5f, 0.5f, 0.5f, 0 }, floats.AsSpan((layout.LightmapScaleOffsetOffset + 16) / 4, 4).ToArray());
        Assert.Equal(new float[] { 3, 7, 8, 9 }, floats.AsSpan((layout.LightmapIndexOffset + 16) / 4, 4).ToArray());
    }

    [Fact]
    public void LinearColourSpaceConvertsColourButNotAlpha()
    {
        var layout = new BrgInstanceBufferLayout(1);
        var floats = new float[layout.TotalBytes / 4];
        // The three colours cover both branches of the sRGB curve: 0.5 follows the power part to
        // about 0.21404, 1 stays 1, and 0.02 lies in the linear part and is divided by 12.92.
        // Alpha is not a colour and passes through unchanged.
        layout.Write(floats, [Matrix4x4.Identity], [new(0.5f, 1, 0.02f, 0.5f)], [Vector4.One], [Vector4.Zero], ColorSpace.Linear);
        var c = floats.AsSpan(layout.BaseColorOffset / 4, 4).ToArray();
        Assert.Equal(0.21404f, c[0], 4);
        Assert.Equal(1f, c[1], 5);
        Assert.Equal(0.02f / 12.92f, c[2], 6);
        Assert.Equal(0.5f, c[3]);
    }

    [Fact]
    public void MetadataCarriesIdLowAndFlaggedOffsetHigh()
    {
        var layout = new BrgInstanceBufferLayout(48);
        var metadata = layout.Metadata(11, 12, 13, 14, 15);
        Assert.Equal([11, 12, 13, 14, 15], metadata.Select(m => m.NameId));
        // The high 32 bits hold the byte offset with its top bit set to mark per-instance data,
        // and the low 32 bits hold the property id. ByteOffset, checked below, gives the offset
        // without that flag.
        Assert.Equal(((ulong)(0x80000000u | 96u) << 32) | 11u, metadata[0].ToUInt64());
        Assert.All(metadata, m => Assert.True(m.IsPerInstance));
        Assert.Equal(96 + 128 * 48, metadata[4].ByteOffset);
    }
}
