/*
 * Gives the AI blueprint editor its paths: fixed project-relative asset folders, and JSON and Lua
 * folders resolved against the current folder at each read.
 */
using Molvane;

namespace AIEditor;

/// <summary>Folders of the AI blueprint editor.</summary>
public class AIEditorConst : EditorConst
{
    public static string FileVersion = "1.0.4";
    public static string AIResourcePath = "Assets/Molvane/Custom/AIEditor/Resources";
    public static string GenCodePath = "Assets/Molvane/Custom/AIEditor/Gen";

    public static new string JsonPath => ToolPath.Full("common/ai/xcave");
    public static string OutLuaPath => ToolPath.Full("common/design/server_config/ai_bp");
    /// <summary>
    /// Binds to this class's JsonPath, even where a derived class hides that property.
    /// </summary>
    public static new string MacroPath => JsonPath + "/macro";
    public static new string MethodPath => JsonPath + "/method";
}
