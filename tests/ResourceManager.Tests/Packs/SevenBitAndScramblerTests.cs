/*
 * Pins the byte forms that BinaryWriterHelp and CustomEncrypt produce: seven-bit integers, and
 * strings and blocks scrambled with a key. The tests write into memory, compare or rewind the
 * buffer, and read the value back, so writer and reader must change together. The key is the MD5
 * hash of a pass phrase, and a string is XORed with it from the key's first byte.
 */
using System.Security.Cryptography;
using System.Text;
using ResourceManager;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Packs;

public sealed class SevenBitAndScramblerTests : ResourceFixture
{
    /// <summary>
    /// Each byte carries seven bits, and its top bit says that more follow: 128 has seven low zero
    /// bits, giving 0x80, then 0x01. Negative values are written as unsigned 32-bit numbers, so -1
    /// takes four full bytes (28 bits) and 0x0F for the last four.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 0x00 })]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    [InlineData(16383, new byte[] { 0xFF, 0x7F })]
    [InlineData(16384, new byte[] { 0x80, 0x80, 0x01 })]
    [InlineData(int.MaxValue, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 })]
    [InlineData(-1, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })]
    public void SevenBitIntegersUseOneBytePerSevenBitsLowestFirst(int value, byte[] expected)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer would close the buffer too, and the buffer is rewound and read
        // below.
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true)) BinaryWriterHelp.Write7BitEncodedIntCustom(writer, value);
        Assert.Equal(expected, buffer.ToArray());

        buffer.Position = 0;
        using var reader = new BinaryReader(buffer);
        Assert.Equal(value, BinaryWriterHelp.Read7BitEncodedIntCustom(reader));
    }

    [Fact]
    public void FiveContinuationBytesAreAFormatError()
    {
        // Five bytes already cover 32 bits, so a fifth with its top bit set is an error. The sixth
        // byte is there so that the failure cannot come from running out of data.
        using var reader = new BinaryReader(new MemoryStream([0x80, 0x80, 0x80, 0x80, 0x80, 0x01]));
        var error = Assert.Throws<FormatException>(() => BinaryWriterHelp.Read7BitEncodedIntCustom(reader));
        Assert.Equal("Format_Bad7BitInt32", error.Message);
    }

    [Fact]
    public void TheKeyIsTheMd5OfTheNineteenCharacterPassPhrase()
    {
        Assert.Equal(19, ResourceSettings.DefaultScramblePassPhrase.Length);
        Assert.All(ResourceSettings.DefaultScramblePassPhrase, c => Assert.InRange(c, '!', '~'));
        using var encrypt = CustomEncrypt.CreateDefault();
        Assert.Equal(MD5.HashData(Encoding.UTF8.GetBytes(ResourceSettings.DefaultScramblePassPhrase)), encrypt.encrypt_key);
    }

    [Fact]
    public void ScrambledStringsRestartTheKeyAndCountUtf8Bytes()
    {
        using var encrypt = new CustomEncrypt(16, "k");
        using var buffer = new MemoryStream();
        using var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true);
        const string text = "界面/主.ab";

        BinaryWriterHelp.WriteStringEncrypt(writer, encrypt, text);
        var first = buffer.ToArray();
        BinaryWriterHelp.WriteStringEncrypt(writer, encrypt, text);
        var both = buffer.ToArray();

        var utf8 = Encoding.UTF8.GetBytes(text);
        // The prefix counts bytes, not characters: the text has 7 characters but 13 UTF-8 bytes.
        Assert.Equal(utf8.Length, first[0]);
        // Equal bytes for both writes show that the key position does not carry over from one
        // string to the next.
        Assert.Equal(first, both[first.Length..]);
        // The length prefix stays unscrambled, hence the shift by one.
        for (var j = 0; j < utf8.Length; j++) Assert.Equal((byte)(utf8[j] ^ encrypt.encrypt_key[j % 16]), first[1 + j]);

        buffer.Position = 0;
        using var reader = new BinaryReader(buffer);
        Assert.Equal(text, BinaryWriterHelp.ReadStringEncrypt(reader, encrypt));
        Assert.Equal(text, BinaryWriterHelp.ReadStringEncrypt(reader, encrypt));
    }

    [Fact]
    public void ScrambledBlocksRoundTripAndScratchGrowthIsLogged()
    {
        // A scratch size of 8 is small enough that the requests for 50 and 200 bytes both have to
        // grow a buffer, and each growth is logged.
        using var encrypt = new CustomEncrypt(8, ResourceSettings.ScramblePassPhrase);
        Assert.True(encrypt.GetBuffInput(50).Length >= 50);
        Assert.Equal(1, CountLines(" GetBuffInput buff长度过大 50"));

        var data = Enumerable.Range(0, 200).Select(i => (byte)i).ToArray();
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true)) BinaryWriterHelp.WriteBytesEncrypt(writer, encrypt, data, data.Length);

        Assert.Equal(1, CountLines(" GetBuffOutput buff长度过大 200"));
        Assert.True(encrypt.GetBuffOutput(200).Length >= 200 + 64);
        buffer.Position = 0;
        using var reader = new BinaryReader(buffer);
        Assert.Equal(data, BinaryWriterHelp.ReadBytesEncrypt(reader, encrypt));
    }

    [Fact]
    public void ABlockLongerThanTheDataIsRefusedBeforeAllocating()
    {
        using var encrypt = CustomEncrypt.CreateDefault();
        // The prefix claims far more than the three bytes that follow. It must be rejected as
        // invalid data, not fail later on allocation or at the end of the stream.
        using var reader = new BinaryReader(new MemoryStream([0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3]));
        Assert.Throws<InvalidDataException>(() => BinaryWriterHelp.ReadBytesEncrypt(reader, encrypt));
    }
}
