using Delve.Engine.Frame;

namespace Delve.Engine.Rendering;

/// <summary>Which kind of buffer the instanced draw interface reads instance data from on this device.</summary>
public enum InstanceBufferKind
{
    /// <summary>A raw buffer addressed by byte offset.</summary>
    RawBuffer,

    /// <summary>Constant buffers, read through windows of at most <see cref="GraphicsFeatures.MaxConstantBufferWindowBytes"/> bytes.</summary>
    ConstantBuffer,

    /// <summary>The device cannot draw instanced batches.</summary>
    Unsupported,
}

/// <summary>The colour space shading happens in.</summary>
public enum ColorSpace
{
    /// <summary>Colours are used as authored (sRGB values).</summary>
    Gamma,

    /// <summary>Colours are converted to linear values before shading.</summary>
    Linear,
}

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

/// <summary>A display back-end that reports its <see cref="Rendering.GraphicsFeatures"/>.</summary>
public interface IGraphicsFeatureSource
{
    GraphicsFeatures GraphicsFeatures { get; }
}

/// <summary>Colour-space conversion of colour channels.</summary>
public static class ColorSpaceConversion
{
    /// <summary>The linear value of an sRGB-encoded channel.</summary>
    public static float GammaToLinear(float value) =>
        value <= 0.04045f ? value / 12.92f : MathF.Pow((value + 0.055f) / 1.055f, 2.4f);
}
