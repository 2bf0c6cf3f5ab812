using Delve.Engine.Backend;
using Delve.Engine.Frame;

namespace Delve.Engine.Rendering;

/// <summary>What the display's graphics device can do, and the colour space the project renders in.</summary>
public sealed record GraphicsFeatures
{
    /// <summary>A desktop device: raw instance buffers, 64 KiB constant windows, texture arrays, half-float textures, gamma colour space.</summary>
    public static GraphicsFeatures Default { get; } = new();

    public InstanceBufferKind InstanceBufferKind { get; init; } = InstanceBufferKind.RawBuffer;

    /// <summary>Largest window of a constant buffer one batch can read, in bytes.</summary>
    public int MaxConstantBufferWindowBytes { get; init; } = 65536;

    public bool SupportsTextureArrays { get; init; } = true;

    public bool SupportsHalfFloatTextures { get; init; } = true;

    /// <summary>The project's active colour space.</summary>
    public ColorSpace ColorSpace { get; init; } = ColorSpace.Gamma;

    /// <summary>The features of the current display back-end (<see cref="Default"/> for one that does not say).</summary>
    public static GraphicsFeatures Current => (World.Backend as IGraphicsFeatureSource)?.GraphicsFeatures ?? Default;

    /// <summary>Whether textures of the format can be made.</summary>
    public bool SupportsTextureFormat(TextureFormat format) => format switch
    {
        TextureFormat.Rgba32 => true,
        TextureFormat.RgbaHalf => SupportsHalfFloatTextures,
        _ => false,
    };
}
