using System.Numerics;

namespace Delve.Engine.Rendering;

/// <summary>What kind of value a material property holds.</summary>
public enum MaterialValueKind
{
    Float,
    Vector,
    Color,
    Texture,
    TextureArray,
}

/// <summary>One material property value: a float, a four-component vector, a colour or a texture.</summary>
public readonly record struct MaterialValue(MaterialValueKind Kind, Vector4 Value, Texture? Texture = null, TextureArray? TextureArray = null)
{
    public static MaterialValue FromFloat(float v) => new(MaterialValueKind.Float, new Vector4(v, 0, 0, 0));

    public static MaterialValue FromVector(Vector4 v) => new(MaterialValueKind.Vector, v);

    public static MaterialValue FromColor(ColorRgba c) => new(MaterialValueKind.Color, c.ToVector4());

    public static MaterialValue FromTexture(Texture? t) => new(MaterialValueKind.Texture, Vector4.Zero, t);

    public static MaterialValue FromTextureArray(TextureArray? t) => new(MaterialValueKind.TextureArray, Vector4.Zero, null, t);
}
