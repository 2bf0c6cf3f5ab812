using System.Numerics;
using Delve.Engine.Rendering;

namespace Delve.Engine.Backend;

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
