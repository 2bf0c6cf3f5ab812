/*
 * Decodes a whole file in one pass through Read: the chunks are walked, the IDAT bodies are joined
 * and inflated, each scanline is unfiltered (with Paeth for one of the filters), and the result is
 * widened to four bytes per pixel. The private constructor wraps the finished buffer, so Pixel and
 * DistinctColors work on RGBA whether or not the file had an alpha channel.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Delve.Testing;

/// <summary>
/// Reads the pixels of a non-interlaced 8-bit RGB or RGBA PNG (what the window back-end writes), so tests can look
/// at a screenshot's content instead of guessing from its file size.
/// </summary>
public sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels row by row from the top, four bytes each.</summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// Red lands in the top byte and alpha in the lowest, so opaque red reads as 0xFF0000FF. Keep x
    /// below Width: x equal to Width addresses the first pixel of the next row.
    /// </summary>
    public uint Pixel(int x, int y) => BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan((y * Width + x) * 4, 4));

    /// <summary>How many different colours the image holds.</summary>
    public int DistinctColors()
    {
        var set = new HashSet<uint>();
        // Alpha is part of the key, so two pixels with equal RGB but different alpha count as two
        // colours.
        for (var i = 0; i < Rgba.Length; i += 4) set.Add(BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan(i, 4)));
        return set.Count;
    }

    /// <exception cref="InvalidDataException">Not a PNG of the supported kind.</exception>
    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (var pos = 8; pos + 8 <= data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNGs are read");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]} is not read") };
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so the bodies are joined
                // before anything is inflated.
                idat.Write(body);
            }
            // The 12 bytes are the length, type and CRC fields around the body.
            pos += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row is stored behind one filter byte: a 2-pixel RGB row has a stride of 6 and takes
        // 7 raw bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var output = pixels.AsSpan(y * stride, stride);
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left come from bytes already restored, not from the
                // filtered input, so rows must run top down and bytes left to right. Neighbours
                // outside the image count as 0.
                int a = i >= channels ? output[i - channels] : 0, b = above[i], c = i >= channels ? above[i - channels] : 0;
                // Filter sums wrap modulo 256: 200 + 100 gives 44.
                output[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < pixels.Length; i += channels, j += 4)
        {
            rgba[j] = pixels[i];
            rgba[j + 1] = pixels[i + 1];
            rgba[j + 2] = pixels[i + 2];
            rgba[j + 3] = channels == 4 ? pixels[i + 3] : (byte)255;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a=10, b=20, c=15
    /// the estimate is 15, the distances are 5, 5 and 0, and c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
