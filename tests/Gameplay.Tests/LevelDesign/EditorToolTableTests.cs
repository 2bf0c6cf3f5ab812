/*
 * Pins the names, versions and folder paths that the level design editors read from their constant
 * tables. Expected values come in three forms: fixed text such as project-relative asset paths,
 * absolute paths below the working directory built by Full, and paths worked out from
 * AppEnvironment.DataPath. Layer names and the data path are process-wide, so the tests that
 * change them rely on Dispose to put them back.
 */
using Delve.Engine.Objects;
using Delve.Engine.Platform;

namespace Gameplay.Tests.LevelDesign;

public sealed class EditorToolTableTests : IDisposable
{
    /// <summary>
    /// Back slashes become forward slashes so that a Windows directory such as C:\work compares as
    /// C:/work. It is read once for the class, so the working directory must stay the same while
    /// these tests run.
    /// </summary>
    private static readonly string s_root = Directory.GetCurrentDirectory().Replace('\\', '/');

    /// <summary>
    /// xUnit calls this after each test, so a layer name or data path set by one is gone before the
    /// next begins.
    /// </summary>
    public void Dispose()
    {
        Layers.Reset();
        AppEnvironment.Reset();
    }

    /// <summary>
    /// The relative part must come without a leading slash, since one is added here.
    /// </summary>
    private static string Full(string relative) => s_root + "/" + relative;

    [Fact]
    public void EditorConstResolves()
    {
        Assert.Equal("Molvane", Molvane.EditorConst.ProjectName);
        Assert.Equal("Assets/Script/Externals/EditorLevelDesign", Molvane.EditorConst.MolvanePath);
        Assert.False(Molvane.EditorConst.GroundWithButton);
        Assert.True(Molvane.EditorConst.AutoSyncScene);
        Assert.Equal(Full("common") + "/config", Molvane.EditorConst.ConfigPath);
        Assert.Equal("", Molvane.EditorConst.SceneInfoFilePath);
        Assert.Equal(Full("common"), Molvane.EditorConst.JsonPath);
        // This is MolvanePath with /Custom added, so moving the tool's folder changes both
        // expectations, and the cave editor's resource and generated code paths with them.
        Assert.Equal("Assets/Script/Externals/EditorLevelDesign/Custom", Molvane.EditorConst.CustomRoot);
        Assert.Equal(Full("Tool/EditorLevelDesign/tool"), Molvane.EditorConst.ExportToolPath);
        Assert.Equal(Full("common/common_macro"), Molvane.EditorConst.MacroPath);
        Assert.Equal(Full("common/temp"), Molvane.EditorConst.ExportPath);
        Assert.Equal(Full("common/method"), Molvane.EditorConst.MethodPath);
        Assert.Equal(Full("common/design/server_config/method"), Molvane.EditorConst.OutMethodPath);
    }

    [Fact]
    public void GroundLayerIsTheMaskOfTheLayerNamedGround()
    {
        // With no layer named Ground the mask is 0. Once layer 9 has the name it is 1 << 9 = 512,
        // which shows that the value is worked out on each read and not kept from the first.
        Assert.Equal(0, Molvane.EditorConst.GroundLayer);
        Layers.SetName(9, "Ground");
        Assert.Equal(1 << 9, Molvane.EditorConst.GroundLayer);
    }

    [Fact]
    public void PcgAndCfgTablesResolve()
    {
        Assert.Equal(Full("common/level/pcg"), Molvane.PcgConst.PcgPath);
        Assert.Equal(Full("common/level/pcg/edit"), Molvane.PcgConst.EditPcgPath);
        // Output goes below design/server_config, apart from the edited sources under
        // common/level.
        Assert.Equal(Full("common/design/server_config/data_file"), Molvane.PcgConst.PcgOutPath);
        Assert.Equal(Full("common/design/server_config/server_pcg/pcg"), Molvane.PcgConst.PcgLuaOutPath);

        Assert.Equal("monster.lua", Common.CfgConst.MonsterNPCLuaName);
        Assert.Equal("model_res.lua", Common.CfgConst.ModelResLuaName);
        Assert.Equal("Assets/Scene/Resources/ScenePos", Common.CfgConst.ScenePosPath);
        // Set before the paths are read, as they are derived from it. Going up from Assets past
        // ActEditorProject and tool leaves /work/game, to which config/convertor is added.
        AppEnvironment.DataPath = "/work/game/tool/ActEditorProject/Assets";
        Assert.Equal("/work/game/config/convertor", Common.CfgConst.ConvertorPath);
        Assert.Equal("/work/game/config/convertor/game_data_client_cache", Common.CfgConst.ClientLuaPath);
    }

    [Fact]
    public void CaveEditorTablesResolve()
    {
        Assert.Equal("Molvane", CaveEditor.CaveEditorConst.ProjectName);
        // Ends in a slash, unlike the other folder paths checked here, so a scene name can follow
        // directly.
        Assert.Equal("Assets/GameRes/Scene/", CaveEditor.CaveEditorConst.ScenePath);
        Assert.Equal("1.0.6", CaveEditor.CaveEditorConst.FileVersion);
        Assert.Equal("Assets/Script/Externals/EditorLevelDesign/Custom/CaveEditor/Resources", CaveEditor.CaveEditorConst.CaveResourcePath);
        Assert.Equal("Assets/Script/Externals/EditorLevelDesign/Custom/CaveEditor/Gen", CaveEditor.CaveEditorConst.GenCodePath);
        Assert.False(CaveEditor.CaveEditorConst.IsEntityInitCreate);
        // The cave, entity and gameplay editors share one layout: macro and method folders sit
        // inside the editor's own JSON folder, while Lua output goes to a folder of its own under
        // server_config, here room_bp, then entity_bp and play_bp.
        Assert.Equal(Full("common/level/xcave"), CaveEditor.CaveEditorConst.JsonPath);
        Assert.Equal(Full("common/design/server_config/room_bp"), CaveEditor.CaveEditorConst.OutLuaPath);
        Assert.Equal(Full("common/level/xcave/macro"), CaveEditor.CaveEditorConst.MacroPath);
        // The same folder as OutLuaPath above, so a change to one expectation likely concerns
        // both.
        Assert.Equal(Full("common/design/server_config/room_bp"), CaveEditor.CaveEditorConst.ConfigPath);
        Assert.Equal(Full("common/level/xcave/method"), CaveEditor.CaveEditorConst.MethodPath);

        Assert.Equal(Full("common/level/gameentity"), CaveEditor.GameEntityEditorConst.JsonPath);
        Assert.Equal(Full("common/level/gameentity/macro"), CaveEditor.GameEntityEditorConst.MacroPath);
        Assert.Equal(Full("common/design/server_config/entity_bp"), CaveEditor.GameEntityEditorConst.OutLuaPath);
        Assert.Equal(Full("common/level/gameentity/method"), CaveEditor.GameEntityEditorConst.MethodPath);

        Assert.Equal(Full("common/level/gameplay"), CaveEditor.GamePlayEditorConst.JsonPath);
        Assert.Equal(Full("common/level/gameplay/macro"), CaveEditor.GamePlayEditorConst.MacroPath);
        Assert.Equal(Full("common/design/server_config/play_bp"), CaveEditor.GamePlayEditorConst.OutLuaPath);
        Assert.Equal(Full("common/level/gameplay/method"), CaveEditor.GamePlayEditorConst.MethodPath);
        // Lies directly under common, outside the gameplay folder that holds the macros and
        // methods.
        Assert.Equal(Full("common/bp_script"), CaveEditor.GamePlayEditorConst.BPScriptPath);
    }

    [Fact]
    public void AiEditorTablesResolve()
    {
        Assert.Equal("1.0.4", AIEditor.AIEditorConst.FileVersion);
        // The AI editor's asset folders start at Assets/Molvane, not at the EditorLevelDesign root
        // that the cave editor uses.
        Assert.Equal("Assets/Molvane/Custom/AIEditor/Resources", AIEditor.AIEditorConst.AIResourcePath);
        Assert.Equal("Assets/Molvane/Custom/AIEditor/Gen", AIEditor.AIEditorConst.GenCodePath);
        Assert.Equal(Full("common/ai/xcave"), AIEditor.AIEditorConst.JsonPath);
        Assert.Equal(Full("common/design/server_config/ai_bp"), AIEditor.AIEditorConst.OutLuaPath);
        Assert.Equal(Full("common/ai/xcave/macro"), AIEditor.AIEditorConst.MacroPath);
        Assert.Equal(Full("common/ai/xcave/method"), AIEditor.AIEditorConst.MethodPath);

        Assert.Equal("1.0.4", AIEditor.RobotAIEditorConst.FileVersion);
        // The robot editor has its own JSON, macro and Lua output folders beside those of the AI
        // editor.
        Assert.Equal(Full("common/ai/robot"), AIEditor.RobotAIEditorConst.JsonPath);
        Assert.Equal(Full("common/design/server_config/robot_ai_bp"), AIEditor.RobotAIEditorConst.OutLuaPath);
        Assert.Equal(Full("common/ai/robot/macro"), AIEditor.RobotAIEditorConst.MacroPath);
        // The robot editor has no method folder of its own: the AI editor's applies.
        Assert.Equal(Full("common/ai/xcave/method"), AIEditor.RobotAIEditorConst.MethodPath);
    }
}
