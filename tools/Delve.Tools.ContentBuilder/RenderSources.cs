/*
 * Turns JSON descriptions of textures and meshes into the bytes that AssetKinds encodes. Texture
 * checks the size and colours, paints a pixel array and adds the sprite rectangles; Mesh builds
 * either a box or explicit geometry. Both lean on the small readers at the end, which turn JSON
 * nodes into numbers, vectors and colours. No state is kept between calls: the file argument is
 * handed down so that a ContentBuildException can carry the source it concerns.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Delve.Engine.Bundles;
using Delve.Engine.Rendering;

namespace Delve.Tools.ContentBuilder;

/// <summary>
/// Texture and mesh sources. A texture is <c>{ "width", "height", "fill": "solid" | "checker", "cell", "colors":
/// [[r,g,b,a], ...] (0-255), "sprites": [ { "name", "x", "y", "width", "height" } ] }</c>; a mesh is
/// <c>{ "primitive": "box", "size": [x,y,z] }</c> or <c>{ "positions": [[x,y,z]...], "normals", "uvs", "indices" }</c>.
/// </summary>
internal static class RenderSources
{
    public static byte[] Texture(JsonObject node, string file)
    {
        var width = Int(node, "width", file);
        var height = Int(node, "height", file);
        // The upper limit also keeps width * height within an int: 8192 * 8192 is 67,108,864
        // pixels.
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new ContentBuildException(file, "\"width\" and \"height\" must be 1 to 8192");
        var colors = (node["colors"] as JsonArray ?? throw new ContentBuildException(file, "a texture needs \"colors\""))
            .Select(c => Color(c, file)).ToArray();
        // Both fills need a first colour: solid reads colors[0], and checker takes a remainder by
        // the number of colours.
        if (colors.Length == 0) throw new ContentBuildException(file, "a texture needs at least one colour");
        var fill = node["fill"]?.GetValue<string>() ?? "solid";
        var pixels = new Color32[width * height];
        switch (fill)
        {
            case "solid":
                Array.Fill(pixels, colors[0]);
                break;
            case "checker":
                // At least 1, because the loop divides by the cell size; without "cell" a square
                // is 8 pixels wide.
                var cell = Math.Max(1, node["cell"]?.GetValue<int>() ?? 8);
                for (var y = 0; y < height; y++)
                {
                    // Pixels are stored row by row. With cell 8 and two colours, pixel (9, 3)
                    // gives 1 + 0 = 1, the second colour, and (9, 8) gives 1 + 1 = 2, which wraps
                    // to the first. More colours run in diagonal bands.
                    for (var x = 0; x < width; x++) pixels[y * width + x] = colors[((x / cell) + (y / cell)) % colors.Length];
                }
                break;
            default:
                throw new ContentBuildException(file, $"unknown fill '{fill}' (solid or checker)");
        }
        var sprites = new List<AssetKinds.SpriteRect>();
        if (node["sprites"] is JsonArray list)
        {
            foreach (var s in list)
            {
                if (s is not JsonObject so) throw new ContentBuildException(file, "a sprite must be an object");
                sprites.Add(new AssetKinds.SpriteRect(so["name"]?.GetValue<string>() ?? throw new ContentBuildException(file, "a sprite needs a \"name\""),
                    Int(so, "x", file), Int(so, "y", file), Int(so, "width", file), Int(so, "height", file)));
            }
        }
        try
        {
            return AssetKinds.EncodeTexture(width, height, pixels, sprites);
        }
        catch (ArgumentException ex)
        {
            // Rethrown as a build error so that what the encoder rejects is reported against its
            // source file.
            throw new ContentBuildException(file, ex.Message, ex);
        }
    }

    public static byte[] Mesh(JsonObject node, string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        Mesh mesh;
        try
        {
            switch (node["primitive"]?.GetValue<string>())
            {
                case "box":
                    // A "size" that is absent or not an array gives a box of 1 by 1 by 1.
                    var size = node["size"] is JsonArray a ? Vector(a, file) : Vector3.One;
                    // The full name is needed because plain Mesh in an expression here means the
                    // method of this class.
                    mesh = Delve.Engine.Rendering.Mesh.CreateBox(size, name);
                    break;
                // Without "primitive" the geometry comes from the node's own lists.
                case null:
                    mesh = new Mesh(name);
                    // Only "indices" must be present at this point; the other lists are passed on
                    // empty when absent, and SetGeometry decides whether they fit together.
                    mesh.SetGeometry(
                        Vectors(node["positions"], file),
                        Vectors(node["normals"], file),
                        (node["uvs"] as JsonArray ?? []).Select(u => u is JsonArray ua && ua.Count == 2 ? new Vector2(ua[0]!.GetValue<float>(), ua[1]!.GetValue<float>()) : throw new ContentBuildException(file, "a texture coordinate is two numbers")).ToArray(),
                        (node["indices"] as JsonArray ?? throw new ContentBuildException(file, "a mesh needs \"indices\"")).Select(i => i!.GetValue<int>()).ToArray());
                    break;
                case var other:
                    throw new ContentBuildException(file, $"unknown primitive '{other}' (box)");
            }
        }
        catch (ArgumentException ex)
        {
            throw new ContentBuildException(file, ex.Message, ex);
        }
        return AssetKinds.EncodeMesh(mesh);
    }

    /// <summary>
    /// An absent list becomes an empty array. An element that is not an array reaches Vector as
    /// null and is rejected there.
    /// </summary>
    private static Vector3[] Vectors(JsonNode? node, string file) =>
        node is null ? [] : (node as JsonArray ?? throw new ContentBuildException(file, "expected an array of [x,y,z]")).Select(v => Vector(v as JsonArray, file)).ToArray();

    private static Vector3 Vector(JsonArray? a, string file)
    {
        if (a is null || a.Count != 3) throw new ContentBuildException(file, "a vector is three numbers");
        return new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>());
    }

    private static Color32 Color(JsonNode? c, string file)
    {
        if (c is not JsonArray a || a.Count is < 3 or > 4) throw new ContentBuildException(file, "a colour is [r,g,b] or [r,g,b,a] from 0 to 255");
        // Clamped before the cast, which would otherwise wrap: 300 becomes 255, not 44.
        byte B(int i) => (byte)Math.Clamp(a[i]!.GetValue<int>(), 0, 255);
        // A colour of three numbers is opaque.
        return new Color32(B(0), B(1), B(2), a.Count == 4 ? B(3) : (byte)255);
    }

    /// <summary>
    /// A JSON null, an object or an array under the key is reported as missing too, since none of
    /// them is a JsonValue.
    /// </summary>
    private static int Int(JsonObject o, string key, string file) =>
        o[key] is JsonValue v ? v.GetValue<int>() : throw new ContentBuildException(file, $"\"{key}\" is missing");
}
