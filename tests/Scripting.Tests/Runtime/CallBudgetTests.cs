using Delve.Engine.Diagnostics;
using Delve.Scripting.Runtime;
using Framework.Events;
using NLua.Exceptions;

namespace Scripting.Tests.Runtime;

/// <summary>The instruction budget belongs to one call from the host: each such call gets all of it, calls back into Lua share it.</summary>
public sealed class CallBudgetTests : IDisposable
{
    private const long Budget = 3_000_000;

    // About two million instructions: an addition and the loop's own step a turn.
    private const string Work = "function work() local x = 0 for i = 1, 1000000 do x = x + i end return x end";

    private readonly LuaScriptsFixture _f = new();
    private readonly LuaRuntime _lua;

    public CallBudgetTests()
    {
        _lua = new LuaRuntime(new LuaRuntimeOptions { ScriptFolders = [_f.Packaged], InstructionBudget = Budget });
        _lua.DoString(Work, "=work.lua");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void EachCallFromTheHostGetsTheWholeBudget()
    {
        var work = _lua.GetFunction("work")!;
        var callback = (RegistFunction)_lua.DoString("return RegistFunction(work)")[0];

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(500000500000L, _lua.Call(work)[0]);
            Assert.Equal(500000500000L, callback(null));
        }
        Assert.Empty(_f.World.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ACallBackIntoLuaSharesTheBudgetOfTheCallItRunsIn()
    {
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("RegistFunction(work):Invoke(nil) RegistFunction(work):Invoke(nil)", "=outer.lua"));

        const string stopped = "work.lua:1: the call ran past its budget of 3000000 Lua instructions and was stopped";
        Assert.Equal(stopped, ex.Message);
        Assert.Equal(["[Lua] outer.lua: " + stopped], _f.World.Log.Messages(LogLevel.Error));
        Assert.Equal(500000500000L, _lua.Call(_lua.GetFunction("work")!)[0]);
    }
}
