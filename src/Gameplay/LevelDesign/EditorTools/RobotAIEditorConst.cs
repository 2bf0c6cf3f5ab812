namespace AIEditor;

/// <summary>Folders of the robot AI editor. Its MethodPath is the AI editor's, built on that editor's folder.</summary>
public sealed class RobotAIEditorConst : AIEditorConst
{
    public static new string FileVersion = "1.0.4";

    public static new string JsonPath => Molvane.ToolPath.Full("common/ai/robot");
    public static new string OutLuaPath => Molvane.ToolPath.Full("common/design/server_config/robot_ai_bp");
    public static new string MacroPath => JsonPath + "/macro";
}
