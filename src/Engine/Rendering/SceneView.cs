using System.Numerics;

namespace Delve.Engine.Rendering;

/// <summary>The view a scene is drawn from, with the scene-wide light and fog.</summary>
/// <param name="View">World to view space (System.Numerics row-vector form).</param>
/// <param name="Projection">View to clip space, clip depth 0..1.</param>
/// <param name="Position">The eye in world space.</param>
/// <param name="LightDirection">Direction the light travels, in world space.</param>
/// <param name="FogColor">Colour distant surfaces fade to.</param>
/// <param name="FogDistance">Distance at which surfaces are fully fogged; 0 for no fog.</param>
/// <param name="LightIntensity">Scale of the scene light (1 as it stands).</param>
/// <param name="PointLights">The point lights, packed; a back-end uploads them again only when their version moves.</param>
public readonly record struct SceneView(
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 Position,
    Vector3 LightDirection,
    ColorRgba FogColor,
    float FogDistance,
    float LightIntensity,
    PointLightSet PointLights);
