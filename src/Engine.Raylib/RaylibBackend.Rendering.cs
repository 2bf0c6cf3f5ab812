/*
 * Draws the 3D part of a frame through raylib. BeginScene stores the view, loads its matrices and
 * flips the culling; each draw then picks a compiled variant, uploads the mesh if needed, sets
 * uniforms and hands over to raylib; EndScene puts back the state for 2D drawing. Draws therefore
 * belong between those two calls. Meshes, textures, variants and keyword strings sit in caches
 * shared with the pass and texture-array code of this class. ReleaseSceneResources empties them
 * and must run while the window is still open.
 */
using System.Numerics;
using Delve.Engine.Backend;
using Delve.Engine.Diagnostics;
using Delve.Engine.Mathematics;
using Delve.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Delve.Engine.Rendering.Mesh;
using EngineShader = Delve.Engine.Rendering.Shader;
using EngineTexture = Delve.Engine.Rendering.Texture;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlMaterial = Raylib_cs.Material;
using Color = Raylib_cs.Color;

namespace Delve.Engine.Raylib;

/// <summary>3D drawing: engine meshes, textures and shaders are uploaded on first use and kept until disposal.</summary>
public sealed partial class RaylibBackend : IRenderDevice
{
    /// <summary>
    /// Keyed by object identity, so two meshes with equal content each get their own upload.
    /// </summary>
    private readonly Dictionary<EngineMesh, UploadedMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One program per shader and keyword set; null marks a combination that failed to compile.
    /// </summary>
    private readonly Dictionary<(EngineShader, string), ShaderVariant?> _variants = [];
    // Each material's keywords joined once per change of its keywords, not on every draw.
    private readonly Dictionary<Delve.Engine.Rendering.Material, (int Version, string Key)> _keywordKeys = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One raylib material reused for each draw, with its shader and albedo map overwritten each
    /// time. It borrows those two and owns only its map array.
    /// </summary>
    private RlMaterial _drawMaterial;
    private bool _hasDrawMaterial;
    /// <summary>
    /// A single white pixel for materials without a texture: multiplying by it changes nothing.
    /// </summary>
    private Texture2D _white;
    /// <summary>
    /// A copy of the view given to BeginScene, read by each draw until the next scene starts.
    /// </summary>
    private SceneView _view;

    private sealed class UploadedMesh
    {
        /// <summary>
        /// Owns raylib's CPU buffers and GPU ids until UnloadMesh is called on it.
        /// </summary>
        public RlMesh Mesh;
        public int Version;
    }

    private sealed class ShaderVariant
    {
        public RlShader Shader;
        /// <summary>
        /// Property id to uniform location; -1 is stored as well, for properties the program does
        /// not have.
        /// </summary>
        public readonly Dictionary<int, int> Locations = [];
        // The GL program keeps uniform values between draws, so the point-light arrays go up once per change.
        public int PointLightVersion = -1;
    }

    private static readonly int s_viewPosition = ShaderProperty.ToId("_ViewPosition");
    private static readonly int s_lightDirection = ShaderProperty.ToId("_LightDirection");
    private static readonly int s_fogColor = ShaderProperty.ToId("_FogColor");
    private static readonly int s_fogDistance = ShaderProperty.ToId("_FogDistance");
    private static readonly int s_lightIntensity = ShaderProperty.ToId("_LightIntensity");
    private static readonly int s_pointLightCount = ShaderProperty.ToId("_PointLightCount");
    private static readonly int s_pointLightPositionRange = ShaderProperty.ToId("_PointLightPositionRange");
    private static readonly int s_pointLightColor = ShaderProperty.ToId("_PointLightColor");

    /// <summary>
    /// These are rlgl's cull-mode numbers, not GL's enum values.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>
    /// Must be paired with EndScene, which pops the projection matrix pushed here.
    /// </summary>
    public unsafe void BeginScene(in SceneView view)
    {
        _view = view;
        EnsureDrawMaterial();
        // Runs before any draw of the scene, so nothing is unloaded while a draw is using it.
        SweepDestroyedUploads();
        // Flushes shapes already batched; otherwise they would be drawn later under the scene's
        // matrices and depth test.
        Rlgl.DrawRenderBatchActive();
        Span<float> m = stackalloc float[16];
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // raylib expects column-major floats, so the view's matrices are rearranged before they
        // are multiplied onto the identity.
        MatrixLayout.ToColumnMajor(view.Projection, m);
        fixed (float* p = m) Rlgl.MultMatrixf(p);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        MatrixLayout.ToColumnMajor(view.View, m);
        fixed (float* p = m) Rlgl.MultMatrixf(p);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // The left-handed projection turns outward faces clockwise on screen, which GL takes for back faces.
        Rlgl.SetCullFace(CullFront);
    }

    /// <summary>
    /// Empty meshes are skipped before any lookup, so they neither compile a shader nor allocate
    /// buffers.
    /// </summary>
    public void DrawMesh(EngineMesh mesh, Delve.Engine.Rendering.Material material, in Matrix4x4 localToWorld, MaterialPropertyOverrides? overrides)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0) return;
        DrawWithVariant(GetVariant(material), mesh, material, localToWorld, overrides);
    }

    /// <summary>Sets the scene and material uniforms on a shader variant and draws the mesh with it.</summary>
    private unsafe void DrawWithVariant(ShaderVariant? variant, EngineMesh mesh, Delve.Engine.Rendering.Material material, in Matrix4x4 localToWorld, MaterialPropertyOverrides? overrides)
    {
        if (variant is null) return;
        var uploaded = GetMesh(mesh);
        if (uploaded is null) return;

        // Uniforms are set from general to specific, and the last write wins: scene values, the
        // white default, the material's properties, then the overrides. A red material with a blue
        // override draws blue.
        SetVector(variant, s_viewPosition, new Vector4(_view.Position, 0f), ShaderUniformDataType.Vec3);
        SetVector(variant, s_lightDirection, new Vector4(_view.LightDirection, 0f), ShaderUniformDataType.Vec3);
        SetVector(variant, s_fogColor, _view.FogColor.ToVector4(), ShaderUniformDataType.Vec4);
        SetVector(variant, s_fogDistance, new Vector4(_view.FogDistance, 0, 0, 0), ShaderUniformDataType.Float);
        SetVector(variant, s_lightIntensity, new Vector4(_view.LightIntensity, 0, 0, 0), ShaderUniformDataType.Float);
        SetPointLights(variant, _view.PointLights);
        // The colour defaults to white, so a material without one is not drawn black.
        SetVector(variant, ShaderProperty.BaseColor, Vector4.One, ShaderUniformDataType.Vec4);
        ApplyProperties(variant, material.Properties);
        if (overrides is not null) ApplyProperties(variant, overrides);

        // An override's texture wins over the material's, and white stands in when neither is set.
        var texture = overrides?.GetTexture(ShaderProperty.MainTexture) ?? material.MainTexture;
        _drawMaterial.Shader = variant.Shader;
        _drawMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = texture is null ? _white : GetTexture(texture);
        _drawMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        // raylib's matrices are column-vector with the translation in M14..M34 of its Matrix4x4: the transpose of ours.
        Raylib_cs.Raylib.DrawMesh(uploaded.Mesh, _drawMaterial, Matrix4x4.Transpose(localToWorld));
    }

    /// <summary>
    /// Flushes first, so that anything batched during the scene is still drawn with the scene's
    /// state, then restores what 2D drawing relies on. The model-view matrix was replaced rather
    /// than pushed, so it is reset to identity instead of popped.
    /// </summary>
    public void EndScene()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>
    /// Runs once for the material and once more for its overrides. Kinds without a case set no
    /// uniform here.
    /// </summary>
    private void ApplyProperties(ShaderVariant variant, MaterialProperties properties)
    {
        foreach (var (id, value) in properties)
        {
            switch (value.Kind)
            {
                case MaterialValueKind.Float:
                    SetVector(variant, id, value.Value, ShaderUniformDataType.Float);
                    break;
                case MaterialValueKind.Vector:
                case MaterialValueKind.Color:
                    SetVector(variant, id, value.Value, ShaderUniformDataType.Vec4);
                    break;
                case MaterialValueKind.TextureArray:
                    BindTextureArray(variant, id, value.TextureArray);
                    break;
            }
        }
        // "_Color" is the older name of the base colour: honour it when "_BaseColor" is not given alongside.
        if (!properties.HasProperty(ShaderProperty.BaseColor) && properties.TryGetValue(ShaderProperty.Color, out var legacy))
        {
            SetVector(variant, ShaderProperty.BaseColor, legacy.Value, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>
    /// Skips the upload when this program already holds this version of the lights. The version is
    /// kept per variant because each GL program has its own uniform values.
    /// </summary>
    private static unsafe void SetPointLights(ShaderVariant variant, PointLightSet? lights)
    {
        if (lights is null || variant.PointLightVersion == lights.Version) return;
        variant.PointLightVersion = lights.Version;
        var count = lights.Count;
        var countLoc = Location(variant, s_pointLightCount);
        if (countLoc >= 0) Raylib_cs.Raylib.SetShaderValue(variant.Shader, countLoc, &count, ShaderUniformDataType.Int);
        // With a count of zero there is nothing to upload, so the arrays are left as they were.
        if (count == 0) return;
        SetVectors(variant, s_pointLightPositionRange, lights.PositionsAndRanges);
        SetVectors(variant, s_pointLightColor, lights.Colors);
    }

    /// <summary>
    /// Sends a whole vec4 array in one call, starting at the location of its first element.
    /// </summary>
    private static unsafe void SetVectors(ShaderVariant variant, int id, ReadOnlySpan<Vector4> values)
    {
        var loc = Location(variant, id);
        if (loc < 0) return;
        fixed (Vector4* p = values) Raylib_cs.Raylib.SetShaderValueV(variant.Shader, loc, p, ShaderUniformDataType.Vec4, values.Length);
    }

    /// <summary>
    /// The type decides how much of the vector is read: Float takes x, Vec3 takes x, y and z, Vec4
    /// all four. A property the program lacks is passed over silently, so scene uniforms can be
    /// offered to every shader.
    /// </summary>
    private static unsafe void SetVector(ShaderVariant variant, int id, Vector4 value, ShaderUniformDataType type)
    {
        var loc = Location(variant, id);
        if (loc < 0) return;
        Raylib_cs.Raylib.SetShaderValue(variant.Shader, loc, &value, type);
    }

    /// <summary>
    /// Finds the program for the material's shader and current keywords, compiling it on first use.
    /// Materials with the same shader and keywords share one program.
    /// </summary>
    private ShaderVariant? GetVariant(Delve.Engine.Rendering.Material material)
    {
        var key = (material.Shader, KeywordKey(material));
        if (_variants.TryGetValue(key, out var variant)) return variant;
        variant = CompileVariant(material, material.Shader.VertexSource, material.Shader.FragmentSource,
            $"Shader '{material.Shader.Name}' ({key.Item2}) did not compile; its materials are not drawn.");
        _variants[key] = variant;
        return variant;
    }

    /// <summary>
    /// Compiles a shader with the material's keywords as defines; none when it does not compile (the caller keeps
    /// that too, so a broken shader is reported once, not every frame).
    /// </summary>
    private static ShaderVariant? CompileVariant(Delve.Engine.Rendering.Material material, string vertexSource, string fragmentSource, string failure)
    {
        // Each keyword becomes a line of its own: LIGHTMAP_ON gives "#define LIGHTMAP_ON" in both
        // stages.
        var defines = string.Concat(material.Keywords.Select(k => $"#define {k}\n"));
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(WithDefines(vertexSource, defines), WithDefines(fragmentSource, defines));
        // On a compile error raylib can hand back its default shader, which counts as valid, so
        // the id is compared as well. Without that, a broken shader would draw with the default
        // look and go unreported.
        if (Raylib_cs.Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) return new ShaderVariant { Shader = shader };
        Log.Error(failure);
        return null;
    }

    /// <summary>The uniform location of a property in a variant, looked up once.</summary>
    private static int Location(ShaderVariant variant, int id)
    {
        if (!variant.Locations.TryGetValue(id, out var loc))
        {
            // raylib answers -1 for a name the program does not use, and that is cached too, so it
            // is not asked again.
            loc = Raylib_cs.Raylib.GetShaderLocation(variant.Shader, ShaderProperty.NameOf(id) ?? "");
            variant.Locations[id] = loc;
        }
        return loc;
    }

    /// <summary>
    /// Joins the keywords with spaces into the text used in both variant caches. It is rebuilt only
    /// when the material's keyword version changes.
    /// </summary>
    private string KeywordKey(Delve.Engine.Rendering.Material material)
    {
        if (_keywordKeys.TryGetValue(material, out var known) && known.Version == material.KeywordVersion) return known.Key;
        var key = string.Join(' ', material.Keywords);
        _keywordKeys[material] = (material.KeywordVersion, key);
        return key;
    }

    private static string WithDefines(string source, string defines)
    {
        if (defines.Length == 0) return source;
        // #version must stay the first line.
        var end = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n') : -1;
        // Defines go in after the first newline, or at the very top when the source has no
        // #version line. "#version 330\nvoid main" becomes "#version 330\n#define A\nvoid main".
        return end < 0 ? defines + source : source[..(end + 1)] + defines + source[(end + 1)..];
    }

    /// <summary>
    /// Returns the upload while its version matches the mesh. Otherwise it builds new buffers, and
    /// the old upload is released only after the size check has passed.
    /// </summary>
    private unsafe UploadedMesh? GetMesh(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var uploaded) && uploaded.Version == mesh.Version) return uploaded;
        // Indices are stored as ushort, whose range 0 to 65535 addresses 65536 vertices; a larger
        // mesh would wrap round to wrong ones.
        if (mesh.VertexCount > ushort.MaxValue + 1)
        {
            Log.Error($"Mesh '{mesh.Name}' has {mesh.VertexCount} vertices; at most 65536 can be drawn.");
            return null;
        }
        if (uploaded is not null) Raylib_cs.Raylib.UnloadMesh(uploaded.Mesh);

        var m = new RlMesh(mesh.VertexCount, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var positions = m.VerticesAs<Vector3>();
        var normals = m.NormalsAs<Vector3>();
        var uvs = m.TexCoordsAs<Vector2>();
        var indices = m.IndicesAs<ushort>();
        mesh.Positions.CopyTo(positions);
        // Optional streams are used only when they have one entry per vertex. Otherwise normals
        // point up and texture coordinates are zero, because the freshly allocated buffers hold no
        // defined values.
        if (mesh.Normals.Length == mesh.VertexCount) mesh.Normals.CopyTo(normals);
        else normals.Fill(Vector3.UnitY);
        if (mesh.TextureCoordinates.Length == mesh.VertexCount) mesh.TextureCoordinates.CopyTo(uvs);
        else uvs.Clear();
        // The second set of coordinates is allocated only for meshes that carry lightmap data.
        if (mesh.LightmapCoordinates.Length == mesh.VertexCount && mesh.VertexCount > 0)
        {
            m.AllocTexCoords2();
            mesh.LightmapCoordinates.CopyTo(m.TexCoords2As<Vector2>());
        }
        var source = mesh.Indices;
        for (var i = 0; i < source.Length; i++) indices[i] = (ushort)source[i];
        // UploadMesh writes the GPU ids into m, so m is stored only after this call. False marks
        // the buffers as static.
        Raylib_cs.Raylib.UploadMesh(ref m, false);

        // A stale entry's object is reused with its new buffers and version.
        uploaded ??= new UploadedMesh();
        uploaded.Mesh = m;
        uploaded.Version = mesh.Version;
        _meshes[mesh] = uploaded;
        return uploaded;
    }

    /// <summary>
    /// Uploads a texture on first use, with its filter and wrap mode, and returns the cached copy
    /// after that.
    /// </summary>
    private unsafe Texture2D GetTexture(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var uploaded)) return uploaded;
        var pixels = texture.Pixels;
        // GenImageColor makes a four-byte RGBA image, which is what lets its data be written as
        // Color values below.
        var image = Raylib_cs.Raylib.GenImageColor(texture.Width, texture.Height, Color.White);
        var data = (Color*)image.Data;
        for (var y = 0; y < texture.Height; y++)
        {
            // Engine textures are bottom row first; images are top row first.
            var row = (texture.Height - 1 - y) * texture.Width;
            // With a height of 4, engine row 0 lands in image row 3.
            for (var x = 0; x < texture.Width; x++)
            {
                var c = pixels[y * texture.Width + x];
                data[row + x] = new Color(c.R, c.G, c.B, c.A);
            }
        }
        uploaded = Raylib_cs.Raylib.LoadTextureFromImage(image);
        // The pixels are on the GPU by now, so the CPU image can go.
        Raylib_cs.Raylib.UnloadImage(image);
        Raylib_cs.Raylib.SetTextureFilter(uploaded, texture.FilterMode == TextureFilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(uploaded, texture.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        _textures[texture] = uploaded;
        return uploaded;
    }

    /// <summary>
    /// Waits for the first scene because creating textures needs an open window and its GL context.
    /// </summary>
    private void EnsureDrawMaterial()
    {
        if (_hasDrawMaterial) return;
        _drawMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        var image = Raylib_cs.Raylib.GenImageColor(1, 1, Color.White);
        _white = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        _hasDrawMaterial = true;
    }

    /// <summary>
    /// Frees everything uploaded for scenes and empties the caches, so that a later draw would
    /// upload again.
    /// </summary>
    private unsafe void ReleaseSceneResources()
    {
        // Without a window there is no GL context to release into, so the caches are left alone.
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        foreach (var m in _meshes.Values) Raylib_cs.Raylib.UnloadMesh(m.Mesh);
        _meshes.Clear();
        foreach (var t in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
        foreach (var v in _variants.Values)
        {
            if (v is not null) Raylib_cs.Raylib.UnloadShader(v.Shader);
        }
        _variants.Clear();
        _keywordKeys.Clear();
        ReleaseInstancingResources();
        if (_hasDrawMaterial)
        {
            Raylib_cs.Raylib.UnloadTexture(_white);
            // Only the map array is freed. The shader and texture set in the material belong to
            // the caches emptied above, and unloading the whole material could release them a
            // second time.
            Raylib_cs.Raylib.MemFree(_drawMaterial.Maps);
            _hasDrawMaterial = false;
        }
    }
}
