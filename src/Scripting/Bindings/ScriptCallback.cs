using Delve.Engine.Diagnostics;
using Delve.Scripting.Runtime;
using NLua;

namespace Delve.Scripting.Bindings;

/// <summary>The target of a hub callback made from a script function.</summary>
/// <remarks>
/// Scripts can read a delegate's target; it shows them no public member, so neither the runtime nor the
/// script function behind it.
/// </remarks>
internal sealed class ScriptCallback(LuaRuntime runtime, LuaFunction function)
{
    // A hub outlives the runtime that registered into it; a call after the runtime closed must not
    // reach the freed Lua state.
    public object? Invoke(object? pSender)
    {
        if (runtime.IsDisposed)
        {
            Log.Warning("[Lua] a script callback was invoked after its Lua runtime was closed; it is skipped");
            return null;
        }
        var results = runtime.Call(function, pSender);
        return results is { Length: > 0 } ? results[0] : null;
    }
}
