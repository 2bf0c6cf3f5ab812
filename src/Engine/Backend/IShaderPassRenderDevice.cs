using System.Numerics;
using Delve.Engine.Rendering;

namespace Delve.Engine.Backend;

/// <summary>A display that can draw a material with one of its shader's tagged passes.</summary>
public interface IShaderPassRenderDevice
{
    /// <summary>Draws a mesh with the given pass of the material's shader, between the scene's begin and end.</summary>
    void DrawMeshPass(Mesh mesh, Material material, ShaderPass pass, in Matrix4x4 localToWorld, MaterialPropertyOverrides? overrides);
}
