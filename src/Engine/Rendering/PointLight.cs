using Delve.Engine.Objects;

namespace Delve.Engine.Rendering;

/// <summary>
/// A light at its object's position that the built-in lit shader adds over the scene light, fading smoothly to
/// nothing at <see cref="Range"/>. At most <see cref="PointLightSet.Capacity"/> light a scene at once.
/// </summary>
public sealed class PointLight : Component
{
    private ColorRgba _color = ColorRgba.White;
    private float _range = 5f;
    private float _intensity = 1f;

    private PointLight()
    {
    }

    [Serialized]
    public ColorRgba Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Distance at which the light has faded to nothing.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a positive, finite distance.</exception>
    [Serialized]
    public float Range
    {
        get => _range;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "A point light's range must be a positive distance.");
            _range = value;
        }
    }

    /// <summary>Scales the colour; above 1 brightens, 0 turns the light off while it keeps its place in the set.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or not finite.</exception>
    [Serialized]
    public float Intensity
    {
        get => _intensity;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "A point light's intensity cannot be negative.");
            _intensity = value;
        }
    }

    protected override void OnEnable() => SceneLighting.PointLights.Add(this);

    protected override void OnDisable() => SceneLighting.PointLights.Remove(this);
}
