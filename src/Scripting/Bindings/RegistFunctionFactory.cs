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
        return new ScriptCallback(runtime, function).Invoke;
    }
}
