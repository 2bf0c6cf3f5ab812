namespace Delve.Engine.Rendering;

/// <summary>The colour space shading happens in.</summary>
public enum ColorSpace
{
    /// <summary>Colours are used as authored (sRGB values).</summary>
    Gamma,

    /// <summary>Colours are converted to linear values before shading.</summary>
    Linear,
}
