using Delve.Engine.Objects;

namespace Molvane;

/// <summary>Folders and switches of the level-design editor tools; the tool tables derive from it.</summary>
/// <remarks>Properties are computed at each call, against the current folder; static fields once, at first use.</remarks>
public abstract class EditorConst
{
    public const string ProjectName = "Molvane";
    public const string MolvanePath = "Assets/Script/Externals/EditorLevelDesign";
    public const bool GroundWithButton = false;
    public const bool AutoSyncScene = true;

    public static string ConfigPath = JsonPath + "/config";
    public static string SceneInfoFilePath = "";

    public static string JsonPath => ToolPath.Full("common");
    public static string CustomRoot => MolvanePath + "/Custom";
    public static string ExportToolPath => ToolPath.Full("Tool/EditorLevelDesign/tool");

    /// <summary>The mask of the layer named "Ground"; 0 when no layer has that name.</summary>
    public static int GroundLayer => Layers.ToLayer("Ground") is var layer and >= 0 ? 1 << layer : 0;

    public static string MacroPath => JsonPath + "/common_macro";
    public static string ExportPath => JsonPath + "/temp";
    public static string MethodPath => JsonPath + "/method";
    public static string OutMethodPath => ToolPath.Full("common/design/server_config/method");
}
