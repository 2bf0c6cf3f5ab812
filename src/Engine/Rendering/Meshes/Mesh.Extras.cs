using System.Numerics;

namespace Delve.Engine.Rendering;

/// <summary>Submeshes, the second (lightmap) UV set, CPU readability and copies.</summary>
public sealed partial class Mesh
{
    private int[] _subMeshStarts = [];
    private Vector2[] _uv2 = [];

    /// <summary>Number of submeshes: runs of the index list drawn separately; 1 unless set.</summary>
    public int SubMeshCount => _subMeshStarts.Length == 0 ? 1 : _subMeshStarts.Length;

    /// <summary>The second UV set (lightmap coordinates); empty unless set for the current vertices.</summary>
    public ReadOnlySpan<Vector2> LightmapCoordinates => _uv2.Length == VertexCount ? _uv2 : [];

    /// <summary>Whether the geometry may still be read on the CPU.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Splits the index list into submeshes starting at these index positions (the first must be 0).</summary>
    /// <exception cref="ArgumentException">Starts not ascending from 0, not at triangle boundaries, or past the indices.</exception>
    public void SetSubMeshes(params int[] indexStarts)
    {
        ArgumentNullException.ThrowIfNull(indexStarts);
        for (var i = 0; i < indexStarts.Length; i++)
        {
            var s = indexStarts[i];
            if ((i == 0 && s != 0) || (i > 0 && s <= indexStarts[i - 1]) || s % 3 != 0 || s > Indices.Length)
            {
                throw new ArgumentException($"Mesh '{Name}': submesh start {s} at {i} is not an ascending triangle boundary from 0 inside {Indices.Length} indices.", nameof(indexStarts));
            }
        }
        _subMeshStarts = (int[])indexStarts.Clone();
        Version++;
    }

    /// <summary>Sets the second UV set; empty removes it.</summary>
    /// <exception cref="ArgumentException">Neither empty nor one per vertex.</exception>
    public void SetLightmapCoordinates(Vector2[] uvs)
    {
        ArgumentNullException.ThrowIfNull(uvs);
        if (uvs.Length != 0 && uvs.Length != VertexCount) throw new ArgumentException($"Mesh '{Name}': {uvs.Length} lightmap coordinates for {VertexCount} vertices.", nameof(uvs));
        _uv2 = (Vector2[])uvs.Clone();
        Version++;
    }

    /// <summary>Marks the geometry as handed to the display: it may no longer be read on the CPU.</summary>
    public void MakeNoLongerReadable() => IsReadable = false;

    /// <summary>A new, readable mesh with the same geometry, submeshes and UV sets.</summary>
    public Mesh Copy(string name)
    {
        var copy = new Mesh(name);
        copy.SetGeometry(_positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray());
        copy._subMeshStarts = (int[])_subMeshStarts.Clone();
        copy._uv2 = LightmapCoordinates.ToArray();
        return copy;
    }
}
