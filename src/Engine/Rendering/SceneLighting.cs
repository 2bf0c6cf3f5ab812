using System.Numerics;

namespace Delve.Engine.Rendering;

/// <summary>Scene-wide light, point lights and fog for the built-in lit shader; reset with the world.</summary>
public static class SceneLighting
{
    private static float s_lightIntensity = 1f;

    /// <summary>Direction the light travels.</summary>
    public static Vector3 LightDirection { get; set; } = DefaultLightDirection;

    /// <summary>Scales the scene light (its ambient, key and fill); an interior lowers it so its point lights read.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or not finite.</exception>
    public static float LightIntensity
    {
        get => s_lightIntensity;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "The scene light's intensity cannot be negative.");
            s_lightIntensity = value;
        }
    }

    /// <summary>The enabled <see cref="PointLight"/>s, packed once a frame by the scene pass.</summary>
    public static PointLightSet PointLights { get; } = new();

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
        s_lightIntensity = 1f;
        PointLights.Reset();
    }
}
