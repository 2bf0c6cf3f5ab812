using System.Security.Cryptography;
using System.Text;

namespace ResourceManager;

/// <summary>
/// The repeating-key XOR scrambler of packs and scrambled files. The 16-byte key is the MD5 of a pass
/// phrase; scrambling and descrambling are the same operation.
/// </summary>
public sealed class CustomEncrypt : IDisposable
{
    /// <summary>The scratch size every user of the scrambler gives (4 MiB).</summary>
    public const long DefaultBuffSize = 4 * 1024 * 1024;

    public readonly byte[] encrypt_key;
    public byte[]? bufferInput;
    public byte[]? bufferOutput;
    /// <summary>Scratch size in bytes; raised to the size of a larger request when a scratch array grows.</summary>
    public long buffSize;

    /// <exception cref="ArgumentNullException"><paramref name="key"/> is null.</exception>
    public CustomEncrypt(long buffsize, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentOutOfRangeException.ThrowIfNegative(buffsize);
        encrypt_key = MD5.HashData(Encoding.UTF8.GetBytes(key));
        buffSize = buffsize;
    }

    /// <summary>A scrambler with the default scratch size and the configured pass phrase.</summary>
    public static CustomEncrypt CreateDefault() => new(DefaultBuffSize, ResourceSettings.ScramblePassPhrase);

    /// <summary>The input scratch array, at least <paramref name="n"/> bytes long.</summary>
    public byte[] GetBuffInput(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        bufferInput ??= new byte[buffSize];
        if (n > bufferInput.Length)
        {
            bufferInput = new byte[n];
            buffSize = n;
            ResLog.LogError(" GetBuffInput buff长度过大 " + n);
        }
        return bufferInput;
    }

    /// <summary>The output scratch array, at least <paramref name="n"/> + 64 bytes long.</summary>
    public byte[] GetBuffOutput(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        bufferOutput ??= new byte[buffSize + 64];
        if (n > bufferOutput.Length - 64)
        {
            bufferOutput = new byte[(long)n + 64];
            buffSize = n;
            ResLog.LogError(" GetBuffOutput buff长度过大 " + n);
        }
        return bufferOutput;
    }

    /// <summary>output[j] = input[j] XOR key[j mod 16] for the first <paramref name="count"/> bytes.</summary>
    /// <returns><paramref name="count"/>.</returns>
    public int Decrypt(byte[] input, int count, byte[] output)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > input.Length || count > output.Length) throw new ArgumentOutOfRangeException(nameof(count), count, "count exceeds a buffer");
        Xor(input.AsSpan(0, count), output.AsSpan(0, count));
        return count;
    }

    /// <summary>The same operation as <see cref="Decrypt"/>.</summary>
    public int Encrypt(byte[] input, int count, byte[] output) => Decrypt(input, count, output);

    /// <summary>Drops both scratch arrays; they are created again on next use.</summary>
    public void Dispose()
    {
        bufferInput = null;
        bufferOutput = null;
    }

    private void Xor(ReadOnlySpan<byte> input, Span<byte> output)
    {
        var key = encrypt_key;
        for (var j = 0; j < input.Length; j++) output[j] = (byte)(input[j] ^ key[j & 15]);
    }
}
