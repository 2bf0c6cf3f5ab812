/*
 * Renders a bake record with GetRawInfo, runs the text in a runtime and compares the resulting
 * table with the record. The bounds sit in the nested center_pos and size tables, the agent and
 * voxel settings in bake_params. Records names the cases, Record builds them, and Float brings Lua
 * numbers back to float so that they can be compared exactly.
 */
using NavMeshSuite;
using NLua;
using Scripting.Tests.Runtime;

namespace Scripting.Tests.Gameplay;

/// <summary>The bake record's Lua text, loaded by the real runtime, gives back every rendered field.</summary>
public sealed class NavMeshInfoLuaReadBackTests : IDisposable
{
    private readonly LuaScriptsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A new case needs a name here and an arm in Record, which throws for a name it doesn't know.
    /// </summary>
    public static TheoryData<string> Records() => ["sample", "defaults", "awkward"];

    [Theory]
    [MemberData(nameof(Records))]
    public void EveryFieldReadsBack(string which)
    {
        var info = Record(which);
        using var lua = _f.Start();

        // The text is run as a chunk, so it must return its table; that is the first result.
        var table = (LuaTable)lua.DoString(info.GetRawInfo(), "navmesh")[0];
        var p = (LuaTable)table["bake_params"];

        Assert.Equal(info.boundsCenterX, Float(((LuaTable)table["center_pos"])["x"]));
        Assert.Equal(info.boundsCenterZ, Float(((LuaTable)table["center_pos"])["z"]));
        Assert.Equal(info.boundsSizeX, Float(((LuaTable)table["size"])["width"]));
        // The Z extent is stored under height, so for the sample record height is 64.25.
        Assert.Equal(info.boundsSizeZ, Float(((LuaTable)table["size"])["height"]));
        // A null text must read back as an empty string, not as nil.
        Assert.Equal(info.version ?? "", table["version"]);
        Assert.Equal(info.bakeDateTime ?? "", table["bake_date_time"]);
        // Lua integers arrive as long, so the int is widened before comparing.
        Assert.Equal((long)info.agentTypeID, p["agent_type_id"]);
        Assert.Equal(info.agentTypeName ?? "", p["agent_type_name"]);
        Assert.Equal(info.agentRadius, Float(p["agent_radius"]));
        Assert.Equal(info.agentHeight, Float(p["agent_height"]));
        Assert.Equal(info.agentSlope, Float(p["agent_slope"]));
        Assert.Equal(info.agentClimb, Float(p["agent_climb"]));
        Assert.Equal((long)info.tileSize, p["tile_size"]);
        Assert.Equal(info.overrideTileSize, p["override_tile_size"]);
        // There is no tolerance, so 0.1666667f has to be written with enough digits to parse to
        // the same float.
        Assert.Equal(info.voxelSize, Float(p["voxel_size"]));
        Assert.Equal(info.overrideVoxelSize, p["override_voxel_size"]);
        Assert.Equal(info.minRegionArea, Float(p["min_region_area"]));
        Assert.Equal(info.buildHeightMesh, p["build_height_mesh"]);
        Assert.Equal(info.collectObjects ?? "", p["collect_objects"]);
        Assert.Equal(info.useGeometry ?? "", p["use_geometry"]);
        Assert.Equal(info.layerMaskName ?? "", p["layer_mask"]);
    }

    [Fact]
    public void NaNAndInfinitiesReadBackAsNumbers()
    {
        // Lua has no literal for NaN, so the text has to produce it with an expression.
        var info = new NavMeshExternalInfo { agentRadius = float.NaN, agentHeight = float.PositiveInfinity, agentSlope = float.NegativeInfinity };
        using var lua = _f.Start();

        var p = (LuaTable)((LuaTable)lua.DoString(info.GetRawInfo(), "navmesh")[0])["bake_params"];

        // The cast unboxes, so it also fails if the value is not a Lua float.
        Assert.True(double.IsNaN((double)p["agent_radius"]));
        Assert.Equal(double.PositiveInfinity, p["agent_height"]);
        Assert.Equal(double.NegativeInfinity, p["agent_slope"]);
    }

    // Lua hands whole numbers back as integers and others as doubles.
    private static float Float(object value) => value switch
    {
        long l => l,
        double d => (float)d,
        _ => throw new InvalidCastException($"not a Lua number: {value}"),
    };

    private static NavMeshExternalInfo Record(string which) => which switch
    {
        "sample" => new()
        {
            version = "1.2", boundsSizeX = 120f, boundsSizeZ = 64.25f, boundsCenterX = 12.5f, boundsCenterZ = -3.75f,
            bakeDateTime = "2026-12-27 14:05:00", agentTypeID = -1372625422, tileSize = 256, overrideTileSize = true,
            collectObjects = "Children", useGeometry = "PhysicsColliders", layerMaskName = "Default,Ground", agentTypeName = "Humanoid",
            agentRadius = 0.5f, agentHeight = 2f, agentSlope = 45f, agentClimb = 0.75f, voxelSize = 0.1666667f,
            minRegionArea = 0.00001f, buildHeightMesh = true,
        },
        "defaults" => new(),
        "awkward" => new()
        {
            version = "it's \"v2\"", bakeDateTime = "C:\\bake\\2026", agentTypeName = "line one\nline two\r\nend",
            collectObjects = "tab\there\u0001\u00012\u007f", useGeometry = "洞穴", layerMaskName = "\\'", agentRadius = 1e20f, agentClimb = -0.0001f,
        },
        _ => throw new ArgumentOutOfRangeException(nameof(which)),
    };
}
