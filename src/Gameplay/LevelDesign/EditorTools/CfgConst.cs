using Delve.Engine.Platform;

namespace Common;

/// <summary>Names and folders of the configuration converter that the editor tools feed.</summary>
public static class CfgConst
{
    public const string MonsterNPCLuaName = "monster.lua";
    public const string ModelResLuaName = "model_res.lua";
    public const string ScenePosPath = "Assets/Scene/Resources/ScenePos";

    public static string ConvertorPath => AppEnvironment.DataPath.Replace("tool/ActEditorProject/Assets", "config/convertor");
    public static string ClientLuaPath => Path.Combine(ConvertorPath, "game_data_client_cache");
}
