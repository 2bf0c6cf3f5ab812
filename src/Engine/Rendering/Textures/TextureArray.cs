using System.Numerics;
using Delve.Engine.Objects;

namespace Delve.Engine.Rendering;

/// <summary>How texture coordinates outside 0..1 are treated.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>How texels are blended when sampled.</summary>
public enum TextureFilterMode
{
    Point,
    Bilinear,
}

/// <summary>
/// A stack of same-sized 2D slices that shaders sample by slice index. Texels are set per slice while the array is
/// readable and reach the display with <see cref="Apply"/>.
/// </summary>
public sealed class TextureArray : EngineObject
{
    private Vector4[][]? _slices;

    /// <exception cref="ArgumentOutOfRangeException">A size or the depth is not positive, or the mip count is below 1.</exception>
    /// <exception cref="NotSupportedException">The device cannot make texture arrays, or textures of the format.</exception>
    public TextureArray(int width, int height, int depth, TextureFormat format, int mipCount, bool linear, string name = "TextureArray")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(depth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(mipCount);
        var features = GraphicsFeatures.Current;
        if (!features.SupportsTextureArrays) throw new NotSupportedException("The graphics device does not support texture arrays.");
        if (!features.SupportsTextureFormat(format)) throw new NotSupportedException($"The graphics device does not support {format} textures.");
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        MipCount = mipCount;
        IsLinear = linear;
        Name = name;
        _slices = new Vector4[depth][];
        for (var i = 0; i < depth; i++) _slices[i] = new Vector4[width * height];
        Uploaded = new Vector4[depth][];
        for (var i = 0; i < depth; i++) Uploaded[i] = new Vector4[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Number of slices.</summary>
    public int Depth { get; }

    public TextureFormat Format { get; }

    public int MipCount { get; }

    /// <summary>Texels are linear values (not sRGB-encoded).</summary>
    public bool IsLinear { get; }

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public TextureFilterMode FilterMode { get; set; } = TextureFilterMode.Bilinear;

    /// <summary>Anisotropic filtering level; 0 or 1 turns it off.</summary>
    public int AnisoLevel { get; set; } = 1;

    /// <summary>Whether texels can still be set and read on the CPU.</summary>
    public bool IsReadable => _slices is not null;

    /// <summary>Goes up with every <see cref="Apply"/>, so back-ends know to upload again.</summary>
    public int Version { get; private set; }

    private Vector4[][] Uploaded { get; }

    /// <summary>The texels of a slice as last applied (what the display shows), bottom row first.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such slice.</exception>
    public ReadOnlySpan<Vector4> GetAppliedPixels(int slice)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slice);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slice, Depth);
        return Uploaded[slice];
    }

    /// <summary>Sets every texel of a slice, bottom row first; stored in the array's format.</summary>
    /// <exception cref="InvalidOperationException">The array is no longer readable.</exception>
    /// <exception cref="ArgumentException">The texel count is not width × height.</exception>
    /// <exception cref="ArgumentOutOfRangeException">No such slice.</exception>
    public void SetPixels(ReadOnlySpan<Vector4> texels, int slice)
    {
        var slices = _slices ?? throw new InvalidOperationException($"Texture array '{Name}' is no longer readable.");
        ArgumentOutOfRangeException.ThrowIfNegative(slice);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slice, Depth);
        if (texels.Length != Width * Height) throw new ArgumentException($"Texture array '{Name}': {texels.Length} texels for {Width}x{Height}.", nameof(texels));
        var target = slices[slice];
        for (var i = 0; i < texels.Length; i++) target[i] = Quantize(texels[i]);
    }

    /// <summary>The texels of a slice as stored.</summary>
    /// <exception cref="InvalidOperationException">The array is no longer readable.</exception>
    public Vector4[] GetPixels(int slice)
    {
        var slices = _slices ?? throw new InvalidOperationException($"Texture array '{Name}' is no longer readable.");
        ArgumentOutOfRangeException.ThrowIfNegative(slice);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slice, Depth);
        return (Vector4[])slices[slice].Clone();
    }

    /// <summary>Sends the texels to the display; with <paramref name="makeNoLongerReadable"/> the CPU copy is dropped.</summary>
    /// <exception cref="InvalidOperationException">The array is no longer readable.</exception>
    public void Apply(bool updateMipmaps = false, bool makeNoLongerReadable = false)
    {
        var slices = _slices ?? throw new InvalidOperationException($"Texture array '{Name}' is no longer readable.");
        _ = updateMipmaps; // One level only: nothing to rebuild.
        for (var i = 0; i < Depth; i++) slices[i].CopyTo(Uploaded[i], 0);
        Version++;
        if (makeNoLongerReadable) _slices = null;
    }

    private Vector4 Quantize(Vector4 v) => Format switch
    {
        TextureFormat.Rgba32 => new Vector4(ToByte(v.X), ToByte(v.Y), ToByte(v.Z), ToByte(v.W)) / 255f,
        TextureFormat.RgbaHalf => new Vector4((float)(Half)v.X, (float)(Half)v.Y, (float)(Half)v.Z, (float)(Half)v.W),
        _ => v,
    };

    private static float ToByte(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
