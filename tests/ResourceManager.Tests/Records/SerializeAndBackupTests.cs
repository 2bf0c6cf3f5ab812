/*
 * Tests SerializeHelper and FileBackup on files in a test folder. SerializeHelper turns lists into
 * maps and records into JSON files or a binary form, which is the type name followed by the JSON,
 * both as length-prefixed strings. FileBackup keeps a second copy beside each file under the added
 * extension .bak and reads it when the main copy does not parse.
 */
using ResourceManager;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Records;

public sealed class SerializeAndBackupTests : ResourceFixture
{
    [Fact]
    public void ToMapRaisesOnARepeatedKeyAndGivesAnEmptyMapForNull()
    {
        var items = new List<VersionFile.Item> { new() { f = "a" }, new() { f = "a" } };

        // A repeated key throws here, unlike VersionFile.GetMap, which keeps the first item and
        // logs.
        Assert.Throws<ArgumentException>(() => SerializeHelper.ToMap<string, VersionFile.Item>(items));
        Assert.Empty(SerializeHelper.ToMap<string, VersionFile.Item>(null));
        Assert.Equal(["a", "b"], SerializeHelper.ToMap<string, VersionFile.Item>([new() { f = "a" }, new() { f = "b" }]).Keys);
    }

    [Fact]
    public void SaveFileCreatesTheFolderAndWritesUtf8WithoutBom()
    {
        var file = Folder.Combine("deep", "er", "v.json");

        SerializeHelper.SaveFile(file, new VersionInfoFile { hash = "é" });

        var bytes = File.ReadAllBytes(file);
        // 0xEF is the first byte of a UTF-8 byte order mark. The bytes are checked because
        // ReadAllText drops the mark, so the text comparison alone would not notice it.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("{\"appVersion\":0,\"resVersion\":0,\"hash\":\"é\",\"size\":0}", File.ReadAllText(file));
        Assert.Equal("é", SerializeHelper.LoadFile<VersionInfoFile>(file)!.hash);
        // A missing file gives null, whereas broken JSON throws.
        Assert.Null(SerializeHelper.LoadFile<VersionInfoFile>(Folder.Combine("none.json")));
    }

    [Fact]
    public void IsJsonIsFalseForMissingOrBrokenText()
    {
        Assert.False(SerializeHelper.IsJson(Folder.Combine("none")));
        Assert.False(SerializeHelper.IsJson(Folder.Write("bad.json", "{\"a\":")));
        Assert.True(SerializeHelper.IsJson(Folder.Write("ok.json", "[1,2]")));
        // IsJson turns the same parse failure into false; LoadFile lets it through.
        Assert.Throws<System.Text.Json.JsonException>(() => SerializeHelper.LoadFile<VersionFile>(Folder.Combine("bad.json")));
    }

    [Fact]
    public void BinaryFormIsExactlyTheWrittenBytesAndRoundTrips()
    {
        var bytes = SerializeHelper.ToBinary(new VersionInfoFile { hash = "x", size = 3 });
        using (var reader = new BinaryReader(new MemoryStream(bytes)))
        {
            reader.ReadString();
            reader.ReadString();
            // After the two strings nothing may be left, so the array has no unused tail.
            Assert.Equal(bytes.Length, reader.BaseStream.Position);
        }
        // Reading stops after the second string, so the 100 extra zero bytes are ignored.
        var padded = bytes.Concat(new byte[100]).ToArray();

        var back = Assert.IsType<VersionInfoFile>(SerializeHelper.FromBinary(padded));
        Assert.Equal(("x", 3), (back.hash, back.size));
        // The 1 announces a one-byte type name, the 2 is that byte, and the data ends before the
        // second string.
        Assert.Throws<InvalidDataException>(() => SerializeHelper.FromBinary([1, 2]));
    }

    /// <summary>
    /// Being the name of a real class is not enough: only known record types may be read.
    /// </summary>
    [Theory]
    [InlineData("System.IO.FileInfo, System.Private.CoreLib")]
    [InlineData("System.Diagnostics.ProcessStartInfo, System.Diagnostics.Process")]
    [InlineData("ResourceManager.FileManager, ResourceManager")]
    public void BinaryFormNamingAnUnknownTypeIsRefusedUnmade(string typeName)
    {
        var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(typeName);
            writer.Write("{}");
        }
        var ex = Assert.Throws<InvalidDataException>(() => SerializeHelper.FromBinary(stream.ToArray()));
        // The message tells this refusal from the one for truncated data, which has the same
        // exception type.
        Assert.Contains("not a known record", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void BackupSaveWritesBothCopiesAndLoadFallsBackToTheBak()
    {
        var file = Folder.Combine("rec", "r.json");
        FileBackup.SaveFile(file, new VersionInfoFile { hash = "good" });
        Assert.Equal(File.ReadAllText(file), File.ReadAllText(file + ".bak"));

        // Only the main copy is damaged, so loading logs one error and then takes the .bak.
        File.WriteAllText(file, "{broken");
        var loaded = FileBackup.LoadFile<VersionInfoFile>(file);

        Assert.Equal("good", loaded!.hash);
        Assert.Equal(1, CountLines("[ResMgr][Error] LoadFile error "));
    }

    [Fact]
    public void BackupLoadGivesNullWhenNeitherCopyReads()
    {
        var file = Folder.Write("r.json", "nope");
        Folder.Write("r.json.bak", "[");

        Assert.Null(FileBackup.LoadFile<VersionInfoFile>(file));
        Assert.Null(FileBackup.LoadFile<VersionInfoFile>(Folder.Combine("absent.json")));
        // One line for each of the two broken copies; the absent file adds none.
        Assert.Equal(2, CountLines("LoadFile error "));
    }

    [Fact]
    public void BackupMoveKeepsABakCopyOfTheMovedFile()
    {
        var from = Folder.Write("staged.json", "{}");
        var to = Folder.Combine("dl", "final.json");

        Assert.True(FileBackup.FileMove(from, to));

        Assert.False(File.Exists(from));
        // The backup belongs to the target's name, not to the staged file, which is gone.
        Assert.Equal("{}", File.ReadAllText(to + ".bak"));
    }
}
