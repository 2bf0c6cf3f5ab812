/*
 * Supplies bake records together with the exact Lua text each should render to. Sample pairs with
 * SampleText and must be edited along with it, while DefaultText belongs to a record with no field
 * set. Awkward has no text of its own: the escaping test derives it from DefaultText by replacing
 * lines.
 */
using NavMeshSuite;

namespace Gameplay.Tests.NavMesh;

/// <summary>Bake records shared by the text tests here and the Lua read-back tests.</summary>
public static class NavMeshInfoSamples
{
    /// <summary>
    /// Builds a new record on each call, so a test can alter its copy freely. The values exercise
    /// the number format: 64.25 keeps its fraction, 120f prints as 120, 0.00001f prints as 1E-05,
    /// and the agent type is negative. The field order here has no effect on the rendered order.
    /// </summary>
    public static NavMeshExternalInfo Sample() => new()
    {
        version = "1.2",
        boundsSizeX = 120f,
        boundsSizeY = 30f,
        boundsSizeZ = 64.25f,
        boundsCenterX = 12.5f,
        boundsCenterY = 7f,
        boundsCenterZ = -3.75f,
        bakeDateTime = "2026-12-27 14:05:00",
        agentTypeID = -1372625422,
        tileSize = 256,
        overrideTileSize = true,
        collectObjects = "Children",
        useGeometry = "PhysicsColliders",
        layerMaskName = "Default,Ground",
        agentTypeName = "Humanoid",
        agentRadius = 0.5f,
        agentHeight = 2f,
        agentSlope = 45f,
        agentClimb = 0.75f,
        overrideVoxelSize = false,
        voxelSize = 0.1666667f,
        minRegionArea = 0.00001f,
        buildHeightMesh = true,
    };

    /// <summary>
    /// Line ends are spelled out as \n so the text does not depend on how the source file is
    /// stored. The map is seen from above: height under size is boundsSizeZ, 64.25, and the
    /// vertical values 30 and 7 do not appear. The last entry of each table has no comma, and
    /// nothing follows the closing brace.
    /// </summary>
    public const string SampleText =
        "return {\n" +
        "  center_pos = {x = 12.5, z = -3.75},\n" +
        "  size = {width = 120, height = 64.25},\n" +
        "  version = '1.2',\n" +
        "  bake_date_time = '2026-12-27 14:05:00',\n" +
        "  bake_params = {\n" +
        "    agent_type_id = -1372625422,\n" +
        "    agent_type_name = 'Humanoid',\n" +
        "    agent_radius = 0.5,\n" +
        "    agent_height = 2,\n" +
        "    agent_slope = 45,\n" +
        "    agent_climb = 0.75,\n" +
        "    tile_size = 256,\n" +
        "    override_tile_size = true,\n" +
        "    voxel_size = 0.1666667,\n" +
        "    override_voxel_size = false,\n" +
        "    min_region_area = 1E-05,\n" +
        "    build_height_mesh = true,\n" +
        "    collect_objects = 'Children',\n" +
        "    use_geometry = 'PhysicsColliders',\n" +
        "    layer_mask = 'Default,Ground'\n" +
        "  }\n" +
        "}";

    /// <summary>
    /// The escaping test searches this text for whole entries, indent and comma included, such as
    /// the one for version. Replace leaves the text unchanged when it finds no match, so altering
    /// the spacing or an entry here means altering those search strings as well.
    /// </summary>
    public const string DefaultText =
        "return {\n" +
        "  center_pos = {x = 0, z = 0},\n" +
        "  size = {width = 0, height = 0},\n" +
        "  version = '',\n" +
        "  bake_date_time = '',\n" +
        "  bake_params = {\n" +
        "    agent_type_id = 0,\n" +
        "    agent_type_name = '',\n" +
        "    agent_radius = 0,\n" +
        "    agent_height = 0,\n" +
        "    agent_slope = 0,\n" +
        "    agent_climb = 0,\n" +
        "    tile_size = 0,\n" +
        "    override_tile_size = false,\n" +
        "    voxel_size = 0,\n" +
        "    override_voxel_size = false,\n" +
        "    min_region_area = 0,\n" +
        "    build_height_mesh = false,\n" +
        "    collect_objects = '',\n" +
        "    use_geometry = '',\n" +
        "    layer_mask = ''\n" +
        "  }\n" +
        "}";

    /// <summary>Texts a Lua literal cannot hold raw.</summary>
    public static NavMeshExternalInfo Awkward() => new()
    {
        version = "it's \"v2\"",
        bakeDateTime = "C:\\bake\\2026",
        agentTypeName = "line one\nline two\r\nend",
        collectObjects = "tab\there\u0001\u00012",
        useGeometry = "洞穴",
        layerMaskName = "\\'",
    };
}
