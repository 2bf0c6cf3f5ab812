/*
 * Gives the cave editor its paths, with the JSON and Lua folders resolved against the process's
 * current folder at each read.
 */
using Molvane;

namespace CaveEditor;

/// <summary>Folders of the cave (room blueprint) editor.</summary>
public sealed class CaveEditorConst : EditorConst
{
    public new const string ProjectName = "Molvane";
    public const string ScenePath = "Assets/GameRes/Scene/";

    public static string FileVersion = "1.0.6";
    public static string CaveResourcePath = "Assets/Script/Externals/EditorLevelDesign/Custom" + "/CaveEditor/Resources";
    public static string GenCodePath = "Assets/Script/Externals/EditorLevelDesign/Custom" + "/CaveEditor/Gen";
    public static bool IsEntityInitCreate = false;

    /// <summary>
    /// Hides the base property without overriding it: members of EditorConst still use the common
    /// folder, while MacroPath and MethodPath below follow this one.
    /// </summary>
    public static new string JsonPath => ToolPath.Full("common/level/xcave");
    public static string OutLuaPath => ToolPath.Full("common/design/server_config/room_bp");
    public static new string MacroPath => JsonPath + "/macro";
    /// <summary>
    /// Not under JsonPath, unlike the base field it hides.
    /// </summary>
    public static new string ConfigPath => ToolPath.Full("common/design/server_config/room_bp");
    public static new string MethodPath => JsonPath + "/method";
}
