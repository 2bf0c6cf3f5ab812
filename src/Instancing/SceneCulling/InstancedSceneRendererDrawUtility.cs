using System.Numerics;
using Delve.Engine.Jobs;
using Delve.Engine.Rendering;

namespace Delve.Instancing.SceneCulling;

/// <summary>Draws culled instanced scenery with the engine's instanced mesh draw.</summary>
public static class InstancedSceneRendererDrawUtility
{
    /// <summary>
    /// Draws <paramref name="instanceCount"/> matrices from <paramref name="startInstance"/>; with a batch's start and
    /// visible count after compaction it draws exactly that batch's visible instances.
    /// </summary>
    /// <exception cref="ArgumentNullException">No mesh, or no material in the parameters.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The submesh or the instance range does not exist.</exception>
    public static void RenderMeshInstanced(in InstancedRenderParams renderParams, Mesh mesh, int submeshIndex,
        NativeArray<Matrix4x4> instanceMatrices, int instanceCount, int startInstance) =>
        InstancedMeshDraw.RenderMeshInstanced(renderParams, mesh, submeshIndex, instanceMatrices, instanceCount, startInstance);
}
