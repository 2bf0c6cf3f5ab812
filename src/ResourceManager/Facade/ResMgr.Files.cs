using System.Text;

namespace ResourceManager;

public static partial class ResMgr
{
    /// <summary>The whole file as UTF-8 text (a byte-order mark honoured); null when no source holds it.</summary>
    public static string? LoadFileAllText(string file)
    {
        using var stream = Files.LoadFile(file);
        if (stream is null) return null;
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Reads the whole file as text asynchronously; <paramref name="cb"/> gets null at once when no source holds it.</summary>
    public static void LoadFileAllTextAsync(string file, Action<string?> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        if (!Files.LoadFileAsync(file, cb)) cb(null);
    }

    /// <summary>The whole file; null when no source holds it.</summary>
    public static byte[]? LoadFileAllBytes(string file)
    {
        using var stream = Files.LoadFile(file);
        return stream is null ? null : ReadToEnd(stream);
    }

    /// <summary>The unscrambled content of a file that holds one scrambled byte block; null when no source holds it.</summary>
    public static byte[]? LoadFileAllBytesWithEncrypt(string file)
    {
        using var stream = Files.LoadFile(file);
        if (stream is null) return null;
        using var encrypt = new CustomEncrypt(CustomEncrypt.DefaultBuffSize, ResourceSettings.ScramblePassPhrase);
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        return BinaryWriterHelp.ReadBytesEncrypt(reader, encrypt);
    }

    // A single Read may return fewer bytes than asked (inflating and pack streams do), so read until the
    // stated length is filled; a stream without a length is copied to its end.
    internal static byte[] ReadToEnd(Stream stream)
    {
        if (!stream.CanSeek)
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }
        var remaining = stream.Length - stream.Position;
        if (remaining > Array.MaxLength) throw new IOException($"The file is too large to read at once ({remaining} bytes).");
        var bytes = new byte[remaining];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
