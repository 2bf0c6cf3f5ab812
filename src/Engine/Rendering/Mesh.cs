using System.Numerics;
using Delve.Engine.Mathematics;
using Delve.Engine.Objects;

namespace Delve.Engine.Rendering;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates and a triangle index list. The display back-end
/// uploads it on first draw and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private int[] _indices = [];

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>Vertex positions in the mesh's own space.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions;

    public ReadOnlySpan<Vector3> Normals => _normals;

    public ReadOnlySpan<Vector2> TextureCoordinates => _uvs;

    /// <summary>Three vertex indices per triangle.</summary>
    public ReadOnlySpan<int> Indices => _indices;

    public int VertexCount => _positions.Length;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>The box around every position.</summary>
    public AxisAlignedBox Bounds { get; private set; }

    /// <summary>Goes up on every change, so back-ends know to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the geometry. Normals and texture coordinates may be empty; otherwise one per vertex.</summary>
    /// <exception cref="ArgumentException">Array lengths do not fit, or an index is outside the vertices.</exception>
    public void SetGeometry(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != 0 && normals.Length != positions.Length) throw new ArgumentException($"Mesh '{Name}': {normals.Length} normals for {positions.Length} vertices.", nameof(normals));
        if (uvs.Length != 0 && uvs.Length != positions.Length) throw new ArgumentException($"Mesh '{Name}': {uvs.Length} texture coordinates for {positions.Length} vertices.", nameof(uvs));
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': {indices.Length} indices is not a whole number of triangles.", nameof(indices));
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Mesh '{Name}': index {i} is outside its {positions.Length} vertices.", nameof(indices));
        }
        _positions = positions;
        _normals = normals;
        _uvs = uvs;
        _indices = indices;
        Bounds = ComputeBounds(positions);
        Version++;
    }

    /// <summary>A box of the given size centred on the origin, with one flat-shaded face per side.</summary>
    public static Mesh CreateBox(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var positions = new Vector3[24];
        var normals = new Vector3[24];
        var uvs = new Vector2[24];
        var indices = new int[36];
        ReadOnlySpan<Vector3> faceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (var f = 0; f < 6; f++)
        {
            var n = faceNormals[f];
            // Two axes spanning the face, ordered so the triangles wind counter-clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            for (var c = 0; c < 4; c++)
            {
                var su = c is 1 or 2 ? 1f : -1f;
                var sv = c >= 2 ? 1f : -1f;
                positions[f * 4 + c] = (n + u * su + v * sv) * h;
                normals[f * 4 + c] = n;
                uvs[f * 4 + c] = new Vector2((su + 1f) * 0.5f, (sv + 1f) * 0.5f);
            }
            var b = f * 4;
            indices[f * 6 + 0] = b;
            indices[f * 6 + 1] = b + 1;
            indices[f * 6 + 2] = b + 2;
            indices[f * 6 + 3] = b;
            indices[f * 6 + 4] = b + 2;
            indices[f * 6 + 5] = b + 3;
        }
        var mesh = new Mesh(name);
        mesh.SetGeometry(positions, normals, uvs, indices);
        return mesh;
    }

    private static AxisAlignedBox ComputeBounds(Vector3[] positions)
    {
        if (positions.Length == 0) return default;
        var lo = positions[0];
        var hi = positions[0];
        foreach (var p in positions)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return AxisAlignedBox.FromMinMax(lo, hi);
    }
}
