using System.Text;
using Delve.Engine.Assets;
using Delve.Engine.Objects;

namespace Delve.Engine.Bundles;

/// <summary>
/// The asset kinds a bundle entry can hold, and how each payload becomes engine objects (the main asset first,
/// then its sub-assets).
/// </summary>
public static partial class AssetKinds
{
    /// <summary>An object template: UTF-8 JSON of <see cref="ObjectTreeCodec"/>.</summary>
    public const string Template = "template";
    /// <summary>A scene: UTF-8 JSON <c>{ "roots": [ hierarchy, ... ] }</c>; loaded through the scene manager only.</summary>
    public const string Scene = "scene";
    /// <summary>A text or binary file, stored as is.</summary>
    public const string Text = "text";

    internal delegate EngineObject[] Decoder(AssetDecodeContext context, byte[] payload);

    private static readonly Dictionary<string, Decoder> s_decoders = new(StringComparer.Ordinal)
    {
        [Template] = DecodeTemplate,
        [Text] = static (ctx, payload) => [new TextAsset(ctx.Name, payload)],
    };

    /// <summary>Whether the engine can read payloads of this kind.</summary>
    public static bool IsKnown(string kind) => kind == Scene || s_decoders.ContainsKey(kind);

    internal static bool TryGetDecoder(string kind, out Decoder decoder) => s_decoders.TryGetValue(kind, out decoder!);

    internal static void Register(string kind, Decoder decoder) => s_decoders[kind] = decoder;

    private static EngineObject[] DecodeTemplate(AssetDecodeContext ctx, byte[] payload)
    {
        var root = ObjectTreeCodec.Decode(Encoding.UTF8.GetString(payload), ctx.Resolve, ctx.Path);
        return [root];
    }
}

/// <summary>What a decoder may use: the asset's path and name and the resolution of references to other assets.</summary>
internal sealed class AssetDecodeContext(string path, Func<string, string?, Type, EngineObject?> resolve)
{
    public string Path { get; } = path;

    /// <summary>The file name without folder and extension, the name loaded objects carry.</summary>
    public string Name { get; } = System.IO.Path.GetFileNameWithoutExtension(path);

    public Func<string, string?, Type, EngineObject?> Resolve { get; } = resolve;
}
