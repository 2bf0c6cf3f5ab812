using Molvane;

namespace CaveEditor;

/// <summary>Folders of the gameplay blueprint editor.</summary>
public sealed class GamePlayEditorConst : EditorConst
{
    // Static fields initialise in textual order: JsonPath must stand before the fields built on it.
    public static new string JsonPath = ToolPath.Full("common/level/gameplay");
    public static new string MacroPath = JsonPath + "/macro";
    public static string OutLuaPath = ToolPath.Full("common/design/server_config/play_bp");

    public static new string MethodPath => JsonPath + "/method";
    public static string BPScriptPath => ToolPath.Full("common/bp_script");
}
