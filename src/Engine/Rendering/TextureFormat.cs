namespace Delve.Engine.Rendering;

/// <summary>Texel formats of textures made at run time.</summary>
public enum TextureFormat
{
    /// <summary>8 bits per channel, RGBA.</summary>
    Rgba32,

    /// <summary>16-bit floats per channel, RGBA; holds values above 1.</summary>
    RgbaHalf,
}
