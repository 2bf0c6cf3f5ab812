/*
 * Turns engine assets into bundle payloads and back: textures and meshes are encoded to and
 * decoded from binary, while materials and data assets are decoded from JSON. The static
 * constructor registers the decoders in s_decoders, where AssetBundle.LoadEntry looks them up by
 * the entry's kind. Each decoder returns an array with the main asset first, the order
 * AssetBundle.Pick relies on. Damaged payloads are reported by throwing, mostly FormatException,
 * which LoadEntry logs and turns into null. The binary payloads carry no field names or version of
 * their own, so an encoder and its decoder must change together.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Delve.Engine.Assets;
using Delve.Engine.Diagnostics;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;

namespace Delve.Engine.Bundles;

public static partial class AssetKinds
{
    /// <summary>A texture with its named sprites as sub-assets: binary, see <see cref="EncodeTexture"/>.</summary>
    public const string TextureKind = "texture";
    /// <summary>A material: UTF-8 JSON <c>{ "shader", "color": [r,g,b,a], "mainTexture": ref, "floats": {}, "colors": {}, "textures": {}, "keywords": [] }</c>.</summary>
    public const string MaterialKind = "material";
    /// <summary>A mesh: binary, see <see cref="EncodeMesh"/>.</summary>
    public const string MeshKind = "mesh";
    /// <summary>A data asset: UTF-8 JSON <c>{ "type": "Ns.Type, Assembly", "fields": { ... } }</c> read by <see cref="DataAssetSerializer"/>.</summary>
    public const string DataKind = "data";

    /// <summary>A sprite of a texture payload: name and pixel rectangle.</summary>
    public readonly record struct SpriteRect(string Name, int X, int Y, int Width, int Height);

    /// <summary>
    /// The initializer of s_decoders runs before this body, so the dictionary already exists with
    /// the template and text decoders in it. A kind left out here would be reported by LoadEntry as
    /// unknown.
    /// </summary>
    static AssetKinds()
    {
        s_decoders[TextureKind] = DecodeTexture;
        s_decoders[MaterialKind] = DecodeMaterial;
        s_decoders[MeshKind] = DecodeMesh;
        s_decoders[DataKind] = DecodeData;
    }

    /// <summary>Texture payload: width, height (int32), width×height RGBA bytes bottom row first, sprite count, then per sprite its name and x, y, width, height.</summary>
    /// <exception cref="ArgumentException">The pixel count is not width × height, or a sprite leaves the texture.</exception>
    public static byte[] EncodeTexture(int width, int height, ReadOnlySpan<Color32> pixels, IReadOnlyList<SpriteRect> sprites)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels for {width}x{height}.", nameof(pixels));
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(width);
        w.Write(height);
        foreach (var p in pixels)
        {
            w.Write(p.R);
            w.Write(p.G);
            w.Write(p.B);
            w.Write(p.A);
        }
        // Written as a variable-length number: a count below 128 takes one byte, and 200 becomes
        // the two bytes C8 01. DecodeTexture has to read it with the matching 7-bit call, not as
        // an int32.
        w.Write7BitEncodedInt(sprites.Count);
        foreach (var s in sprites)
        {
            // A sprite may touch the far edges but not pass them: in a texture 64 wide, X 48 with
            // width 16 is accepted and X 49 is not. Throwing halfway through is harmless because
            // the partly written stream is local.
            if (s.X < 0 || s.Y < 0 || s.Width <= 0 || s.Height <= 0 || s.X + s.Width > width || s.Y + s.Height > height)
                throw new ArgumentException($"The sprite '{s.Name}' leaves the {width}x{height} texture.", nameof(sprites));
            w.Write(s.Name);
            w.Write(s.X);
            w.Write(s.Y);
            w.Write(s.Width);
            w.Write(s.Height);
        }
        // The return value is computed before the using declarations dispose the writer, so it is
        // flushed by hand before the bytes are copied out.
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Mesh payload: vertex count, index count, then positions, normals (0 or one per vertex), texture coordinates (likewise) and indices.</summary>
    public static byte[] EncodeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // Four int32 counts, 16 bytes, come before any data. Normals and texture coordinates have
        // counts of their own because either may be absent, and DecodeMesh needs all four to check
        // the payload length.
        w.Write(mesh.VertexCount);
        w.Write(mesh.Indices.Length);
        w.Write(mesh.Normals.Length);
        w.Write(mesh.TextureCoordinates.Length);
        foreach (var p in mesh.Positions) WriteVector(w, p);
        foreach (var n in mesh.Normals) WriteVector(w, n);
        foreach (var uv in mesh.TextureCoordinates)
        {
            w.Write(uv.X);
            w.Write(uv.Y);
        }
        foreach (var i in mesh.Indices) w.Write(i);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Three singles, 12 bytes, the size per position and per normal that DecodeMesh uses in its
    /// length check.
    /// </summary>
    private static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static EngineObject[] DecodeTexture(AssetDecodeContext ctx, byte[] payload)
    {
        using var r = new BinaryReader(new MemoryStream(payload), Encoding.UTF8);
        var width = r.ReadInt32();
        var height = r.ReadInt32();
        // Width times height fits a long; times four it can wrap, so the pixel count is compared to the bytes there are.
        if (width <= 0 || height <= 0 || (long)width * height > (payload.Length - 8) / 4) throw new FormatException($"'{ctx.Path}': a damaged texture ({width}x{height}).");
        // The check above keeps the pixel count within the bytes present, so this int product
        // cannot wrap. For example, a 2x2 texture needs 8 + 16 bytes: with 24 the limit is (24 -
        // 8) / 4 = 4 and it passes, with 23 it is 3 and it fails.
        var pixels = new Color32[width * height];
        // C# evaluates arguments left to right, so the four reads take R, G, B and A in the order
        // they were written.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
        var texture = new Texture(ctx.Name, width, height, pixels);
        var count = r.Read7BitEncodedInt();
        // A sprite takes more than one byte, so a count above the payload length must be damage.
        // Rejecting it here avoids allocating a huge array from a bad number.
        if (count < 0 || count > payload.Length) throw new FormatException($"'{ctx.Path}': a damaged sprite table.");
        var result = new EngineObject[count + 1];
        result[0] = texture;
        for (var i = 0; i < count; i++)
        {
            var name = r.ReadString();
            try
            {
                // Sprites refer to the one texture instance in slot 0. The four reads depend on
                // argument order: x, y, width, height.
                result[i + 1] = new Sprite(name, texture, r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
            }
            catch (ArgumentOutOfRangeException ex)
            {
                // Rethrown as a format error so that a bad rectangle counts as payload damage and
                // the message names the asset.
                throw new FormatException($"'{ctx.Path}': {ex.Message}", ex);
            }
        }
        return result;
    }

    private static EngineObject[] DecodeMesh(AssetDecodeContext ctx, byte[] payload)
    {
        using var r = new BinaryReader(new MemoryStream(payload));
        var vertices = r.ReadInt32();
        var indices = r.ReadInt32();
        var normals = r.ReadInt32();
        var uvs = r.ReadInt32();
        // The length must match exactly, and is summed as long so that large counts cannot wrap. A
        // triangle with 3 positions, no normals, 3 texture coordinates and 3 indices needs 16 + 36
        // + 0 + 24 + 12 = 88 bytes. Passing this check also bounds the arrays allocated below.
        if (vertices < 0 || indices < 0 || normals < 0 || uvs < 0
            || 16L + vertices * 12L + normals * 12L + uvs * 8L + indices * 4L != payload.Length) throw new FormatException($"'{ctx.Path}': a damaged mesh.");
        var p = new Vector3[vertices];
        for (var i = 0; i < vertices; i++) p[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var n = new Vector3[normals];
        for (var i = 0; i < normals; i++) n[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var t = new Vector2[uvs];
        for (var i = 0; i < uvs; i++) t[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
        var idx = new int[indices];
        for (var i = 0; i < indices; i++) idx[i] = r.ReadInt32();
        var mesh = new Mesh(ctx.Name);
        mesh.SetGeometry(p, n, t, idx);
        return [mesh];
    }

    private static EngineObject[] DecodeMaterial(AssetDecodeContext ctx, byte[] payload)
    {
        var doc = ObjectTreeCodec.ParseObject(Encoding.UTF8.GetString(payload), ctx.Path);
        var shaderName = doc["shader"]?.GetValue<string>();
        // A payload without a shader name gets the lit shader silently; only a name that cannot be
        // found is warned about.
        var shader = shaderName is null ? Shader.Lit : Shader.Find(shaderName);
        if (shader is null)
        {
            Log.Warning($"'{ctx.Path}': the shader '{shaderName}' is not known; the lit shader stands in.");
            shader = Shader.Lit;
        }
        var material = new Material(shader, ctx.Name);
        // An absent property, or one of another JSON type, is skipped and leaves the new
        // material's own value in place.
        if (doc["color"] is JsonArray color) material.Color = ReadColor(color, ctx.Path);
        if (doc["mainTexture"] is JsonObject main) material.MainTexture = ResolveTexture(ctx, main);
        if (doc["floats"] is JsonObject floats)
        {
            foreach (var (name, value) in floats) material.SetFloat(name, value!.GetValue<float>());
        }
        if (doc["colors"] is JsonObject colors)
        {
            // Unlike the top-level colour, an entry here that is not an array reaches ReadColor as
            // null and fails the whole material.
            foreach (var (name, value) in colors) material.SetColor(name, ReadColor(value as JsonArray, ctx.Path));
        }
        if (doc["textures"] is JsonObject textures)
        {
            // A value that is not an object sets the texture to null explicitly, rather than
            // skipping the name.
            foreach (var (name, value) in textures) material.SetTexture(name, value is JsonObject o ? ResolveTexture(ctx, o) : null);
        }
        if (doc["keywords"] is JsonArray keywords)
        {
            foreach (var k in keywords) material.EnableKeyword(k!.GetValue<string>());
        }
        return [material];
    }

    /// <summary>
    /// Looks the texture up through the bundle's resolver: its own entries first, then its peers or
    /// the other open bundles. A missing "$asset" fails the load, but a texture that is not found
    /// only warns and gives null. LoadEntry caches the finished material, so opening the texture's
    /// bundle afterwards does not fill the gap.
    /// </summary>
    private static Texture? ResolveTexture(AssetDecodeContext ctx, JsonObject reference)
    {
        var path = reference["$asset"]?.GetValue<string>() ?? throw new FormatException($"'{ctx.Path}': a texture reference needs \"$asset\".");
        var found = ctx.Resolve(path, reference["$sub"]?.GetValue<string>(), typeof(Texture)) as Texture;
        if (found is null) Log.Warning($"'{ctx.Path}': the referenced texture '{path}' is not loaded; the reference stays empty.");
        return found;
    }

    private static ColorRgba ReadColor(JsonArray? a, string path)
    {
        if (a is null || a.Count is < 3 or > 4) throw new FormatException($"'{path}': a colour is an array of 3 or 4 numbers from 0 to 1.");
        // Alpha defaults to opaque: [1, 0.5, 0] becomes (1, 0.5, 0, 1).
        return new ColorRgba(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>(), a.Count == 4 ? a[3]!.GetValue<float>() : 1f);
    }

    private static EngineObject[] DecodeData(AssetDecodeContext ctx, byte[] payload)
    {
        var doc = ObjectTreeCodec.ParseObject(Encoding.UTF8.GetString(payload), ctx.Path);
        var typeName = doc["type"]?.GetValue<string>() ?? throw new FormatException($"'{ctx.Path}': a data asset needs a \"type\".");
        var type = TypeResolver.Find(typeName);
        // The type name comes from the payload, so only concrete types assignable to DataAsset are
        // accepted before anything is created.
        if (type is null || !typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract) throw new FormatException($"'{ctx.Path}': '{typeName}' is not a known data asset type.");
        try
        {
            // Absent fields are passed on as an empty JSON object, so a payload with only a type
            // is still deserialized.
            return [DataAssetSerializer.FromJson(type, doc["fields"]?.ToJsonString() ?? "{}", ctx.Name)];
        }
        catch (JsonException ex)
        {
            throw new FormatException($"'{ctx.Path}': {ex.Message}", ex);
        }
    }
}
