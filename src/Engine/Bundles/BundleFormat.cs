using System.Text;

namespace Delve.Engine.Bundles;

/// <summary>
/// The bundle file layout. All numbers little-endian; every offset counts from the bundle's first byte, so a
/// bundle can sit at any byte offset inside a pack or package:
/// <code>
/// 0   4  magic "DLVB"
/// 4   2  format version (1)
/// 6   2  reserved, 0
/// 8   8  total length of the bundle in bytes, header included
/// 16  4  length of the table that follows
/// 20  .. table: bundle name, dependency names, then per entry: path, kind, payload offset (8), payload length (8)
/// ..  .. payloads
/// </code>
/// Strings in the table are a 7-bit-encoded byte count followed by UTF-8.
/// </summary>
public static class BundleFormat
{
    /// <summary>The four magic bytes.</summary>
    public static ReadOnlySpan<byte> Magic => "DLVB"u8;

    /// <summary>The format version this engine reads and writes.</summary>
    public const ushort Version = 1;

    /// <summary>Bytes before the table.</summary>
    public const int HeaderSize = 20;

    /// <summary>Upper bound on the table size; larger values mean a damaged file.</summary>
    public const int MaxTableSize = 64 * 1024 * 1024;

    internal static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}

/// <summary>One stored asset of a bundle: where its payload lies and how to read it.</summary>
public sealed class BundleEntry
{
    /// <summary>Full asset path, e.g. "Assets/ResourcesAB/Prefab/Base/Main.prefab".</summary>
    public string Path = "";
    /// <summary>Asset kind, see <see cref="AssetKinds"/>.</summary>
    public string Kind = "";
    /// <summary>Payload start, in bytes from the bundle's first byte.</summary>
    public long Offset;
    /// <summary>Payload length in bytes.</summary>
    public long Length;
}

/// <summary>The decoded header and table of a bundle.</summary>
public sealed class BundleTable
{
    /// <summary>The bundle's own name (its path relative to the content root).</summary>
    public string Name = "";
    /// <summary>Bundles whose assets this bundle's assets refer to.</summary>
    public string[] Dependencies = [];
    /// <summary>The stored assets, in file order.</summary>
    public BundleEntry[] Entries = [];
    /// <summary>Total length of the bundle in bytes.</summary>
    public long TotalLength;
}
