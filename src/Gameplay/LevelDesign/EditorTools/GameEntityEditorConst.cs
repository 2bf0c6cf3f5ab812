using Molvane;

namespace CaveEditor;

/// <summary>Folders of the game-entity blueprint editor.</summary>
public sealed class GameEntityEditorConst : EditorConst
{
    // Static fields initialise in textual order: JsonPath must stand before the fields built on it.
    public static new string JsonPath = ToolPath.Full("common/level/gameentity");
    public static new string MacroPath = JsonPath + "/macro";
    public static string OutLuaPath = ToolPath.Full("common/design/server_config/entity_bp");

    public static new string MethodPath => JsonPath + "/method";
}
