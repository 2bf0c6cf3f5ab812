using System.Numerics;

namespace Delve.Engine.Rendering;

/// <summary>Scene-wide light and fog for the built-in lit shader; reset with the world.</summary>
public static class SceneLighting
{
    /// <summary>Direction the light travels.</summary>
    public static Vector3 LightDirection { get; set; } = DefaultLightDirection;

    public static ColorRgba FogColor { get; set; } = DefaultFogColor;

    /// <summary>Distance at which surfaces are fully fogged; 0 turns fog off.</summary>
    public static float FogDistance { get; set; }

    private static Vector3 DefaultLightDirection => Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));

    private static ColorRgba DefaultFogColor => new(0.09f, 0.1f, 0.13f);

    internal static void Reset()
    {
        LightDirection = DefaultLightDirection;
        FogColor = DefaultFogColor;
        FogDistance = 0f;
    }
}
