/*
 * Runs Lua text against a live Facade component and checks what crosses between the two.
 * RegistFunction wraps a script function as a callback that the hub can send to, and its result or
 * error comes back to the C# caller. The constructor builds a new hub for each test, while the
 * fixture supplies the runtime and the log that is read afterwards. A callback belongs to the
 * runtime that made it, and the hub can outlive that runtime.
 */
using Delve.Engine.Diagnostics;
using Delve.Engine.Objects;
using Framework.Events;
using NLua.Exceptions;
using Scripting.Tests.Runtime;

namespace Scripting.Tests.Bindings;

public sealed class HubBindingTests : IDisposable
{
    /// <summary>
    /// The scripts below spell this number out as 40000071, so both places must change together.
    /// </summary>
    private const uint Id = 40000071;
    private readonly LuaScriptsFixture _f = new();
    private readonly Facade _hub;

    public HubBindingTests() => _hub = new SceneObject("Hub").AddComponent<Facade>();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void OneScriptFunctionGivesOneStableCallback()
    {
        using var lua = _f.Start();
        var r = lua.DoString("""
            local function f(s) return s end
            local function g(s) return s end
            return RegistFunction(f), RegistFunction(f), RegistFunction(g), rawequal(RegistFunction(f), RegistFunction(f))
            """);

        Assert.IsType<RegistFunction>(r[0]);
        // Wrapping f twice must give one object, because unregistering wraps the function anew and
        // has to match what was registered.
        Assert.Same(r[0], r[1]);
        Assert.NotSame(r[0], r[2]);
        // rawequal skips metamethods, so Lua too must see one object, not two that compare equal.
        Assert.Equal(true, r[3]);
    }

    [Fact]
    public void ScriptHandlersRunOnTheHubAndUnregisterByTheSameFunction()
    {
        using var lua = _f.Start();
        lua["hub"] = _hub;
        lua.DoString("""
            seen = {}
            function onEvent(sender) seen[#seen + 1] = sender; return 'handled ' .. tostring(sender) end
            hub:RegistEvent(40000071, RegistFunction(onEvent))
            """);

        Assert.Equal("handled 7", _hub.SendEvent(Id, 7));
        Assert.Equal("handled hi", _hub.SendEvent(Id, "hi"));

        lua.DoString("hub:UnRegistEvent(40000071, RegistFunction(onEvent))");

        Assert.Null(_hub.SendEvent(Id, 8));
        // The send of 8 came after the unregister, so seen still holds two entries. Lua integers
        // arrive as long.
        Assert.Equal([2L, 7L, "hi"], lua.DoString("return #seen, seen[1], seen[2]"));
    }

    [Fact]
    public void AFailingScriptHandlerStopsTheSend()
    {
        using var lua = _f.Start();
        var handler = (RegistFunction)lua.DoString("return RegistFunction(function() error('handler broke') end)")[0];
        var listened = false;
        _hub.RegistEvent(Id, handler);
        _hub.RegistListen(Id, _ => listened = true);

        var ex = Assert.Throws<LuaScriptException>(() => _hub.SendEvent(Id, null));

        Assert.Contains("handler broke", ex.Message);
        // The script error leaves SendEvent before the listener gets its turn.
        Assert.False(listened);
    }

    [Fact]
    public void ACallbackOfAClosedRuntimeIsSkippedWithAWarning()
    {
        var lua = _f.Start();
        var handler = (RegistFunction)lua.DoString("return RegistFunction(function() return 1 end)")[0];
        _hub.RegistListen(Id, handler);
        // Closing the runtime does not take the callback off the hub, so the next send still meets
        // it and must not call into the closed state.
        lua.Dispose();

        Assert.Null(_hub.SendEvent(Id, null));
        Assert.Contains(_f.World.Log.Messages(LogLevel.Warning), m => m.Contains("after its Lua runtime was closed", StringComparison.Ordinal));
    }

    [Fact]
    public void RegistFunctionRefusesWhatIsNotAFunction()
    {
        using var lua = _f.Start();
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("RegistFunction(42)"));
        Assert.Contains("RegistFunction needs a function, got number", ex.Message);
    }

    [Fact]
    public void ControllerIsATypeWithoutReachableMethods()
    {
        using var lua = _f.Start();
        var r = lua.DoString("""
            local ok = pcall(function() return Controller.SendEvent end)
            local okReg = pcall(function() return Controller.RegistEvent end)
            return Controller ~= nil, Controller == Controller, ok, okReg
            """);
        // Reading an unreachable member raises an error, which pcall turns into the two false
        // results.
        Assert.Equal([true, true, false, false], r);
    }
}
