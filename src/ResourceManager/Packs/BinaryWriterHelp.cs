using System.Text;

namespace ResourceManager;

/// <summary>7-bit integers, scrambled strings and scrambled byte blocks on binary writers and readers.</summary>
public static class BinaryWriterHelp
{
    /// <summary>Writes the value's unsigned 32-bit form in groups of 7 bits, lowest first.</summary>
    public static void Write7BitEncodedIntCustom(BinaryWriter writer, int value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var v = (uint)value;
        while (v >= 0x80)
        {
            writer.Write((byte)(v | 0x80));
            v >>= 7;
        }
        writer.Write((byte)v);
    }

    /// <summary>Reads a 7-bit integer of at most five bytes; bits beyond 32 are dropped.</summary>
    /// <exception cref="FormatException">"Format_Bad7BitInt32": the fifth byte still has bit 7 set.</exception>
    /// <exception cref="EndOfStreamException">The data ends inside the integer.</exception>
    public static int Read7BitEncodedIntCustom(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = reader.ReadByte();
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return (int)result;
        }
        throw new FormatException("Format_Bad7BitInt32");
    }

    /// <summary>Writes the text as a scrambled string: its UTF-8 byte count, then the scrambled bytes.</summary>
    public static void WriteStringEncrypt(BinaryWriter writer, CustomEncrypt encrypt, string text)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(encrypt);
        ArgumentNullException.ThrowIfNull(text);
        var count = Encoding.UTF8.GetByteCount(text);
        var input = encrypt.GetBuffInput(count);
        Encoding.UTF8.GetBytes(text, 0, text.Length, input, 0);
        var output = encrypt.GetBuffOutput(count);
        encrypt.Encrypt(input, count, output);
        Write7BitEncodedIntCustom(writer, count);
        writer.Write(output, 0, count);
    }

    /// <summary>Reads one scrambled string.</summary>
    /// <exception cref="InvalidDataException">The byte count is negative or runs past the end of the data.</exception>
    public static string ReadStringEncrypt(BinaryReader reader, CustomEncrypt encrypt)
    {
        ArgumentNullException.ThrowIfNull(encrypt);
        var count = ReadCount(reader, "scrambled string");
        var input = encrypt.GetBuffInput(count);
        ReadExactly(reader, input, count);
        var output = encrypt.GetBuffOutput(count);
        encrypt.Decrypt(input, count, output);
        return Encoding.UTF8.GetString(output, 0, count);
    }

    /// <summary>Writes the first <paramref name="writeLength"/> bytes of <paramref name="buffInput"/> as a scrambled byte block.</summary>
    public static void WriteBytesEncrypt(BinaryWriter writer, CustomEncrypt encrypt, byte[] buffInput, int writeLength)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(encrypt);
        ArgumentNullException.ThrowIfNull(buffInput);
        var output = encrypt.GetBuffOutput(writeLength);
        encrypt.Encrypt(buffInput, writeLength, output);
        Write7BitEncodedIntCustom(writer, writeLength);
        writer.Write(output, 0, writeLength);
    }

    /// <summary>Reads one scrambled byte block and returns the descrambled bytes in a new array.</summary>
    /// <exception cref="InvalidDataException">The byte count is negative or runs past the end of the data.</exception>
    public static byte[] ReadBytesEncrypt(BinaryReader reader, CustomEncrypt encrypt)
    {
        ArgumentNullException.ThrowIfNull(encrypt);
        var count = ReadCount(reader, "scrambled byte block");
        var scrambled = new byte[count];
        ReadExactly(reader, scrambled, count);
        var plain = new byte[count];
        encrypt.Decrypt(scrambled, count, plain);
        return plain;
    }

    /// <summary>Reads a plain string: 7-bit byte count, then UTF-8.</summary>
    internal static string ReadPlainString(BinaryReader reader)
    {
        var count = ReadCount(reader, "string");
        var bytes = new byte[count];
        ReadExactly(reader, bytes, count);
        return Encoding.UTF8.GetString(bytes);
    }

    internal static void WritePlainString(BinaryWriter writer, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Write7BitEncodedIntCustom(writer, bytes.Length);
        writer.Write(bytes);
    }

    // A damaged count must fail here, before it turns into a huge allocation.
    private static int ReadCount(BinaryReader reader, string what)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var count = Read7BitEncodedIntCustom(reader);
        if (count < 0) throw new InvalidDataException($"{what} length {(uint)count} is out of range");
        var stream = reader.BaseStream;
        if (stream.CanSeek && count > stream.Length - stream.Position)
            throw new InvalidDataException($"{what} length {count} runs past the end of the data ({stream.Length - stream.Position} bytes left)");
        return count;
    }

    private static void ReadExactly(BinaryReader reader, byte[] buffer, int count)
    {
        var done = 0;
        while (done < count)
        {
            var n = reader.Read(buffer, done, count - done);
            if (n <= 0) throw new EndOfStreamException($"the data ends {count - done} bytes early");
            done += n;
        }
    }
}
