using System.Numerics;

namespace Delve.Instancing.Renderer;

/// <summary>Texel contents of the textures the renderer makes when none are given.</summary>
internal static class BrgProceduralTextures
{
    public const int ProceduralLightmapSize = 32;
    public const int ProceduralLightmapSliceCount = 2;

    /// <summary>The neutral packed normal (xy), roughness (z) and occlusion (w) texel.</summary>
    public static readonly Vector4 PackedMapTexel = new(0.5f, 0.5f, 0.25f, 1f);

    // Quadrant q of a slice is 2 × (row in the top half) + (column in the right half).
    private static readonly Vector4[,] s_quadrantColors =
    {
        { new(1.3f, 0.72f, 0.42f, 0.2f), new(0.54f, 1.15f, 0.58f, 0.2f), new(1.15f, 1.02f, 0.42f, 0.2f), new(0.72f, 0.82f, 1.28f, 0.2f) },
        { new(0.48f, 0.78f, 1.32f, 0.2f), new(1.22f, 0.48f, 0.78f, 0.2f), new(0.5f, 1.12f, 1.12f, 0.2f), new(1.18f, 0.68f, 1.2f, 0.2f) },
    };

    /// <summary>The texel of a procedural lightmap slice at column x and row y (row 0 at the bottom).</summary>
    public static Vector4 LightmapTexel(int slice, int x, int y)
    {
        var half = ProceduralLightmapSize / 2;
        var quadrant = 2 * (y >= half ? 1 : 0) + (x >= half ? 1 : 0);
        return s_quadrantColors[slice, quadrant];
    }

    /// <summary>Every texel of one slice, bottom row first.</summary>
    public static Vector4[] LightmapSlice(int slice)
    {
        var texels = new Vector4[ProceduralLightmapSize * ProceduralLightmapSize];
        for (var y = 0; y < ProceduralLightmapSize; y++)
        {
            for (var x = 0; x < ProceduralLightmapSize; x++) texels[y * ProceduralLightmapSize + x] = LightmapTexel(slice, x, y);
        }
        return texels;
    }
}
