using System.Globalization;
using System.Text;

namespace NavMeshSuite;

/// <summary>What a navmesh bake covered and with which settings; the Lua side reads it through <see cref="GetRawInfo"/>.</summary>
[Serializable]
public sealed class NavMeshExternalInfo
{
    public string? version;

    // Size and centre of the baked area, world units.
    public float boundsSizeX;
    public float boundsSizeY;
    public float boundsSizeZ;
    public float boundsCenterX;
    public float boundsCenterY;
    public float boundsCenterZ;

    /// <summary>When the bake was made.</summary>
    public string? bakeDateTime;

    // Bake settings.
    public int agentTypeID;
    public int tileSize;
    public bool overrideTileSize;
    public string? collectObjects;
    public string? useGeometry;
    public string? layerMaskName;
    public string? agentTypeName;
    public float agentRadius;
    public float agentHeight;
    public float agentSlope;
    public float agentClimb;
    public bool overrideVoxelSize;
    public float voxelSize;
    public float minRegionArea;
    public bool buildHeightMesh;

    /// <summary>
    /// The record as one Lua chunk returning a table with <c>center_pos</c>, <c>size</c>, <c>version</c>,
    /// <c>bake_date_time</c> and <c>bake_params</c>; the heights are left out. Ends with the closing brace, no line break.
    /// </summary>
    /// <remarks>Numbers are written the same way whatever the machine's regional settings.</remarks>
    public string GetRawInfo()
    {
        var text = new StringBuilder(640);
        text.Append("return {\n");
        text.Append("  center_pos = {x = ").Append(Number(boundsCenterX)).Append(", z = ").Append(Number(boundsCenterZ)).Append("},\n");
        text.Append("  size = {width = ").Append(Number(boundsSizeX)).Append(", height = ").Append(Number(boundsSizeZ)).Append("},\n");
        text.Append("  version = '").Append(Text(version));
        text.Append("',\n  bake_date_time = '").Append(Text(bakeDateTime));
        text.Append("',\n  bake_params = {\n");
        text.Append("    agent_type_id = ").Append(Number(agentTypeID)).Append(",\n");
        text.Append("    agent_type_name = '").Append(Text(agentTypeName)).Append("',\n");
        text.Append("    agent_radius = ").Append(Number(agentRadius)).Append(",\n");
        text.Append("    agent_height = ").Append(Number(agentHeight)).Append(",\n");
        text.Append("    agent_slope = ").Append(Number(agentSlope)).Append(",\n");
        text.Append("    agent_climb = ").Append(Number(agentClimb)).Append(",\n");
        text.Append("    tile_size = ").Append(Number(tileSize)).Append(",\n");
        text.Append("    override_tile_size = ").Append(Flag(overrideTileSize)).Append(",\n");
        text.Append("    voxel_size = ").Append(Number(voxelSize)).Append(",\n");
        text.Append("    override_voxel_size = ").Append(Flag(overrideVoxelSize)).Append(",\n");
        text.Append("    min_region_area = ").Append(Number(minRegionArea)).Append(",\n");
        text.Append("    build_height_mesh = ").Append(Flag(buildHeightMesh));
        text.Append(",\n    collect_objects = '").Append(Text(collectObjects));
        text.Append("',\n    use_geometry = '").Append(Text(useGeometry));
        text.Append("',\n    layer_mask = '").Append(Text(layerMaskName));
        text.Append("'\n  }\n}");
        return text.ToString();
    }

    private static string Flag(bool value) => value ? "true" : "false";

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    // At most 7 significant digits, exponent form for very small or large values ("1E-05"), which Lua
    // reads as a number. NaN and the infinities have no literal: their names would read as nil globals.
    private static string Number(float value)
    {
        if (float.IsNaN(value)) return "0/0";
        if (float.IsPositiveInfinity(value)) return "1/0";
        if (float.IsNegativeInfinity(value)) return "-1/0";
        return value.ToString("G7", CultureInfo.InvariantCulture);
    }

    // The body of a single-quoted Lua literal. A raw line break or carriage return would end the literal
    // and break the chunk, so every control character is escaped too.
    private static string Text(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var text = new StringBuilder(value.Length + 8);
        foreach (var c in value)
        {
            switch (c)
            {
                case '\'': text.Append("\\'"); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                // Three digits always, so a digit that follows is not read as part of the escape.
                case < ' ' or '\u007f': text.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture)); break;
                default: text.Append(c); break;
            }
        }
        return text.ToString();
    }
}
