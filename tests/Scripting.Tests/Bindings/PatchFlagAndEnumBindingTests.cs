/*
 * Checks two kinds of value that scripts share with the host. The patch error flag is read and
 * written from both sides, by method and by property, and the update enums must match values that
 * the host sets as globals. The flag is static and outlives a test, so Dispose puts it back to
 * false.
 */
using Framework.Platform;
using ResourceManager;
using Scripting.Tests.Runtime;

namespace Scripting.Tests.Bindings;

public sealed class PatchFlagAndEnumBindingTests : IDisposable
{
    private readonly LuaScriptsFixture _f = new();

    public void Dispose()
    {
        ToolHotfixDLL.PatchDLLLoadError = false;
        _f.Dispose();
    }

    [Fact]
    public void ScriptsReadSetAndClearThePatchModuleFlag()
    {
        ToolHotfixDLL.PatchDLLLoadError = true;
        using var lua = _f.Start();

        var r = lua.DoString("""
            local before, property = ToolHotfixDLL.GetIsPatchDLLError(), ToolHotfixDLL.PatchDLLLoadError
            ToolHotfixDLL.ClearPatchDLLError()
            local cleared = ToolHotfixDLL.GetIsPatchDLLError()
            ToolHotfixDLL.PatchDLLLoadError = true
            return before, property, cleared
            """);

        Assert.Equal([true, true, false], r);
        // The script's last statement set the flag again after clearing it, so C# must see true
        // here.
        Assert.True(ToolHotfixDLL.PatchDLLLoadError);
    }

    [Fact]
    public void UpdateResultEnumsCompareWithValuesFromTheSystem()
    {
        using var lua = _f.Start();
        // The host boxes these values, so == in the script has to hold by enum value, not by
        // object reference.
        lua["result"] = UpdateManager.UpdateResult.SucessNeedReboot;
        lua["code"] = UpdateManager.ErrorCode.TimeOut;
        lua["stage"] = UpdateManager.UpdateStage.FinishCheck;
        lua["down"] = DownFile.DownFileResult.TimeOut;

        var r = lua.DoString("""
            return result == UpdateResult.SucessNeedReboot, result == UpdateResult.Sucess,
                   code == ErrorCode.TimeOut, stage == UpdateStage.FinishCheck,
                   down == DownFileResult.TimeOut, down == DownFileResult.OK, DownFileResult.Cannel, UpdateResult.Error
            """);

        Assert.Equal([true, false, true, true, true, false], r[..6]);
        // An enum read in Lua must come back as its C# enum type, not as a number.
        Assert.Equal(DownFile.DownFileResult.Cannel, r[6]);
        Assert.Equal(UpdateManager.UpdateResult.Error, r[7]);
    }
}
