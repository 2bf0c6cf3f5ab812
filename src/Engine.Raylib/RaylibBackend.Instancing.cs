/*
 * Draws meshes through a tagged shader pass and gives raylib the 2D texture arrays it lacks.
 * DrawMeshPass finds or compiles the pass's variant and then joins the ordinary draw path, which
 * calls back here when a material property holds a texture array. Uploaded arrays are cached with
 * the version they were made from and refreshed in place when it changes. The GL functions are
 * resolved once, on first need; if one is missing, arrays are off but passes still draw. Each
 * scene start sweeps uploads of destroyed objects, and the release of scene resources frees the
 * rest.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Delve.Engine.Backend;
using Delve.Engine.Diagnostics;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineMesh = Delve.Engine.Rendering.Mesh;
using EngineMaterial = Delve.Engine.Rendering.Material;

namespace Delve.Engine.Raylib;

/// <summary>
/// Texture arrays, tagged shader passes and the device's features. Raylib has no texture arrays, so they are made
/// with the GL entry points raylib's own loader resolved (exported by the library as <c>glad_gl*</c> pointers).
/// </summary>
public sealed partial class RaylibBackend : IShaderPassRenderDevice, IGraphicsFeatureSource
{
    // Well above the material-map slots raylib binds for its own draws.
    private const int ArrayTextureUnit = 10;
    /// <summary>
    /// GL enum values, typed to suit the calls below: targets and parameter names are uint, while
    /// parameter values and internal formats are int.
    /// </summary>
    private const uint GlTexture2DArray = 0x8C1A, GlTexture0 = 0x84C0;
    private const uint GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlTextureWrapS = 0x2802, GlTextureWrapT = 0x2803;
    private const uint GlTextureBaseLevel = 0x813C, GlTextureMaxLevel = 0x813D, GlUnpackAlignment = 0x0CF5;
    private const int GlLinear = 0x2601, GlNearest = 0x2600, GlClampToEdge = 0x812F, GlRepeat = 0x2901, GlRgba16F = 0x881A, GlRgba8 = 0x8058;
    private const uint GlRgba = 0x1908, GlFloat = 0x1406;

    /// <summary>
    /// Keyed by object identity. The version tells whether the GL texture still matches the array's
    /// applied pixels.
    /// </summary>
    private readonly Dictionary<TextureArray, (uint Id, int Version)> _arrays = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A null value records a pass that failed to compile, so it is neither compiled nor reported
    /// again.
    /// </summary>
    private readonly Dictionary<(ShaderPass, string), ShaderVariant?> _passVariants = [];
    // Kept between frames: the sweep runs every frame and must not allocate.
    private readonly List<EngineObject> _destroyed = [];
    private GlEntryPoints? _gl;
    /// <summary>
    /// Set before the first attempt, so a null _gl can be told apart from one not looked up yet.
    /// </summary>
    private bool _glResolved;
    private GraphicsFeatures? _features;

    /// <summary>Raw instance buffers (read on the CPU side and drawn per instance), texture arrays when GL offers them, gamma space.</summary>
    public GraphicsFeatures GraphicsFeatures => _features ??= GraphicsFeatures.Default with { SupportsTextureArrays = Gl is not null };

    /// <summary>
    /// Call between BeginScene and EndScene: the shared draw path reads the view and matrices set
    /// there.
    /// </summary>
    public void DrawMeshPass(EngineMesh mesh, EngineMaterial material, ShaderPass pass, in Matrix4x4 localToWorld, MaterialPropertyOverrides? overrides)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(pass);
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0) return;
        DrawWithVariant(GetPassVariant(material, pass), mesh, material, localToWorld, overrides);
    }

    /// <summary>
    /// The same pass needs a separate program for each keyword set, because keywords become defines
    /// at compile time. The key therefore pairs the pass with the joined keywords.
    /// </summary>
    private ShaderVariant? GetPassVariant(EngineMaterial material, ShaderPass pass)
    {
        var key = (pass, KeywordKey(material));
        if (_passVariants.TryGetValue(key, out var variant)) return variant;
        variant = CompileVariant(material, pass.VertexSource, pass.FragmentSource,
            $"Pass '{pass.Tag}' of shader '{pass.Shader.Name}' ({key.Item2}) did not compile; it is not drawn.");
        _passVariants[key] = variant;
        return variant;
    }

    /// <summary>
    /// Points a sampler uniform at the array. The upload comes after the location check, so a
    /// variant without the sampler, such as a lit shader compiled without its lightmap define,
    /// costs no texture memory.
    /// </summary>
    private unsafe void BindTextureArray(ShaderVariant variant, int id, TextureArray? array)
    {
        if (array is null || array.IsDestroyed || Gl is not { } gl) return;
        var loc = Location(variant, id);
        if (loc < 0) return;
        var texture = GetArrayTexture(gl, array);
        gl.ActiveTexture(GlTexture0 + ArrayTextureUnit);
        gl.BindTexture(GlTexture2DArray, texture);
        // Unit 0 is made active again because raylib's own texture calls expect it; otherwise
        // later binds would land on the array unit.
        gl.ActiveTexture(GlTexture0);
        // A sampler uniform takes the unit's index, 10, not the GL enum or the texture id.
        var unit = ArrayTextureUnit;
        Raylib_cs.Raylib.SetShaderValue(variant.Shader, loc, &unit, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Returns the cached id while the versions match. Otherwise it uploads all slices again, so
    /// each version change costs a full copy.
    /// </summary>
    private unsafe uint GetArrayTexture(GlEntryPoints gl, TextureArray array)
    {
        if (_arrays.TryGetValue(array, out var known) && known.Version == array.Version) return known.Id;
        // A failed lookup leaves the tuple at its default, so id 0 means a new texture is needed.
        // A stale entry keeps its id and has its storage replaced, which leaves nothing to delete.
        var id = known.Id;
        if (id == 0) gl.GenTextures(1, &id);
        gl.BindTexture(GlTexture2DArray, id);
        var filter = array.FilterMode == TextureFilterMode.Point ? GlNearest : GlLinear;
        var wrap = array.WrapMode == TextureWrapMode.Clamp ? GlClampToEdge : GlRepeat;
        gl.TexParameteri(GlTexture2DArray, GlTextureMinFilter, filter);
        gl.TexParameteri(GlTexture2DArray, GlTextureMagFilter, filter);
        gl.TexParameteri(GlTexture2DArray, GlTextureWrapS, wrap);
        gl.TexParameteri(GlTexture2DArray, GlTextureWrapT, wrap);
        // One level only: without these the texture would be incomplete and sample black.
        gl.TexParameteri(GlTexture2DArray, GlTextureBaseLevel, 0);
        gl.TexParameteri(GlTexture2DArray, GlTextureMaxLevel, 0);
        // Slices are packed one after another, as TexImage3D reads them. With 4 by 4 texels and 3
        // slices, slice 2 starts at index 2 * 16 = 32.
        var texels = new Vector4[array.Width * array.Height * array.Depth];
        for (var s = 0; s < array.Depth; s++) array.GetAppliedPixels(s).CopyTo(texels.AsSpan(s * array.Width * array.Height));
        // Rows of 16-byte texels are multiples of 4, so this alignment adds no padding between
        // them.
        gl.PixelStorei(GlUnpackAlignment, 4);
        var internalFormat = array.Format == TextureFormat.RgbaHalf ? GlRgba16F : GlRgba8;
        fixed (Vector4* p = texels)
        {
            // The source is float RGBA for both formats; GL converts it to half floats or to 8-bit
            // channels.
            gl.TexImage3D(GlTexture2DArray, 0, internalFormat, array.Width, array.Height, array.Depth, 0, GlRgba, GlFloat, p);
        }
        gl.BindTexture(GlTexture2DArray, 0);
        _arrays[array] = (id, array.Version);
        return id;
    }

    /// <summary>Unloads what was uploaded for engine objects destroyed since, so rebuilt run-time copies do not pile up.</summary>
    private unsafe void SweepDestroyedUploads()
    {
        // Destroyed objects are gathered first and unloaded in a second loop, so no dictionary
        // changes while its keys are being walked. Compiled variants are not swept; they stay
        // until the scene resources are released.
        foreach (var m in _meshes.Keys)
        {
            if (m.IsDestroyed) _destroyed.Add(m);
        }
        foreach (var t in _textures.Keys)
        {
            if (t.IsDestroyed) _destroyed.Add(t);
        }
        foreach (var m in _keywordKeys.Keys)
        {
            if (m.IsDestroyed) _destroyed.Add(m);
        }
        var gl = Gl;
        if (gl is not null)
        {
            foreach (var a in _arrays.Keys)
            {
                if (a.IsDestroyed) _destroyed.Add(a);
            }
        }
        foreach (var o in _destroyed)
        {
            switch (o)
            {
                case EngineMesh m:
                    Raylib_cs.Raylib.UnloadMesh(_meshes[m].Mesh);
                    _meshes.Remove(m);
                    break;
                case Delve.Engine.Rendering.Texture t:
                    Raylib_cs.Raylib.UnloadTexture(_textures[t]);
                    _textures.Remove(t);
                    break;
                case EngineMaterial material:
                    _keywordKeys.Remove(material);
                    break;
                case TextureArray a:
                    var id = _arrays[a].Id;
                    // Gl cannot be null here: arrays are gathered only inside the check above.
                    gl!.DeleteTextures(1, &id);
                    _arrays.Remove(a);
                    break;
            }
        }
        _destroyed.Clear();
    }

    /// <summary>
    /// Called from ReleaseSceneResources, which has already made sure that the window, and so the
    /// GL context, still exists.
    /// </summary>
    private unsafe void ReleaseInstancingResources()
    {
        foreach (var v in _passVariants.Values)
        {
            if (v is not null) Raylib_cs.Raylib.UnloadShader(v.Shader);
        }
        _passVariants.Clear();
        if (Gl is { } gl)
        {
            foreach (var (id, _) in _arrays.Values)
            {
                // The loop variable is read-only and its address cannot be taken, hence the copy.
                var t = id;
                gl.DeleteTextures(1, &t);
            }
        }
        _arrays.Clear();
    }

    /// <summary>
    /// The outcome is kept for good, failure included, so the first read has to come after the
    /// window has opened. The sweep in BeginScene reads it too, so the warning appears once at
    /// most.
    /// </summary>
    private GlEntryPoints? Gl
    {
        get
        {
            if (_glResolved) return _gl;
            _glResolved = true;
            _gl = GlEntryPoints.Resolve();
            if (_gl is null) Log.Warning("GL texture arrays are not available; lightmap arrays will not be drawn.");
            return _gl;
        }
    }

    /// <summary>
    /// Raw cdecl function pointers. The runtime does not check these signatures, so each must match
    /// GL's parameter for parameter, or a call corrupts the stack or its arguments.
    /// </summary>
    private sealed unsafe class GlEntryPoints
    {
        public delegate* unmanaged[Cdecl]<int, uint*, void> GenTextures;
        public delegate* unmanaged[Cdecl]<int, uint*, void> DeleteTextures;
        public delegate* unmanaged[Cdecl]<uint, uint, void> BindTexture;
        public delegate* unmanaged[Cdecl]<uint, void> ActiveTexture;
        public delegate* unmanaged[Cdecl]<uint, uint, int, void> TexParameteri;
        public delegate* unmanaged[Cdecl]<uint, int, void> PixelStorei;
        public delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, int, uint, uint, void*, void> TexImage3D;

        /// <summary>The loader's pointers, or none when the library or an entry point is missing.</summary>
        public static GlEntryPoints? Resolve()
        {
            // The loader fills its pointers when the window opens; before that they would read as
            // zero.
            if (!Raylib_cs.Raylib.IsWindowReady()) return null;
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return null;
            var gl = new GlEntryPoints();
            nint p;
            // All seven entry points are needed together: a single missing one yields null, so
            // callers never hold a half-filled set.
            if ((p = Read(lib, "glad_glGenTextures")) == 0) return null;
            gl.GenTextures = (delegate* unmanaged[Cdecl]<int, uint*, void>)p;
            if ((p = Read(lib, "glad_glDeleteTextures")) == 0) return null;
            gl.DeleteTextures = (delegate* unmanaged[Cdecl]<int, uint*, void>)p;
            if ((p = Read(lib, "glad_glBindTexture")) == 0) return null;
            gl.BindTexture = (delegate* unmanaged[Cdecl]<uint, uint, void>)p;
            if ((p = Read(lib, "glad_glActiveTexture")) == 0) return null;
            gl.ActiveTexture = (delegate* unmanaged[Cdecl]<uint, void>)p;
            if ((p = Read(lib, "glad_glTexParameteri")) == 0) return null;
            gl.TexParameteri = (delegate* unmanaged[Cdecl]<uint, uint, int, void>)p;
            if ((p = Read(lib, "glad_glPixelStorei")) == 0) return null;
            gl.PixelStorei = (delegate* unmanaged[Cdecl]<uint, int, void>)p;
            if ((p = Read(lib, "glad_glTexImage3D")) == 0) return null;
            gl.TexImage3D = (delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, int, uint, uint, void*, void>)p;
            return gl;
        }

        // Each export is a variable holding the function pointer the loader filled in when the window opened.
        private static nint Read(nint lib, string name) => NativeLibrary.TryGetExport(lib, name, out var address) ? *(nint*)address : 0;
    }
}
