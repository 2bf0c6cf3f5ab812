/*
 * Runs the packaged Startup.lua in a real runtime, with the patch flag clear and then set, and
 * checks the lines it logs. The script returns a table whose "listeners" entry maps event numbers
 * to callbacks. The test registers these on a hub and sends one event, so the second log line
 * proves that a callback ran.
 */
using Delve.Engine.Objects;
using Delve.Scripting.Runtime;
using Framework.Events;
using Framework.Platform;
using NLua;
using Scripting.Tests.Runtime;

namespace Scripting.Tests.Samples;

/// <summary>The sample logic's start-up script, as packaged, run by the real runtime.</summary>
public sealed class SampleStartupScriptTests : IDisposable
{
    private const uint EventScriptLoaded = 40000071;
    private readonly LuaScriptsFixture _f = new();

    public void Dispose()
    {
        // The flag is static, so the value of the second row would otherwise reach later tests.
        ToolHotfixDLL.PatchDLLLoadError = false;
        _f.Dispose();
    }

    [Theory]
    [InlineData(false, "[Lua] Startup.lua: patch module flag is clear: the code modules loaded without fallback")]
    [InlineData(true, "[Lua] Startup.lua: patch module flag is set: a downloaded code module failed and its packaged copy runs")]
    public void ItReportsThePatchModuleFlagAndListensOnTheHub(bool fellBack, string expectedLine)
    {
        ToolHotfixDLL.PatchDLLLoadError = fellBack;
        var hub = new SceneObject("Hub").AddComponent<Facade>();
        using var lua = new LuaRuntime(new LuaRuntimeOptions { ScriptFolders = [Path.Combine(AppContext.BaseDirectory, "SampleLua")] });

        var listeners = (LuaTable)((LuaTable)lua.DoFile("Startup.lua")[0])["listeners"];
        // The keys arrive as boxed long values, which must be unboxed as long before narrowing; a
        // direct cast to uint would throw.
        foreach (var key in listeners.Keys) hub.RegistListen((uint)(long)key, (RegistFunction)listeners[key]);
        hub.SendEvent(EventScriptLoaded, "Startup.lua");

        var lines = _f.World.Log.Messages();
        Assert.Contains(expectedLine, lines);
        Assert.Contains("[Lua] Startup.lua: EVENT_SCRIPT_LOADED from Startup.lua", lines);
        Assert.Equal(fellBack, ToolHotfixDLL.PatchDLLLoadError);
    }
}
