using Delve.Engine.Diagnostics;
using Delve.Scripting.Runtime;
using Framework.Events;
using NLua;

namespace Delve.Scripting.Bindings;

/// <summary>Makes hub callbacks from script functions; the script side keeps one per function.</summary>
internal sealed class RegistFunctionFactory(LuaRuntime runtime)
{
    public RegistFunction Make(LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        return pSender => Invoke(function, pSender);
    }

    // A hub outlives the runtime that registered into it; a call after the runtime closed must not
    // reach the freed Lua state.
    private object? Invoke(LuaFunction function, object? pSender)
    {
        if (runtime.IsDisposed)
        {
            Log.Warning("[Lua] a script callback was invoked after its Lua runtime was closed; it is skipped");
            return null;
        }
        var results = function.Call(pSender);
        return results is { Length: > 0 } ? results[0] : null;
    }
}
