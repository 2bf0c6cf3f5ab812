/*
 * Checks the JSON form of data assets that hold vectors, integer cells, boxes and lists. Writing
 * is compared as exact text; reading is checked for tolerance of unknown and absent keys, and for
 * refusal of values of the wrong shape.
 */
using System.Numerics;
using System.Text.Json;
using Delve.Engine.Assets;
using Delve.Engine.Mathematics;

namespace Delve.Engine.Tests.Assets;

public sealed class DataAssetSerializerTests
{
    public sealed class Shapes : DataAsset
    {
        public Vector2 flat;
        public Vector3 point;
        public Int3 cell;
        public AxisAlignedBox bounds;
        public List<Vector3> path = [];
    }

    /// <summary>
    /// Lets the expected JSON be written without escapes. Every apostrophe turns into a double
    /// quote, so the texts cannot contain a literal one.
    /// </summary>
    private static string Json(string singleQuoted) => singleQuoted.Replace('\'', '"');

    [Fact]
    public void VectorsCellsAndBoxesAreWrittenAsObjectsOfNamedParts()
    {
        var asset = new Shapes
        {
            flat = new Vector2(0.1f, -2f),
            point = new Vector3(1.5f, 2f, 3.25f),
            cell = new Int3(-1, 0, 7),
            bounds = new AxisAlignedBox(new Vector3(1, 2, 3), new Vector3(0.5f, 0.5f, 0.5f)),
            path = [Vector3.UnitX],
        };

        // Comparing the whole text fixes the order of the keys and the short number form: 0.1f is
        // written as 0.1 and -2f as -2.
        Assert.Equal(
            Json("{'flat':{'x':0.1,'y':-2},'point':{'x':1.5,'y':2,'z':3.25},'cell':{'x':-1,'y':0,'z':7},"
                + "'bounds':{'center':{'x':1,'y':2,'z':3},'extents':{'x':0.5,'y':0.5,'z':0.5}},'path':[{'x':1,'y':0,'z':0}]}"),
            DataAssetSerializer.ToJson(asset));
    }

    [Fact]
    public void ReadingSkipsUnknownKeysAndLeavesAbsentPartsAtZero()
    {
        // The unknown 'w' holds a nested object and array, which must be skipped as a unit for the
        // following keys to be read correctly. The empty object in the path becomes a zero vector.
        var back = DataAssetSerializer.FromJson<Shapes>(
            Json("{'flat':{'y':4,'w':{'deep':[1]}},'point':{'z':-0.5,'x':2},'cell':{'z':3,'q':'text'},"
                + "'bounds':{'extents':{'x':1},'other':1},'path':[{'y':1},{}]}"), "shapes");

        Assert.Equal("shapes", back.Name);
        Assert.Equal(new Vector2(0, 4), back.flat);
        Assert.Equal(new Vector3(2, 0, -0.5f), back.point);
        Assert.Equal(new Int3(0, 0, 3), back.cell);
        Assert.Equal(new AxisAlignedBox(Vector3.Zero, new Vector3(1, 0, 0)), back.bounds);
        Assert.Equal([Vector3.UnitY, Vector3.Zero], back.path);
    }

    /// <summary>
    /// The cases are an array in place of an object, a fraction for an integer part, text that ends
    /// early, and a number where a vector belongs. ThrowsAny also accepts exceptions derived from
    /// JsonException.
    /// </summary>
    [Theory]
    [InlineData("""{"point":[1,2,3]}""")]
    [InlineData("""{"cell":{"x":1.5}}""")]
    [InlineData("""{"flat":{"x":1""")]
    [InlineData("""{"bounds":{"center":7}}""")]
    public void PartsThatAreNotAnObjectOfNumbersAreRefused(string json) =>
        Assert.ThrowsAny<JsonException>(() => DataAssetSerializer.FromJson<Shapes>(json));
}
