namespace Delve.Engine.Rendering;

/// <summary>
/// Names of the engine's built-in per-object shader properties. Shaders of the engine's library
/// read these; instanced renderers supply them per instance.
/// </summary>
public static class BuiltinShaderProperties
{
    /// <summary>The object-to-world matrix.</summary>
    public const string ObjectToWorld = "_ObjectToWorld";

    /// <summary>The world-to-object matrix (the inverse of <see cref="ObjectToWorld"/>).</summary>
    public const string WorldToObject = "_WorldToObject";

    /// <summary>The lightmap scale (xy) and offset (zw) of the object's lightmap UVs.</summary>
    public const string LightmapScaleOffset = "_LightmapScaleOffset";

    /// <summary>The lightmap the object samples (the slice of a lightmap array in x).</summary>
    public const string LightmapIndex = "_LightmapIndex";

    /// <summary>The lightmap texture (a texture array for instanced renderers).</summary>
    public const string LightmapTexture = "_Lightmap";
}
