using System.Numerics;
using Delve.Engine.Rendering;
using Delve.Instancing.Building;

namespace Delve.Instancing.Renderer;

/// <summary>
/// The byte layout of the renderer's instance buffer for n instances: a zeroed 96-byte header, then the
/// object-to-world and world-to-object matrices packed 3×4, the base colours, the lightmap scale-offsets and the
/// lightmap indices, each array one element per instance.
/// </summary>
internal readonly struct BrgInstanceBufferLayout
{
    public const int DefaultDataByteSize = 96;
    public const int PackedMatrixFloatCount = 12;
    public const int PackedMatrixByteSize = PackedMatrixFloatCount * 4;
    public const int VectorFloatCount = 4;
    public const int VectorByteSize = VectorFloatCount * 4;
    public const int BytesPerInstance = 2 * PackedMatrixByteSize + 3 * VectorByteSize;

    /// <exception cref="OverflowException">The buffer for <paramref name="instanceCount"/> instances would exceed 2 GiB.</exception>
    public BrgInstanceBufferLayout(int instanceCount)
    {
        InstanceCount = instanceCount;
        TotalBytes = checked(DefaultDataByteSize + BytesPerInstance * instanceCount);
        ObjectToWorldOffset = DefaultDataByteSize;
        WorldToObjectOffset = ObjectToWorldOffset + PackedMatrixByteSize * instanceCount;
        BaseColorOffset = WorldToObjectOffset + PackedMatrixByteSize * instanceCount;
        LightmapScaleOffsetOffset = BaseColorOffset + VectorByteSize * instanceCount;
        LightmapIndexOffset = LightmapScaleOffsetOffset + VectorByteSize * instanceCount;
    }

    public int InstanceCount { get; }

    public int TotalBytes { get; }

    public int ObjectToWorldOffset { get; }

    public int WorldToObjectOffset { get; }

    public int BaseColorOffset { get; }

    public int LightmapScaleOffsetOffset { get; }

    public int LightmapIndexOffset { get; }

    /// <summary>
    /// Writes every instance into <paramref name="destination"/> (TotalBytes / 4 floats, zeroed by the caller).
    /// Colours are converted from gamma to linear (alpha unchanged) when the colour space is linear.
    /// </summary>
    public void Write(Span<float> destination, ReadOnlySpan<Matrix4x4> matrices, ReadOnlySpan<Vector4> colors,
        ReadOnlySpan<Vector4> lightmapScaleOffsets, ReadOnlySpan<Vector4> lightmapIndices, ColorSpace colorSpace)
    {
        if (destination.Length < TotalBytes / 4) throw new ArgumentException($"The instance data needs {TotalBytes / 4} floats.", nameof(destination));
        for (var k = 0; k < InstanceCount; k++)
        {
            var m = matrices[k];
            BrgPackedMatrix.Write(m, destination.Slice((ObjectToWorldOffset + PackedMatrixByteSize * k) / 4, PackedMatrixFloatCount));
            // A matrix that passed the determinant check always inverts.
            Matrix4x4.Invert(m, out var inverse);
            BrgPackedMatrix.Write(inverse, destination.Slice((WorldToObjectOffset + PackedMatrixByteSize * k) / 4, PackedMatrixFloatCount));
            var c = colors[k];
            if (colorSpace == ColorSpace.Linear)
            {
                c = new Vector4(ColorSpaceConversion.GammaToLinear(c.X), ColorSpaceConversion.GammaToLinear(c.Y), ColorSpaceConversion.GammaToLinear(c.Z), c.W);
            }
            WriteVector(destination, BaseColorOffset, k, c);
            WriteVector(destination, LightmapScaleOffsetOffset, k, lightmapScaleOffsets[k]);
            WriteVector(destination, LightmapIndexOffset, k, lightmapIndices[k]);
        }
    }

    /// <summary>
    /// The five per-instance metadata values in buffer order: object-to-world, world-to-object, "_BaseColor",
    /// lightmap scale-offset, lightmap index.
    /// </summary>
    public InstancePropertyMetadata[] Metadata(int objectToWorldId, int worldToObjectId, int baseColorId, int lightmapScaleOffsetId, int lightmapIndexId) =>
    [
        PerInstance(objectToWorldId, ObjectToWorldOffset),
        PerInstance(worldToObjectId, WorldToObjectOffset),
        PerInstance(baseColorId, BaseColorOffset),
        PerInstance(lightmapScaleOffsetId, LightmapScaleOffsetOffset),
        PerInstance(lightmapIndexId, LightmapIndexOffset),
    ];

    private static InstancePropertyMetadata PerInstance(int id, int offset) => new(id, (uint)offset | InstancePropertyMetadata.PerInstanceFlag);

    private static void WriteVector(Span<float> destination, int arrayOffset, int k, Vector4 v)
    {
        var at = (arrayOffset + VectorByteSize * k) / 4;
        destination[at] = v.X;
        destination[at + 1] = v.Y;
        destination[at + 2] = v.Z;
        destination[at + 3] = v.W;
    }
}
