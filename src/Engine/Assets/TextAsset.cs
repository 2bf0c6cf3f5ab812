using System.Text;
using Delve.Engine.Objects;

namespace Delve.Engine.Assets;

/// <summary>A text or binary file stored as an asset.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    /// <summary>Creates a text asset from UTF-8 (or arbitrary) bytes.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name ?? "";
        _bytes = bytes;
    }

    /// <summary>Creates a text asset from text.</summary>
    public TextAsset(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text ?? ""))
    {
        _text = text ?? "";
    }

    /// <summary>The content decoded as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeUtf8(_bytes);

    /// <summary>The raw content.</summary>
    public ReadOnlySpan<byte> Bytes => _bytes;

    /// <summary>A copy of the raw content.</summary>
    public byte[] GetBytes() => (byte[])_bytes.Clone();

    private static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
