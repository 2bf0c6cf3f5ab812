using System.Numerics;

namespace Delve.Engine.Rendering;

/// <summary>
/// What the scene pass needs of a display that draws 3D: a view to draw from, then meshes with materials. A display
/// back-end that can draw implements it; the headless one does not, and the scene pass then only counts.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Starts drawing the scene from a view; depth testing is on until <see cref="EndScene"/>.</summary>
    void BeginScene(in SceneView view);

    /// <summary>Draws a mesh with a material at a transform, the overrides (if any) applied over the material's values.</summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld, MaterialPropertyOverrides? overrides);

    /// <summary>Ends the scene; later drawing (overlays) is 2D again.</summary>
    void EndScene();
}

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
