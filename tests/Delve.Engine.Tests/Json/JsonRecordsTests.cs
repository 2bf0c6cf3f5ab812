/*
 * Pins down which members the JSON record conversion reads and writes: public fields, inherited
 * ones first, but no dictionaries, properties or fields marked NonSerialized. Missing keys leave
 * the defaults in place, and malformed text is reported through a result and a message.
 */
using Delve.Engine.Json;

namespace Delve.Engine.Tests.Json;

public sealed class JsonRecordsTests
{
    public class BaseRecord
    {
        public string name = "";
    }

    public sealed class Record : BaseRecord
    {
        public int size = 3;
        public List<string> items = [];
        /// <summary>
        /// The preset entry shows whether reading touched the map: "x" must survive and "y" must
        /// not appear.
        /// </summary>
        public Dictionary<string, int> map = new() { ["x"] = 1 };
        [NonSerialized] public int skipped = 9;
        public string Property { get; set; } = "p";
        public string 中文 = "值";
    }

    [Fact]
    public void WritesPublicFieldsInDeclarationOrderCompactlyWithoutMapsOrProperties()
    {
        var json = JsonRecords.ToJson(new Record { name = "n", items = ["a"] });
        Assert.Equal("{\"name\":\"n\",\"size\":3,\"items\":[\"a\"],\"中文\":\"值\"}", json);
    }

    [Fact]
    public void AbsentKeysKeepDefaultsAndUnknownKeysAreIgnored()
    {
        var r = JsonRecords.FromJson<Record>("{\"name\":\"z\",\"unknown\":42,\"map\":{\"y\":2}}")!;
        Assert.Equal("z", r.name);
        Assert.Equal(3, r.size);
        Assert.Empty(r.items);
        Assert.Equal(1, r.map["x"]);
        Assert.False(r.map.ContainsKey("y"));
    }

    /// <summary>
    /// Empty text, an unclosed object, and valid JSON whose root is an array rather than an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,2]")]
    public void TryFromJsonReportsBadText(string text)
    {
        Assert.False(JsonRecords.TryFromJson<Record>(text, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
