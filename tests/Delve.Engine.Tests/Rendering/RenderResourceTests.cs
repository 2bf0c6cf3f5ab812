/*
 * Tests the rules that buffers, texture arrays, meshes, materials, short-lived arrays and shaders
 * enforce when they are created, filled, copied or disposed. The tests are independent of one
 * another and draw no frames; the world is there for the headless backend that the resources rely
 * on.
 */
using System.Numerics;
using Delve.Engine.Backend;
using Delve.Engine.Frame;
using Delve.Engine.Rendering;
using Delve.Testing;

namespace Delve.Engine.Tests.Rendering;

public sealed class RenderResourceTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void BufferUploadsMustBeWholeElementsInsideTheBuffer()
    {
        // Two elements of 16 bytes. One Vector4 at index 1 fills the last element; two from there
        // would run past the end, and a single float is only a quarter of an element.
        using var buffer = new GpuBuffer(GpuBufferTarget.Constant, 2, 16);
        buffer.SetData<Vector4>([Vector4.One], 1);
        Assert.Throws<ArgumentException>(() => buffer.SetData<Vector4>([Vector4.One, Vector4.One], 1));
        Assert.Throws<ArgumentException>(() => buffer.SetData<float>([1f]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new GpuBuffer(GpuBufferTarget.Constant, 2, 4));
        // The using declaration disposes the buffer a second time at the end of the method, so
        // Dispose must accept repeated calls.
        buffer.Dispose();
        Assert.Null(GpuBuffer.Find(buffer.Handle));
        Assert.Throws<ObjectDisposedException>(() => buffer.SetData<Vector4>([Vector4.One]));
    }

    [Fact]
    public void TextureArraysStoreTexelsInTheirFormatAndStopBeingReadableWhenAsked()
    {
        var eight = new TextureArray(1, 1, 2, TextureFormat.Rgba32, 1, true);
        eight.SetPixels([new Vector4(1.3f, 0.5f, -1, 0.2f)], 1);
        // Rgba32 clamps to 0..1 and rounds to 255 steps: 1.3 becomes 1, -1 becomes 0, 0.5 * 255 =
        // 127.5 becomes 128, and 0.2 becomes 51.
        Assert.Equal(new Vector4(1, 128 / 255f, 0, 51 / 255f), eight.GetPixels(1)[0]);
        var half = new TextureArray(1, 1, 1, TextureFormat.RgbaHalf, 1, true);
        half.SetPixels([new Vector4(1.3f, 0.72f, 0.42f, 0.2f)], 0);
        // Half floats keep values above 1 but with fewer digits, hence the comparison to three
        // decimals.
        Assert.Equal(1.3f, half.GetPixels(0)[0].X, 3);
        half.Apply(makeNoLongerReadable: true);
        Assert.False(half.IsReadable);
        Assert.Throws<InvalidOperationException>(() => half.GetPixels(0));
        // The array has two layers, so 1 is the last valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => eight.SetPixels([Vector4.One], 2));
    }

    [Fact]
    public void DevicesWithoutTextureArraysRefuseToMakeThem()
    {
        ((HeadlessBackend)World.Backend).GraphicsFeatures = GraphicsFeatures.Default with { SupportsTextureArrays = false };
        Assert.Throws<NotSupportedException>(() => new TextureArray(1, 1, 1, TextureFormat.Rgba32, 1, true));
    }

    [Fact]
    public void MeshCopiesKeepSubmeshesAndBothUvSets()
    {
        var box = Mesh.CreateBox(Vector3.One);
        // Splits the box into two submeshes. 18 is a multiple of three and falls between
        // triangles, whereas the 7 tried below would cut one apart.
        box.SetSubMeshes(0, 18);
        box.SetLightmapCoordinates(box.TextureCoordinates.ToArray());
        var copy = box.Copy("copy");
        Assert.Equal((2, 24, "copy", true), (copy.SubMeshCount, copy.LightmapCoordinates.Length, copy.Name, copy.IsReadable));
        Assert.Throws<ArgumentException>(() => box.SetSubMeshes(0, 7));
        // Lightmap coordinates must match the vertices one for one, and the box has 24 of them.
        Assert.Throws<ArgumentException>(() => box.SetLightmapCoordinates([Vector2.Zero]));
    }

    [Fact]
    public void MaterialCopiesCarryValuesAndKeywordsButStayApart()
    {
        var source = new Material(null, "Source") { Color = new ColorRgba(1, 0, 0), RenderQueue = 2450 };
        source.EnableKeyword("FOG");
        var copy = new Material(source) { Name = "Copy" };
        // Both changes are made on the copy and checked on the source, so a keyword set or colour
        // shared between the two would show up. The shader, in contrast, is meant to be shared.
        copy.DisableKeyword("FOG");
        copy.Color = ColorRgba.White;
        Assert.Equal((new ColorRgba(1, 0, 0), true, 2450), (source.Color, source.IsKeywordEnabled("FOG"), copy.RenderQueue));
        Assert.Same(source.Shader, copy.Shader);
    }

    /// <summary>
    /// The alignment of 6 is not a power of two and must be refused instead of being rounded.
    /// </summary>
    [Fact]
    public void ShortLivedArraysNeedAPowerOfTwoAlignment() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ShortLivedAllocator.Allocate<int>(4, 6));

    [Fact]
    public void ShaderPassesAreFoundByTagAndTagsAreUnique()
    {
        // A tag leads to a single pass: an unknown tag yields null, and adding a second pass under
        // a used tag throws, so a lookup cannot be ambiguous.
        var shader = new Shader("Test/Tagged", "v", "f");
        var pass = shader.AddPass("Outline", "v2", "f2");
        Assert.Same(pass, shader.FindPass(ShaderPassTag.Get("Outline")));
        Assert.Null(shader.FindPass(ShaderPassTag.Get("Missing")));
        Assert.Throws<ArgumentException>(() => shader.AddPass("Outline", "v", "f"));
    }
}
