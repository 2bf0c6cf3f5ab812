namespace Delve.Engine.Rendering;

/// <summary>Colour-space conversion of colour channels.</summary>
public static class ColorSpaceConversion
{
    /// <summary>The linear value of an sRGB-encoded channel.</summary>
    public static float GammaToLinear(float value) =>
        value <= 0.04045f ? value / 12.92f : MathF.Pow((value + 0.055f) / 1.055f, 2.4f);
}
