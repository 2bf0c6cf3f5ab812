using System.Numerics;

namespace Delve.Instancing.Building;

/// <summary>Per-instance property arrays, one element per instance in every array.</summary>
public sealed class BrgInstanceSet
{
    /// <summary>Object-to-world matrices (System.Numerics convention: row vectors, translation in M41..M43).</summary>
    public Matrix4x4[] matrices = [];

    /// <summary>Base colours, RGBA.</summary>
    public Vector4[]? colors;

    /// <summary>Index of each instance's mesh in the renderer's mesh list.</summary>
    public int[]? meshSlots;

    /// <summary>Index of each instance's material in the renderer's material list.</summary>
    public int[]? materialSlots;

    /// <summary>Lightmap UV scale (xy) and offset (zw).</summary>
    public Vector4[]? lightmapScaleOffsets;

    /// <summary>Lightmap index, the slice in x.</summary>
    public Vector4[]? lightmapIndices;

    /// <summary>Emission colours, RGBA.</summary>
    public Vector4[]? emissionColors;

    public float[]? smoothness;

    public float[]? metallic;

    /// <summary>The number of instances: the length of <see cref="matrices"/>, 0 when it is absent.</summary>
    public int Count => matrices?.Length ?? 0;

    /// <summary>A set whose nine arrays all hold <paramref name="instanceCount"/> zeroed elements.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="instanceCount"/> is negative.</exception>
    public static BrgInstanceSet Create(int instanceCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(instanceCount);
        return new BrgInstanceSet
        {
            matrices = new Matrix4x4[instanceCount],
            colors = new Vector4[instanceCount],
            meshSlots = new int[instanceCount],
            materialSlots = new int[instanceCount],
            lightmapScaleOffsets = new Vector4[instanceCount],
            lightmapIndices = new Vector4[instanceCount],
            emissionColors = new Vector4[instanceCount],
            smoothness = new float[instanceCount],
            metallic = new float[instanceCount],
        };
    }
}
