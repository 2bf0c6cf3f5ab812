using Delve.Engine.Objects;
using Delve.Engine.Rendering;

namespace Delve.Engine.Assets;

/// <summary>A named rectangle of a texture; stored as a sub-asset of the texture.</summary>
public sealed class Sprite : EngineObject
{
    /// <summary>Creates a sprite over a pixel rectangle of <paramref name="texture"/> (origin at the bottom-left).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The rectangle leaves the texture.</exception>
    public Sprite(string name, Texture texture, int x, int y, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > texture.Width || y + height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"Sprite '{name}': the rectangle {x},{y} {width}x{height} leaves the {texture.Width}x{texture.Height} texture.");
        Name = name ?? "";
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Texture Texture { get; }

    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }
}
