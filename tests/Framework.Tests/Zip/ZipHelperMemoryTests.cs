/*
 * Checks ZipHelper's in-memory packing of bytes and Base64 text, with and without a password. Most
 * tests pack with BytesCompass or StringCompass and unpack with the matching method; others
 * exchange archives with the Info-ZIP tools through the fixture's folder. Together they pin the
 * error rule: bad passwords and damaged data must surface as ZipException, never as another
 * exception type or as wrong content. An archive without entries is not an error and gives null
 * bytes or empty text.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using zov;

namespace Framework.Tests.Zip;

public sealed class ZipHelperMemoryTests : IDisposable
{
    private readonly ZipFolderFixture _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Besides empty text, the cases cover characters of two, three and four bytes in UTF-8 and a
    /// password that is not plain ASCII.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("hello", null)]
    [InlineData("\u4E2D\u6587 text with \u00E9 and emoji \U0001F600", null)]
    [InlineData("", "secret")]
    [InlineData("\u4E2D\u6587 secret text", "p\u00E4ss")]
    public void TextRoundTripsWithAndWithoutPassword(string text, string? password)
    {
        var packed = ZipHelper.StringCompass(text, password);
        Assert.Equal(text, ZipHelper.StringDeCompass(packed, password));
    }

    [Fact]
    public void BytesRoundTripAcrossSeveralChunks()
    {
        // 3 * 4096 + 17 is 12305 bytes, so the content ends in a partial chunk, where a loop that
        // ignores the count of bytes read would show up. The fixed seed keeps the data the same in
        // each run.
        var content = new byte[3 * 4096 + 17];
        new Random(7).NextBytes(content);
        Assert.Equal(content, ZipHelper.BytesDeCompass(ZipHelper.BytesCompass(content, null), null));
        Assert.Equal(content, ZipHelper.BytesDeCompass(ZipHelper.BytesCompass(content, "pw"), "pw"));
    }

    [Fact]
    public void PackedBytesHoldOneDeflatedEntryNamedTmpZipDatedNow()
    {
        // Zip dates are stored in steps of two seconds, so the stored time may lie slightly before
        // the call; both ends of the range allow for that.
        var before = DateTime.Now.AddSeconds(-2);
        var packed = ZipHelper.BytesCompass(Encoding.UTF8.GetBytes(new string('a', 1000)), "pw");

        using var zip = new ZipFile(new MemoryStream(packed));
        var entry = Assert.Single(zip.Cast<ZipEntry>());
        Assert.Equal("tmp.zip", entry.Name);
        Assert.True(entry.IsCrypted);
        Assert.Equal(CompressionMethod.Deflated, entry.CompressionMethod);
        Assert.InRange(entry.DateTime, before, DateTime.Now.AddSeconds(2));
        // A thousand equal bytes shrink far below 1000 even with the encryption header added, so
        // this fails if the data were merely stored.
        Assert.True(entry.CompressedSize < 1000);
    }

    [Fact]
    public void WrongOrMissingPasswordFailsInsideTheZipLibrary()
    {
        var packed = ZipHelper.BytesCompass([1, 2, 3], "right");
        Assert.ThrowsAny<ZipException>(() => ZipHelper.BytesDeCompass(packed, "wrong"));
        Assert.ThrowsAny<ZipException>(() => ZipHelper.BytesDeCompass(packed, null));
    }

    [Fact]
    public void EveryWrongPasswordFailsAsTheZipLibrarysOwnError()
    {
        // The archive's password check is one byte, so about one wrong password in 256 passes it and the
        // failure comes later, from inflating or checking garbage; that must still read as a zip error.
        var packed = ZipHelper.BytesCompass(Encoding.UTF8.GetBytes(new string('x', 2000) + "tail"), "right");
        var kinds = new Dictionary<string, int>();
        // At about one in 256, some 12 of the 3000 passwords should get past the one-byte check
        // and reach the later failures.
        for (var i = 0; i < 3000; i++)
        {
            try
            {
                ZipHelper.BytesDeCompass(packed, "wrong" + i);
                // A wrong password that raises no error counts as a failure too. Outcomes are
                // tallied by kind, so the final assertion shows what went wrong and how often.
                kinds["no error"] = kinds.GetValueOrDefault("no error") + 1;
            }
            catch (Exception ex) when (ex is not ZipException)
            {
                kinds[ex.GetType().Name] = kinds.GetValueOrDefault(ex.GetType().Name) + 1;
            }
            catch (ZipException)
            {
            }
        }
        Assert.Empty(kinds);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("pw")]
    public void ADamagedByteAnywhereGivesTheContentOrAZipError(string? pwd)
    {
        // The numbers 0 to 299 joined together give 10 + 180 + 600 = 790 digits, varied enough for
        // damage to change the inflated result.
        var original = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 300).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        var packed = ZipHelper.BytesCompass(original, pwd);
        var other = new List<string>();
        for (var at = 0; at < packed.Length; at++)
        {
            var damaged = (byte[])packed.Clone();
            // XOR with a non-zero value changes the byte whatever it was, so no round of the loop
            // tests an undamaged archive.
            damaged[at] ^= 0x5A;
            try
            {
                var back = ZipHelper.BytesDeCompass(damaged, pwd);
                // Null is accepted because damage can leave an archive in which no entry is found.
                // The original content is accepted as well, since some bytes, such as dates, do
                // not affect it.
                if (back is not null && !back.AsSpan().SequenceEqual(original)) other.Add($"byte {at}: wrong content");
            }
            catch (ZipException)
            {
            }
            catch (Exception ex)
            {
                other.Add($"byte {at}: {ex.GetType().Name}");
            }
        }
        Assert.Empty(other);
    }

    [Fact]
    public void ArchiveWithoutEntriesGivesNullBytesAndEmptyText()
    {
        var archive = _folder.PathOf("empty.zip");
        ZipHelper.CompressFile([], archive, 6, deleteFile: false);
        var empty = File.ReadAllBytes(archive);

        Assert.Null(ZipHelper.BytesDeCompass(empty, null));
        Assert.Equal("", ZipHelper.StringDeCompass(Convert.ToBase64String(empty), null));
        // Input of zero length is treated like an archive without entries, not as a damaged one.
        Assert.Null(ZipHelper.BytesDeCompass([], null));
    }

    [Fact]
    public void OnlyTheFirstEntryIsRead()
    {
        _folder.WriteFile("first.txt", "one");
        _folder.WriteFile("second.txt", "two");
        // zip adds the files in the order of its arguments, which makes first.txt the first entry.
        Assert.Equal(0, _folder.Run("zip", "-q", "two.zip", "first.txt", "second.txt").ExitCode);

        var content = ZipHelper.BytesDeCompass(File.ReadAllBytes(_folder.PathOf("two.zip")), null);
        Assert.Equal("one", Encoding.UTF8.GetString(content!));
    }

    [Fact]
    public void ReadsAPasswordArchiveMadeByInfoZip()
    {
        _folder.WriteFile("data.txt", "\u4E2D\u6587 from zip");
        Assert.Equal(0, _folder.Run("zip", "-q", "-P", "pw", "locked.zip", "data.txt").ExitCode);

        var content = ZipHelper.BytesDeCompass(File.ReadAllBytes(_folder.PathOf("locked.zip")), "pw");
        Assert.Equal("\u4E2D\u6587 from zip", Encoding.UTF8.GetString(content!));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("pw")]
    public void InfoZipUnpacksWhatBytesCompassWrote(string? password)
    {
        File.WriteAllBytes(_folder.PathOf("packed.zip"), ZipHelper.BytesCompass(Encoding.UTF8.GetBytes("payload \u4E2D"), password));

        // -p sends the entry's content to standard output, and tmp.zip is the entry name that
        // BytesCompass gives its data.
        var args = password == null ? new[] { "-p", "packed.zip", "tmp.zip" } : ["-p", "-P", password, "packed.zip", "tmp.zip"];
        var (code, output) = _folder.Run("unzip", args);
        Assert.Equal(0, code);
        // Run appends standard error to the output, so equality also requires that unzip printed
        // no warning.
        Assert.Equal("payload \u4E2D", output);
    }
}
