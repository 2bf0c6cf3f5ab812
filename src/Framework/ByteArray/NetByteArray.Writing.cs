using System.Buffers.Binary;
using System.Text;

namespace Framework.ByteArray;

// Appending (Put*) and overwriting in place (Write*).
public sealed partial class NetByteArray
{
    public void PutLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Append(8), v);

    public void PutULong(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Append(8), v);

    public void PutInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Append(4), v);

    public void PutUInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Append(4), v);

    public void PutFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Append(4), v);

    public void PutShort(short v) => BinaryPrimitives.WriteInt16LittleEndian(Append(2), v);

    public void PutUShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Append(2), v);

    public void PutByte(byte v) => Append(1)[0] = v;

    public void PutSByte(sbyte v) => Append(1)[0] = (byte)v;

    public void PutBool(bool v) => Append(1)[0] = v ? (byte)1 : (byte)0;

    /// <summary>Appends all of <paramref name="v"/>.</summary>
    public void PutByteArray(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        v.CopyTo(Append(v.Length));
    }

    /// <summary>Appends the first min(<paramref name="len"/>, v.Length) bytes of <paramref name="v"/>; nothing when <paramref name="len"/> &lt;= 0.</summary>
    public void PutByteArray(byte[] v, int len)
    {
        ArgumentNullException.ThrowIfNull(v);
        if (len <= 0) return;
        var n = Math.Min(len, v.Length);
        v.AsSpan(0, n).CopyTo(Append(n));
    }

    /// <summary>Appends one byte per character.</summary>
    /// <exception cref="OverflowException">A character is above 255; nothing is appended.</exception>
    public void PutCharArray(char[] v)
    {
        CheckChars(v);
        var dst = Append(v.Length);
        for (var i = 0; i < v.Length; i++) dst[i] = (byte)v[i];
    }

    /// <summary>Appends the low 8 bits of each UTF-16 code unit of <paramref name="str"/>; no length, no terminator.</summary>
    public void PutString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var dst = Append(str.Length);
        for (var i = 0; i < str.Length; i++) dst[i] = unchecked((byte)str[i]);
    }

    /// <summary>
    /// Appends exactly <paramref name="length"/> bytes: the UTF-8 encoding of <paramref name="str"/>,
    /// cut to <paramref name="length"/> (a multi-byte character may be cut) or padded with zero bytes.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="length"/> is negative.</exception>
    public void PutString(string str, int length)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var utf8 = Encoding.UTF8.GetBytes(str);
        utf8.AsSpan(0, Math.Min(length, utf8.Length)).CopyTo(Append(length));
    }

    public void WriteInt(int v, int pos) => BinaryPrimitives.WriteInt32LittleEndian(Overwrite(pos, 4), v);

    public void WriteUInt(uint v, int pos) => BinaryPrimitives.WriteUInt32LittleEndian(Overwrite(pos, 4), v);

    public void Write(float v, int pos) => BinaryPrimitives.WriteSingleLittleEndian(Overwrite(pos, 4), v);

    public void WriteShort(short v, int pos) => BinaryPrimitives.WriteInt16LittleEndian(Overwrite(pos, 2), v);

    public void WriteUShort(ushort v, int pos) => BinaryPrimitives.WriteUInt16LittleEndian(Overwrite(pos, 2), v);

    public void WriteByte(byte v, int pos) => Overwrite(pos, 1)[0] = v;

    public void Write(sbyte v, int pos) => Overwrite(pos, 1)[0] = (byte)v;

    /// <summary>Overwrites bytes from <paramref name="pos"/> with all of <paramref name="data"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The bytes do not all exist; nothing is written.</exception>
    public void WriteByteArray(byte[] data, int pos)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.CopyTo(Overwrite(pos, data.Length));
    }

    /// <summary>Overwrites bytes from <paramref name="pos"/> with one byte per character.</summary>
    /// <exception cref="OverflowException">A character is above 255; nothing is written.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The bytes do not all exist; nothing is written.</exception>
    public void WriteCharArray(char[] data, int pos)
    {
        CheckChars(data);
        var dst = Overwrite(pos, data.Length);
        for (var i = 0; i < data.Length; i++) dst[i] = (byte)data[i];
    }

    // Overwrites never grow the buffer. The whole range is checked before the first byte is
    // written, so a patch that does not fit leaves the message as it was.
    private Span<byte> Overwrite(int pos, int count)
    {
        if (!InRange(pos, count))
            throw new ArgumentOutOfRangeException(nameof(pos), pos, $"Writing {count} byte(s) at {pos} runs outside the {mData.Count}-byte buffer.");
        return Bytes.Slice(pos, count);
    }
}
