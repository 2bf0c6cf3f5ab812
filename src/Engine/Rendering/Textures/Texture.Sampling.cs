namespace Delve.Engine.Rendering;

/// <summary>Sampling settings and CPU readability of a 2D texture.</summary>
public sealed partial class Texture
{
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public TextureFilterMode FilterMode { get; set; } = TextureFilterMode.Bilinear;

    /// <summary>Anisotropic filtering level; 0 or 1 turns it off.</summary>
    public int AnisoLevel { get; set; } = 1;

    /// <summary>Pixels are linear values (not sRGB-encoded).</summary>
    public bool IsLinear { get; set; }

    /// <summary>Whether the pixels may still be read on the CPU.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Marks the pixels as handed to the display: they may no longer be read on the CPU.</summary>
    public void MakeNoLongerReadable() => IsReadable = false;
}
