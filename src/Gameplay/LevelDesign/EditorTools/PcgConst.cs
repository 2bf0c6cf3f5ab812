/*
 * Holds the procedural level tool's absolute folders, resolved once at type initialisation, so
 * later changes of the current folder do not move them.
 */
namespace Molvane;

/// <summary>Folders of the procedural level tool.</summary>
public static class PcgConst
{
    public static string PcgPath = ToolPath.Full("common/level/pcg");
    public static string EditPcgPath = ToolPath.Full("common/level/pcg/edit");
    public static string PcgOutPath = ToolPath.Full("common/design/server_config/data_file");
    public static string PcgLuaOutPath = ToolPath.Full("common/design/server_config/server_pcg/pcg");
}
