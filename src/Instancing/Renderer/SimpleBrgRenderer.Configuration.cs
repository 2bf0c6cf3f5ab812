/*
 * Checks the settings and the instance arrays against each other and returns text for the first
 * problem, or null when the build may go ahead. TryInitializeBackend calls it before each build;
 * on a problem it logs the text, keeps it as the status and builds nothing. Order matters, because
 * the mesh and material arrays must be known to exist before the instance loop compares slots with
 * their lengths.
 */
using System.Globalization;
using Delve.Engine.Rendering;

namespace Delve.Instancing.Renderer;

/// <summary>The configuration check that must pass before the GPU side is built.</summary>
public sealed partial class SimpleBrgRenderer
{
    /// <summary>The first configuration problem as text, or none.</summary>
    internal string? GetConfigurationError()
    {
        if (useLightmap && !GraphicsFeatures.Current.SupportsTextureArrays) return "The active graphics API does not support lightmap texture arrays.";
        if (meshes is null || meshes.Length == 0) return "At least one mesh must be assigned.";
        for (var i = 0; i < meshes.Length; i++)
        {
            var mesh = meshes[i];
            if (mesh is null || mesh.IsDestroyed) return string.Format(CultureInfo.InvariantCulture, "Mesh slot {0} is missing.", i);
            // The prepared commands draw submesh 0 only, so further submeshes would not appear.
            if (mesh.SubMeshCount != 1) return "Mesh '" + mesh.Name + "' must contain exactly one submesh.";
            // The copy's lightmap UVs get overwritten by UV0, so the source's UV2 is not checked.
            // This applies with lightmapping off too, since CreateRuntimeMeshes copies either way.
            if (copyUv0ToLightmapUv)
            {
                if (!mesh.IsReadable) return "Mesh '" + mesh.Name + "' must be readable to copy UV0 into UV2.";
                // Zero is tested separately because a mesh without vertices would pass the
                // comparison as 0 = 0.
                if (mesh.TextureCoordinates.Length == 0 || mesh.TextureCoordinates.Length != mesh.VertexCount) return "Mesh '" + mesh.Name + "' needs one UV0 per vertex.";
            }
            else if (useLightmap)
            {
                if (!mesh.IsReadable) return "Mesh '" + mesh.Name + "' must be readable to validate UV2.";
                if (mesh.LightmapCoordinates.Length == 0 || mesh.LightmapCoordinates.Length != mesh.VertexCount)
                {
                    return "Mesh '" + mesh.Name + "' needs one UV2 per vertex when UV copying is disabled.";
                }
            }
        }
        if (materials is null || materials.Length == 0) return "At least one material must be assigned.";
        for (var i = 0; i < materials.Length; i++)
        {
            var material = materials[i];
            if (material is null || material.IsDestroyed) return string.Format(CultureInfo.InvariantCulture, "Material slot {0} is missing.", i);
            if (material.Shader is null || material.Shader.Name != UberLitShaderName)
            {
                return "Material '" + material.Name + "' must use shader '" + UberLitShaderName + "'.";
            }
        }
        // The loop below reads these arrays with one shared index, so their lengths must agree
        // first.
        var n = instanceMatrices.Length;
        if (instanceMeshSlots.Length != n || instanceMaterialSlots.Length != n || instanceLightmapScaleOffsets.Length != n || instanceLightmapIndices.Length != n)
        {
            return "Instance metadata count does not match matrix count.";
        }
        var sliceCount = LightmapSliceCount;
        for (var i = 0; i < n; i++)
        {
            // Slots count from 0, so with 3 meshes slot 2 passes and slot 3 fails. The mesh array
            // is a public setting that can shrink after the instances were given.
            if (instanceMeshSlots[i] >= meshes.Length)
            {
                return string.Format(CultureInfo.InvariantCulture, "Instance {0} references missing mesh slot {1}.", i, instanceMeshSlots[i]);
            }
            if (instanceMaterialSlots[i] >= materials.Length)
            {
                return string.Format(CultureInfo.InvariantCulture, "Instance {0} references missing material slot ", i) + instanceMaterialSlots[i].ToString(CultureInfo.InvariantCulture) + ".";
            }
            // X holds the slice number as a float: with 2 slices, 1 passes and 2 fails. Without
            // lightmapping the index is ignored.
            if (useLightmap && instanceLightmapIndices[i].X >= sliceCount)
            {
                return string.Format(CultureInfo.InvariantCulture, "Instance {0} references missing lightmap slice ", i) + instanceLightmapIndices[i].X.ToString(CultureInfo.InvariantCulture) + ".";
            }
        }
        return null;
    }
}
