using Delve.Engine.Objects;

namespace Delve.Engine.Rendering;

/// <summary>A 2D colour image that materials sample; uploaded by the back-end on first use.</summary>
public sealed partial class Texture : EngineObject
{
    private readonly Color32[] _pixels;

    /// <summary>Creates a texture from rows of pixels, bottom row first.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is not positive.</exception>
    /// <exception cref="ArgumentException">The pixel count is not width × height.</exception>
    public Texture(string name, int width, int height, Color32[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height) throw new ArgumentException($"Texture '{name}': {pixels.Length} pixels for {width}x{height}.", nameof(pixels));
        Name = name ?? "";
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public ReadOnlySpan<Color32> Pixels => _pixels;

    /// <summary>A one-colour texture.</summary>
    public static Texture CreateSolid(string name, Color32 color, int size = 1)
    {
        var pixels = new Color32[size * size];
        Array.Fill(pixels, color);
        return new Texture(name, size, size, pixels);
    }

    /// <summary>A checkerboard of two colours with square cells of <paramref name="cell"/> pixels.</summary>
    public static Texture CreateChecker(string name, int size, int cell, Color32 a, Color32 b)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cell);
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++) pixels[y * size + x] = ((x / cell) + (y / cell)) % 2 == 0 ? a : b;
        }
        return new Texture(name, size, size, pixels);
    }
}
